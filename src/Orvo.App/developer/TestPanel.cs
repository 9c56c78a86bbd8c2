using Orvo.App.Shell;
using Orvo.Platform.Core;
using Orvo.Platform.UI;

namespace Orvo.App.Developer;

/// <summary>
/// A panel that exercises the toolkit the way full-screen views will use it: the info button opens it
/// (fading in over half a second, its close operation on the back-key stack, the screen free to turn);
/// the info button again or the back key closes it (fading out, back to portrait).
/// </summary>
public sealed class TestPanel : Component
{
    public const float FadeSeconds = 0.5f;

    public FadeGroup? Group;

    private Routine? _fade;

    public bool IsOpen { get; private set; }

    protected override void Awake() => Group.SetVisible(false);

    public void Toggle()
    {
        if (IsOpen) Close();
        else Show();
    }

    public void Show()
    {
        if (Group is null || IsOpen) return;
        IsOpen = true;
        BackButtonHandler.Add(Engine, Close);
        RotationSettings.SetAutoRotationMode(Engine);
        Fade(CanvasAnimations.ShowFadeGroup(Group, FadeSeconds));
    }

    public void Close()
    {
        if (Group is null || !IsOpen) return;
        IsOpen = false;
        BackButtonHandler.Remove(Engine, Close);
        RotationSettings.SetPortraitMode(Engine);
        Fade(CanvasAnimations.HideFadeGroup(Group, FadeSeconds));
    }

    private void Fade(System.Collections.IEnumerator fade)
    {
        if (_fade is not null) StopRoutine(_fade);
        _fade = StartRoutine(fade);
    }
}
