using System.Numerics;
using Orvo.Platform.Imaging;
using Orvo.Platform.UI;

namespace Orvo.App.Scenes;

/// <summary>
/// The onboarding's pictures and the icons printed on pages that carry content, painted in code.
/// Coordinates run from -1 to 1 across a picture, y up.
/// </summary>
public static class OnboardingPictures
{
    public static readonly UiColor Accent = UiColor.FromBytes(242, 163, 58);
    private static readonly UiColor Paper = UiColor.FromBytes(246, 242, 230);
    private static readonly UiColor Ink = UiColor.FromBytes(60, 66, 80);
    private static readonly UiColor Phone = UiColor.FromBytes(24, 30, 44);

    /// <summary>▶ video.</summary>
    public static Texture VideoIcon() => Icon("video icon", p => VideoIcons.InTriangle(p, new(-0.3f, 0.45f), new(-0.3f, -0.45f), new(0.5f, 0)));

    /// <summary>▦ gallery: a grid of four squares.</summary>
    public static Texture GalleryIcon() => Icon("gallery icon", p =>
        Math.Abs(p.X) is > 0.06f and < 0.46f && Math.Abs(p.Y) is > 0.06f and < 0.46f);

    /// <summary>↗ link: an arrow to the upper right.</summary>
    public static Texture LinkIcon() => Icon("link icon", p =>
    {
        var shaft = Math.Abs(p.X - p.Y) < 0.13f && p.X is > -0.42f and < 0.3f;
        var head = p.X is > -0.05f and < 0.45f && p.Y is > -0.05f and < 0.45f && p.X + p.Y > 0.4f;
        return shaft || head;
    });

    /// <summary>360° view: a globe, its outline, equator and one meridian, for a picture all around.</summary>
    public static Texture ThreeSixtyIcon() => Icon("360 icon", p =>
    {
        var outline = MathF.Abs(p.Length() - 0.46f) < 0.065f;
        var equator = MathF.Abs(p.Y) < 0.05f && MathF.Abs(p.X) < 0.46f;
        var meridian = MathF.Abs(new Vector2(p.X / 0.2f, p.Y / 0.46f).Length() - 1) < 0.22f && p.Length() < 0.46f;
        return outline || equator || meridian;
    });

    /// <summary>The info button's icon: an "i" on a dark disc.</summary>
    public static Texture InfoIcon() => VideoIcons.Button("info", p =>
        Math.Abs(p.X) < 0.1f && p.Y is > -0.45f and < 0.12f || (p - new Vector2(0, 0.32f)).Length() < 0.12f);

    /// <summary>A phone held over a printed page, the page's content icon showing on its screen.</summary>
    public static Texture Camera() => VideoIcons.Paint("onboarding camera", 320, 240, p =>
    {
        var q = new Vector2(p.X * 4f / 3f, p.Y);
        var onPhone = InRoundBox(q, new(0.15f, -0.1f), new(0.55f, 0.85f), 0.08f);
        var phoneScreen = VideoIcons.InBox(q, new(0.18f, 0.05f), new(0.52f, 0.75f));
        if (onPhone && !phoneScreen) return Phone;
        if (phoneScreen) return VideoIcons.InTriangle(q - new Vector2(0.35f, 0.4f), new(-0.1f, 0.12f), new(-0.1f, -0.12f), new(0.12f, 0)) ? Accent : Paper.WithAlpha(0.85f);
        if (VideoIcons.InBox(q, new(-1.2f, -0.9f), new(0.9f, 0.4f)))
            return Math.Abs(q.Y + 0.45f - MathF.Round((q.Y + 0.45f) / 0.2f) * 0.2f) < 0.03f && q.X is > -1.05f and < 0.75f ? Ink.WithAlpha(0.5f) : Paper;
        return UiColor.Clear;
    });

    /// <summary>Three gestures side by side: a tap, a swipe to the left and a two-finger pinch.</summary>
    public static Texture Gestures() => VideoIcons.Paint("onboarding gestures", 480, 160, p =>
    {
        var q = new Vector2(p.X * 3f, p.Y);
        var tap = q - new Vector2(-2, 0);
        if (tap.Length() < 0.28f) return UiColor.White;
        if (tap.Length() is > 0.45f and < 0.55f) return Accent;
        var swipe = q;
        if ((swipe - new Vector2(0.35f, 0)).Length() < 0.28f) return UiColor.White;
        if (Math.Abs(swipe.Y) < 0.06f && swipe.X is > -0.55f and < 0.1f || VideoIcons.InTriangle(swipe, new(-0.8f, 0), new(-0.5f, 0.22f), new(-0.5f, -0.22f))) return Accent;
        var pinch = q - new Vector2(2, 0);
        if ((pinch - new Vector2(-0.3f, -0.3f)).Length() < 0.22f || (pinch - new Vector2(0.3f, 0.3f)).Length() < 0.22f) return UiColor.White;
        if (Math.Abs(pinch.X - pinch.Y) < 0.08f && Math.Abs(pinch.X) is > 0.55f and < 0.8f) return Accent;
        return UiColor.Clear;
    });

    /// <summary>The top bar: the archive's list button on the left, the info button on the right.</summary>
    public static Texture TopBar() => VideoIcons.Paint("onboarding top bar", 400, 120, p =>
    {
        var q = new Vector2(p.X * 10f / 3f, p.Y);
        if (!InRoundBox(q, new(-3.2f, -0.7f), new(3.2f, 0.7f), 0.2f)) return UiColor.Clear;
        var list = q - new Vector2(-2.5f, 0);
        if (Math.Abs(list.X) < 0.4f && (Math.Abs(list.Y) < 0.07f || Math.Abs(list.Y - 0.3f) < 0.07f || Math.Abs(list.Y + 0.3f) < 0.07f)) return UiColor.White;
        var info = q - new Vector2(2.5f, 0);
        var r = info.Length();
        if (r < 0.5f)
        {
            var mark = Math.Abs(info.X) < 0.08f && info.Y is > -0.32f and < 0.12f || (info - new Vector2(0, 0.26f)).Length() < 0.09f;
            return mark ? Phone : Accent;
        }

        return Phone;
    });

    private static Texture Icon(string name, Func<Vector2, bool> mark) => VideoIcons.Paint(name, VideoIcons.Size, VideoIcons.Size, p =>
        p.Length() >= VideoIcons.DiscRadius ? UiColor.Clear : mark(p) ? UiColor.White : Accent);

    private static bool InRoundBox(Vector2 p, Vector2 min, Vector2 max, float radius)
    {
        var inner = Vector2.Clamp(p, min + new Vector2(radius), max - new Vector2(radius));
        return (p - inner).Length() <= radius;
    }
}
