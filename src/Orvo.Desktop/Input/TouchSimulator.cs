using System.Numerics;

namespace Orvo.Desktop.Input;

/// <summary>
/// The mouse as fingers: the left button is finger 0; holding the pinch modifier while the button is
/// down adds finger 1, mirrored about the point where the modifier came into play, so moving the mouse
/// away from that point spreads two fingers apart.
/// </summary>
public sealed class TouchSimulator
{
    private Vector2? _mirrorCentre;

    public void Fill(InputFrame frame, Vector2 mouse, bool buttonDown, bool pinchModifier)
    {
        if (!buttonDown)
        {
            _mirrorCentre = null;
            return;
        }

        frame.Touches.Add(new SimulatedTouch(0, mouse));
        if (!pinchModifier)
        {
            _mirrorCentre = null;
            return;
        }

        _mirrorCentre ??= mouse;
        frame.Touches.Add(new SimulatedTouch(1, 2 * _mirrorCentre.Value - mouse));
    }
}
