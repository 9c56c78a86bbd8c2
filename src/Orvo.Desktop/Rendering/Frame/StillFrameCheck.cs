using System.Numerics;
using Orvo.Platform.UI;
using Orvo.Platform.UI.Drawing;
using Raylib_cs;

namespace Orvo.Desktop.Rendering;

/// <summary>
/// Tells whether a frame would draw the picture the window already shows, so that the host can leave it
/// undrawn and unpresented. It compares everything the picture is made of with the last drawn frame: the
/// window's size, the camera and the backdrop's revision, where each world-space canvas is placed, every
/// UI draw command (with its texture's version: a video's moves with each new picture, not with each
/// frame) and which overlays are shown. 360 views, a backdrop that cannot tell and overlays that change
/// by themselves count as changed every frame. After
/// <see cref="MaximumStillFrames"/> still frames one is drawn anyway, so a window the system cleared is
/// repainted within half a second. When only some UI commands changed, it also tells the part of the
/// window they cover (<see cref="ChangedArea"/>).
/// </summary>
public sealed class StillFrameCheck
{
    public const int MaximumStillFrames = 15;

    private DrawCommand[] _commands = [];
    private int[] _textureVersions = [];
    private int _commandCount;
    private readonly List<(CanvasRenderMode Mode, int SortOrder, Matrix4x4 Placed, int Count)> _canvases = [];
    private Vector2 _window;
    private Camera3D _camera;
    private long? _backdropRevision;
    private ulong _overlays;
    private int _stillFrames;
    private bool _drawnOnce;
    private bool _compared;
    private int _unchangedUntil;
    private readonly ChangedArea _area = new();

    /// <summary>Whether everything under the UI's overlay canvases (window, camera, backdrop, 3D views) is as in the last frame.</summary>
    public bool UnchangedScene { get; private set; }

    /// <summary>How many of the draw list's commands, from the first, are as in the last frame, on canvases placed as then.</summary>
    public int UnchangedCommands { get; private set; }

    /// <summary>
    /// For a frame to draw: the part of the window (pixels from the top-left) outside which it shows what
    /// the last drawn frame showed (empty for the still frame presented now and then); null when that frame
    /// was not this one's predecessor in all but some UI commands (the whole window is drawn).
    /// </summary>
    public UiRect? ChangedArea { get; private set; }

    /// <summary>
    /// True when this frame's picture equals the last drawn one; false (draw it) otherwise. Either way the
    /// frame becomes the one the next is compared with. <paramref name="placements"/> holds, per canvas of
    /// <paramref name="list"/>, where it is drawn (null: not drawn this frame).
    /// </summary>
    public bool IsStill(Vector2 window, Camera3D camera, long? backdropRevision, UiDrawList? list, IReadOnlyList<Matrix4x4?> placements,
        bool animatedViews, IReadOnlyList<IHostOverlay> overlays)
    {
        UnchangedScene = _compared && !animatedViews && backdropRevision is not null && backdropRevision == _backdropRevision
                         && window == _window && SameCamera(camera, _camera);
        var same = _drawnOnce && UnchangedScene;
        _area.Begin(window, camera);
        if (!same) _area.SetWhole();
        _compared = true;
        _window = window;
        _camera = camera;
        _backdropRevision = backdropRevision;
        same &= SameOverlays(overlays);
        same &= SameCanvases(list, placements);
        same &= SameCommands(list, placements);

        if (same && _stillFrames < MaximumStillFrames)
        {
            _stillFrames++;
            return true;
        }

        // The frame presented now and then although nothing changed draws nothing over the kept picture
        // (but keeps what it shows in use).
        ChangedArea = same ? new UiRect(0, 0, 0, 0) : _area.Result();
        _stillFrames = 0;
        _drawnOnce = true;
        return false;
    }

    /// <summary>The next frame is drawn whatever it shows (a screenshot reads the picture back).</summary>
    public void Invalidate() => _drawnOnce = false;

    private bool SameOverlays(IReadOnlyList<IHostOverlay> overlays)
    {
        var shown = 0UL;
        var same = true;
        for (var i = 0; i < overlays.Count; i++)
        {
            if (!overlays[i].Visible) continue;
            shown |= 1UL << (i % 64);
            same &= overlays[i].DrawsTheSame;
        }

        same &= shown == _overlays;
        _overlays = shown;
        if (!same) _area.SetWhole();
        return same;
    }

    private bool SameCanvases(UiDrawList? list, IReadOnlyList<Matrix4x4?> placements)
    {
        var count = list?.Canvases.Count ?? 0;
        var same = count == _canvases.Count;
        _unchangedUntil = int.MaxValue;
        for (var i = 0; i < count; i++)
        {
            var canvas = list!.Canvases[i];
            var placed = placements[i] ?? new Matrix4x4();   // all zero: not drawn
            var entry = (canvas.RenderMode, canvas.SortOrder, placed, canvas.Count);
            // A canvas that is new, drawn elsewhere or in another order changes everything from its first command on.
            if (i < _canvases.Count)
            {
                var before = _canvases[i];
                same &= before == entry;
                if ((before.Mode, before.SortOrder, before.Placed) != (entry.RenderMode, entry.SortOrder, entry.placed))
                    _unchangedUntil = Math.Min(_unchangedUntil, canvas.First);
                _canvases[i] = entry;
            }
            else
            {
                _unchangedUntil = Math.Min(_unchangedUntil, canvas.First);
                _canvases.Add(entry);
            }
        }

        if (_canvases.Count > count) _canvases.RemoveRange(count, _canvases.Count - count);
        if (!same) _area.SetWhole();
        return same;
    }

    private bool SameCommands(UiDrawList? list, IReadOnlyList<Matrix4x4?> placements)
    {
        var commands = list is null ? ReadOnlySpan<DrawCommand>.Empty : list.Commands;
        var same = commands.Length == _commandCount;
        if (!same) _area.SetWhole();
        if (_commands.Length < commands.Length)
        {
            Array.Resize(ref _commands, Math.Max(commands.Length, 2 * _commands.Length));
            Array.Resize(ref _textureVersions, _commands.Length);
        }

        var unchanged = commands.Length;
        for (var i = 0; i < commands.Length; i++)
        {
            ref readonly var command = ref commands[i];
            var version = command.Texture?.Version ?? 0;
            var sameCommand = i < _commandCount && Same(command, _commands[i]) && version == _textureVersions[i];
            if (!sameCommand && unchanged == commands.Length) unchanged = i;
            if (!sameCommand && !_area.Whole) AddChange(list!, placements, i, command);

            same &= sameCommand;
            _commands[i] = command with { Source = null };
            _textureVersions[i] = version;
        }

        Array.Clear(_commands, commands.Length, Math.Max(0, _commandCount - commands.Length));
        _commandCount = commands.Length;
        UnchangedCommands = Math.Min(unchanged, _unchangedUntil);
        return same;
    }

    /// <summary>
    /// Adds where changed command <paramref name="index"/> was and where it is now (its canvas is placed as
    /// in the last frame); a world-space canvas not drawn this frame (nor the last) shows none of it.
    /// </summary>
    private void AddChange(UiDrawList list, IReadOnlyList<Matrix4x4?> placements, int index, in DrawCommand command)
    {
        var canvas = CanvasOf(list, index);
        if (canvas < 0) return;
        var mode = list.Canvases[canvas].RenderMode;
        if (mode == CanvasRenderMode.WorldSpace && placements[canvas] is null) return;
        var placed = placements[canvas] ?? Matrix4x4.Identity;
        _area.Add(in _commands[index], mode, placed);
        _area.Add(in command, mode, placed);
    }

    /// <summary>The canvas holding command <paramref name="index"/>; -1 for none.</summary>
    private static int CanvasOf(UiDrawList list, int index)
    {
        for (var c = 0; c < list.Canvases.Count; c++)
        {
            var canvas = list.Canvases[c];
            if (index >= canvas.First && index < canvas.First + canvas.Count) return c;
        }

        return -1;
    }

    private static bool Same(in DrawCommand a, in DrawCommand b) =>
        a.Kind == b.Kind && a.BottomLeft == b.BottomLeft && a.BottomRight == b.BottomRight && a.TopRight == b.TopRight
        && a.TopLeft == b.TopLeft && ReferenceEquals(a.Texture, b.Texture) && a.Uv == b.Uv && a.Color == b.Color
        && string.Equals(a.Text, b.Text, StringComparison.Ordinal) && a.FontSize == b.FontSize && a.Clip == b.Clip
        && a.HasClip == b.HasClip;

    internal static bool SameCamera(Camera3D a, Camera3D b) =>
        a.Position == b.Position && a.Target == b.Target && a.Up == b.Up && a.FovY == b.FovY && a.Projection == b.Projection;
}
