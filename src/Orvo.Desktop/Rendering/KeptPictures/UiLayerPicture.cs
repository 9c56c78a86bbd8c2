using Orvo.Platform.UI;
using Orvo.Platform.UI.Drawing;
using Raylib_cs;

namespace Orvo.Desktop.Rendering;

/// <summary>
/// The frame as drawn up to the first of the UI's commands that changed, kept as a picture of the window:
/// while a screen of many views stands still but for a few drawn after them (a label that counts, a
/// progress bar), the next frames copy the picture into the window and draw only what follows it. The
/// copy is exact, so the window shows what drawing it all would. The picture is taken at a point of an
/// overlay canvas with no clip open, once the frame up to there was the same in two frames drawn one
/// after the other (a still screen, drawn again only now and then, is not worth the picture's memory),
/// its textures are wholly uploaded and it holds at least <see cref="MinimumCommands"/> commands (fewer
/// cost less to draw than the copy); it is dropped when anything before that point changes, and its
/// memory is given back after <see cref="UnusedFrames"/> frames without it.
/// </summary>
public sealed class UiLayerPicture(WindowClip clip) : IDisposable
{
    public const int MinimumCommands = 64;
    public const int UnusedFrames = 120;

    private ColourFramebuffer? _picture;
    private int _cut = -1;
    private long _lastUsed;

    /// <summary>Off: every frame is drawn in full.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Whether the last drawn frame started from the picture.</summary>
    public bool Shown { get; private set; }

    /// <summary>Pictures taken so far; for tests.</summary>
    public int Taken { get; private set; }

    /// <summary>Whether the picture's memory is held.</summary>
    public bool HoldsPicture => _picture is not null;

    /// <summary>
    /// The command up to which the picture can stand in for this frame (the caller then shows it and draws
    /// the overlay commands from there on); -1 when the frame is drawn in full.
    /// </summary>
    public int Usable(StillFrameCheck check, long frame)
    {
        Shown = false;
        if (Enabled && _cut >= 0 && check.UnchangedScene && _cut <= check.UnchangedCommands && _picture is { } picture
            && (picture.Width, picture.Height) == (Raylib.GetRenderWidth(), Raylib.GetRenderHeight()))
            return _cut;

        _cut = -1;
        if (_picture is { } unused && frame - _lastUsed > UnusedFrames) Unload(unused);
        return -1;
    }

    /// <summary>Copies the picture into the window, in place of everything up to the command <see cref="Usable"/> gave; false when it cannot.</summary>
    public bool Show(long frame)
    {
        if (_cut < 0 || _picture is not { } picture || !Copy(0, picture.Framebuffer, picture)) return false;
        Shown = true;
        _lastUsed = frame;
        return true;
    }

    /// <summary>Where to take the picture while this frame is drawn in full; -1 for nowhere.</summary>
    public int PlanCut(StillFrameCheck check, UiDrawList? list, TextureCache textures)
    {
        if (!Enabled || list is null || !check.UnchangedScene) return -1;
        var limit = Math.Min(check.UnchangedCommands, list.CommandCount);
        var commands = list.Commands;
        for (var i = 0; i < limit; i++)
            if (commands[i].Texture is { } texture && !textures.IsReady(texture))
                limit = i;   // a picture still uploading: only what comes before it is final

        var cut = -1;
        foreach (var canvas in list.Canvases)
        {
            if (canvas.RenderMode == CanvasRenderMode.WorldSpace || canvas.First > limit) continue;
            var depth = 0;
            var end = Math.Min(canvas.First + canvas.Count, limit);
            for (var i = canvas.First; i <= end; i++)
            {
                if (depth == 0) cut = i;
                if (i == end) break;
                if (commands[i].Kind == DrawCommandKind.PushClip) depth++;
                else if (commands[i].Kind == DrawCommandKind.PopClip) depth--;
            }
        }

        return cut >= MinimumCommands ? cut : -1;
    }

    /// <summary>Keeps the window's picture as it is now, as the frame up to command <paramref name="cut"/>.</summary>
    public void Take(int cut, long frame)
    {
        var (width, height) = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        if (_picture is { } old && (old.Width, old.Height) != (width, height)) Unload(old);
        _picture ??= ColourFramebuffer.Create(width, height);
        if (_picture is not { } picture) return;
        // Taken in frames drawn whole only; the copy must not be cut to a scissor left by anyone.
        clip.Lift();
        var copied = Copy(picture.Framebuffer, 0, picture);
        clip.Apply();
        if (!copied) return;
        _cut = cut;
        _lastUsed = frame;
        Taken++;
    }

    public void Dispose()
    {
        if (_picture is { } picture) Unload(picture);
    }

    /// <summary>Copies the whole window's pixels between the window and the picture, as they are (no blending, no scissor open).</summary>
    private static bool Copy(uint to, uint from, ColourFramebuffer picture)
    {
        Rlgl.DrawRenderBatchActive();
        return OpenGl.CopyPixels(from, to, picture.Width, picture.Height);
    }

    private void Unload(ColourFramebuffer picture)
    {
        picture.Unload();
        _picture = null;
        _cut = -1;
    }
}
