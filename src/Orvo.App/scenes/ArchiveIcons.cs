using System.Numerics;
using Orvo.Platform.Imaging;

namespace Orvo.App.Scenes;

/// <summary>The icons of the top bar and the video archive, painted in code like <see cref="VideoIcons"/>.</summary>
public static class ArchiveIcons
{
    /// <summary>Three rows, each a play mark and a line: a list of videos.</summary>
    public static Texture Archive() => VideoIcons.Button("archive", p =>
    {
        foreach (var row in (ReadOnlySpan<float>)[0.36f, 0f, -0.36f])
        {
            var q = p - new Vector2(0, row);
            var play = q.X is > -0.52f and < -0.26f && Math.Abs(q.Y) < 0.13f - (q.X + 0.52f) * 0.5f;
            var line = q.X is > -0.14f and < 0.52f && Math.Abs(q.Y) < 0.06f;
            if (play || line) return true;
        }

        return false;
    });

    /// <summary>A chevron pointing left: back.</summary>
    public static Texture Back() => VideoIcons.Button("back", p =>
    {
        var y = Math.Abs(p.Y);
        return y < 0.42f && Math.Abs(p.X + 0.18f - y) < 0.11f;
    });

    /// <summary>A magnifying glass, drawn without the disc behind it.</summary>
    public static Texture Search() => VideoIcons.Paint("search", VideoIcons.Size, VideoIcons.Size, p =>
    {
        var lens = p - new Vector2(-0.15f, 0.15f);
        var ring = lens.Length() is > 0.38f and < 0.55f;
        var along = (p.X - p.Y) / MathF.Sqrt(2);
        var across = (p.X + p.Y) / MathF.Sqrt(2);
        var handle = along is > 0.36f and < 1.0f && Math.Abs(across) < 0.1f;
        return ring || handle ? Orvo.Platform.UI.UiColor.White.WithAlpha(0.7f) : Orvo.Platform.UI.UiColor.Clear;
    });
}
