using System.Numerics;
using Orvo.Platform.UI;
using Orvo.Platform.UI.Drawing;
using Raylib_cs;

namespace Orvo.Desktop.Rendering;

/// <summary>
/// The part of the window a frame's changed draw commands cover, before and after the change, in window
/// pixels from the top-left. Drawing everything again inside it, over the last frame's picture, gives
/// the frame's whole picture: what lies outside was drawn by commands that did not change. Where a
/// command's pixels cannot be bounded cheaply (a line of text on a page, a corner behind the camera) the
/// area is the whole window.
/// </summary>
internal sealed class ChangedArea
{
    /// <summary>Pixels added around each command: rounding to whole pixels, filtering at the edges.</summary>
    public const float Margin = 2;

    private const float NearestDepth = 0.01f;

    private Vector2 _window;
    private Camera3D _camera;
    private Vector2 _min, _max;
    private bool _any;

    /// <summary>Set when some change could not be bounded: the whole window is drawn.</summary>
    public bool Whole { get; private set; }

    /// <summary>Starts a frame's area: nothing changed yet.</summary>
    public void Begin(Vector2 window, Camera3D camera)
    {
        _window = window;
        _camera = camera;
        _any = false;
        Whole = false;
    }

    public void SetWhole() => Whole = true;

    /// <summary>Adds what <paramref name="command"/> covers; <paramref name="canvasToWorld"/> places a world-space canvas's command.</summary>
    public void Add(in DrawCommand command, CanvasRenderMode mode, Matrix4x4 canvasToWorld)
    {
        if (Whole) return;
        var world = mode == CanvasRenderMode.WorldSpace;
        switch (command.Kind)
        {
            case DrawCommandKind.PushClip or DrawCommandKind.PopClip:
                // What a clip lets through changes with it; what it holds lies inside it.
                if (command.Kind == DrawCommandKind.PushClip || command.HasClip) AddCanvasRect(command.Clip, world, canvasToWorld);
                break;
            case DrawCommandKind.Text when world:
                Whole = true;   // drawn glyph by glyph along the page, possibly past its box
                break;
            default:
                if (world)
                {
                    AddWorld([command.BottomLeft, command.BottomRight, command.TopRight, command.TopLeft], canvasToWorld);
                    break;
                }

                var reach = OverlayReach(command, _window);
                AddWindowRect(reach.Min, reach.Max);
                break;
        }
    }

    /// <summary>
    /// The window pixels (from the top-left) an overlay canvas's quad or text may touch: a quad's corners'
    /// bounds; a line of text its whole row of the window, since it may run past its box, its glyphs reaching
    /// above and below.
    /// </summary>
    public static UiRect OverlayReach(in DrawCommand command, Vector2 window)
    {
        var bounds = OnWindow(command.Bounds, window.Y);
        if (command.Kind != DrawCommandKind.Text) return bounds;
        var reach = MathF.Max(command.FontSize, bounds.Height);
        return new UiRect(0, bounds.Y - reach, window.X, bounds.Height + 2 * reach);
    }

    /// <summary>A rectangle of an overlay canvas (y up from the bottom) in window pixels from the top-left.</summary>
    public static UiRect OnWindow(UiRect rect, float windowHeight) => rect with { Y = windowHeight - (rect.Y + rect.Height) };

    /// <summary>The area, or null when the whole window is to be drawn (nothing bounded, or the area is most of it).</summary>
    public UiRect? Result()
    {
        if (Whole || !_any) return null;
        var min = Vector2.Max(Vector2.Zero, new Vector2(MathF.Floor(_min.X - Margin), MathF.Floor(_min.Y - Margin)));
        var max = Vector2.Min(_window, new Vector2(MathF.Ceiling(_max.X + Margin), MathF.Ceiling(_max.Y + Margin)));
        if (max.X <= min.X || max.Y <= min.Y) return new UiRect(0, 0, 0, 0);
        var size = max - min;
        // Past about half the window, one pass over all of it costs no more.
        return size.X * size.Y > 0.5f * _window.X * _window.Y ? null : new UiRect(min, size);
    }

    private void AddCanvasRect(UiRect rect, bool world, Matrix4x4 canvasToWorld)
    {
        if (world)
        {
            AddWorld([new(rect.X, rect.Y, 0), new(rect.X + rect.Width, rect.Y, 0), new(rect.X + rect.Width, rect.Y + rect.Height, 0), new(rect.X, rect.Y + rect.Height, 0)],
                canvasToWorld);
            return;
        }

        var onWindow = OnWindow(rect, _window.Y);
        AddWindowRect(onWindow.Min, onWindow.Max);
    }

    private void AddWorld(ReadOnlySpan<Vector3> corners, Matrix4x4 canvasToWorld)
    {
        var toRaylib = WorldAxes.ToRaylib(canvasToWorld);
        var forward = Vector3.Normalize(_camera.Target - _camera.Position);
        foreach (var corner in corners)
        {
            var point = Vector3.Transform(corner, toRaylib);
            if (Vector3.Dot(point - _camera.Position, forward) < NearestDepth)
            {
                Whole = true;   // behind the camera its projection says nothing
                return;
            }

            var onScreen = Raylib.GetWorldToScreenEx(point, _camera, (int)_window.X, (int)_window.Y);
            AddWindowRect(onScreen, onScreen);
        }
    }

    private void AddWindowRect(Vector2 min, Vector2 max)
    {
        if (!float.IsFinite(min.X + min.Y + max.X + max.Y))
        {
            Whole = true;
            return;
        }

        _min = _any ? Vector2.Min(_min, min) : min;
        _max = _any ? Vector2.Max(_max, max) : max;
        _any = true;
    }
}
