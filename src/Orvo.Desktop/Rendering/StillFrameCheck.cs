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
/// repainted within half a second.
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

    /// <summary>Whether everything under the UI's overlay canvases (window, camera, backdrop, 3D views) is as in the last frame.</summary>
    public bool UnchangedScene { get; private set; }

    /// <summary>How many of the draw list's commands, from the first, are as in the last frame, on canvases placed as then.</summary>
    public int UnchangedCommands { get; private set; }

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
        _compared = true;
        _window = window;
        _camera = camera;
        _backdropRevision = backdropRevision;
        same &= SameOverlays(overlays);
        same &= SameCanvases(list, placements);
        same &= SameCommands(list);

        if (same && _stillFrames < MaximumStillFrames)
        {
            _stillFrames++;
            return true;
        }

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
        return same;
    }

    private bool SameCommands(UiDrawList? list)
    {
        var commands = list is null ? ReadOnlySpan<DrawCommand>.Empty : list.Commands;
        var same = commands.Length == _commandCount;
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
            same &= sameCommand;
            _commands[i] = command with { Source = null };
            _textureVersions[i] = version;
        }

        Array.Clear(_commands, commands.Length, Math.Max(0, _commandCount - commands.Length));
        _commandCount = commands.Length;
        UnchangedCommands = Math.Min(unchanged, _unchangedUntil);
        return same;
    }

    private static bool Same(in DrawCommand a, in DrawCommand b) =>
        a.Kind == b.Kind && a.BottomLeft == b.BottomLeft && a.BottomRight == b.BottomRight && a.TopRight == b.TopRight
        && a.TopLeft == b.TopLeft && ReferenceEquals(a.Texture, b.Texture) && a.Uv == b.Uv && a.Color == b.Color
        && string.Equals(a.Text, b.Text, StringComparison.Ordinal) && a.FontSize == b.FontSize && a.Clip == b.Clip
        && a.HasClip == b.HasClip;

    internal static bool SameCamera(Camera3D a, Camera3D b) =>
        a.Position == b.Position && a.Target == b.Target && a.Up == b.Up && a.FovY == b.FovY && a.Projection == b.Projection;
}
