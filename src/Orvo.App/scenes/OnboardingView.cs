using System.Numerics;
using Orvo.App.Shell;
using Orvo.Platform.Core;
using Orvo.Platform.Imaging;
using Orvo.Platform.UI;
using Orvo.Platform.UI.Views;

namespace Orvo.App.Scenes;

/// <summary>
/// The onboarding: five pages over the camera view (point the camera at a page; the icons that mark content;
/// tap, swipe and pinch; the archive and the info screen; the desktop's keys), each a picture, a title and a
/// few lines, with a close button at the top, and a next button under a row of page dots at the bottom. Above the info screen, below
/// the full-screen video view.
/// </summary>
public static class OnboardingView
{
    public const string Name = "FullScreenOnboarding";
    public const int SortOrder = 90;
    public const float TitleSize = 64;
    public const float BodySize = 44;
    public static readonly UiColor KeyCapColour = UiColor.FromBytes(60, 70, 92);
    public static readonly Vector2 NextButtonSize = new(520, ShellWidgets.ButtonHeight);

    public static Node Build(bool openOnLaunch = true)
    {
        var node = ShellWidgets.Screen(Name, SortOrder);
        var frame = SafeFrame.Add(node);
        var onboarding = node.AddComponent<FullScreenOnboarding>(o => o.OpenOnLaunch = openOnLaunch);

        onboarding.Pages =
        [
            Page(frame, "CameraPage", OnboardingPictures.Camera(), Translation.Text.OnboardingCameraTitle, Translation.Text.OnboardingCameraBody),
            IconsPage(frame),
            Page(frame, "GesturesPage", OnboardingPictures.Gestures(), Translation.Text.OnboardingGesturesTitle, Translation.Text.OnboardingGesturesBody),
            Page(frame, "ArchiveInfoPage", OnboardingPictures.TopBar(), Translation.Text.OnboardingArchiveInfoTitle, Translation.Text.OnboardingArchiveInfoBody),
            DesktopPage(frame),
        ];

        var next = ShellWidgets.TextButton(frame, "NextButton", Translation.Text.OnboardingNext, new Vector2(0.5f, 0), new Vector2(0, 60 + NextButtonSize.Y / 2),
            NextButtonSize, OnboardingPictures.Accent, onboarding.NextPage);
        onboarding.NextLabel = next.Node.GetComponentInChildren<TextView>();
        onboarding.Dots = GalleryView.BuildDots(frame, 60 + NextButtonSize.Y + 40);
        var close = VideoOverlayTemplate.Area(frame, "CloseButton", Vector2.One, Vector2.One);
        close.GetComponent<LayoutRect>()!.SetSizeAndPosition(new Vector2(FullScreenVideoView.ButtonSize),
            new Vector2(-FullScreenVideoView.Margin - FullScreenVideoView.ButtonSize / 2, -FullScreenVideoView.Margin - FullScreenVideoView.ButtonSize / 2));
        VideoOverlayTemplate.IconButton(close, VideoIcons.Close(), onboarding.HideOnboarding);
        return node;
    }

    /// <summary>A page: picture in the upper half, title and text below it.</summary>
    private static FadeGroup Page(Node frame, string name, Texture? picture, Translation.Text title, Translation.Text body)
    {
        // Each page covers the whole frame, so the pages lie over one another and their FadeGroups
        // are what tells them apart on screen.
        var page = VideoOverlayTemplate.Area(frame, name, Vector2.Zero, Vector2.One);
        var group = page.AddComponent<FadeGroup>();
        // Without a picture the upper part stays empty, which is where DesktopPage puts its key
        // caps.
        if (picture is not null) ShellWidgets.Picture(page, picture, new Vector2(0.1f, 0.5f), new Vector2(0.9f, 0.88f));
        ShellWidgets.Text(page, "Title", title, TitleSize, new Vector2(0.05f, 0.38f), new Vector2(0.95f, 0.48f));
        ShellWidgets.Text(page, "Body", body, BodySize, new Vector2(0.08f, 0.14f), new Vector2(0.92f, 0.37f), TextAnchor.UpperCenter);
        return group;
    }

    /// <summary>The desktop's keys, drawn as key caps above the text that explains them.</summary>
    private static FadeGroup DesktopPage(Node frame)
    {
        var group = Page(frame, "DesktopPage", null, Translation.Text.OnboardingDesktopTitle, Translation.Text.OnboardingDesktopBody);
        string[][] rows = [["1 … 9"], ["W", "A", "S", "D"], ["R", "F", "Esc", "F1"]];
        for (var r = 0; r < rows.Length; r++)
        {
            // Anchors are shares of the page, y up. Tops fall by 0.11 a row (0.86, 0.75, 0.64) and
            // a cap is 0.09 high, leaving gaps of 0.02; the third row ends at 0.55, above the
            // title's 0.48. A fourth row would reach down to 0.44 and cover the title.
            var top = 0.86f - r * 0.11f;
            var width = 0.8f / 4;
            // Centres the row whatever its length: one key starts at 0.5 - 0.1 = 0.4 and four keys
            // at 0.1. The 0.01 taken off each side of a cap makes the single key run from 0.41 to
            // 0.59.
            var left = 0.5f - rows[r].Length * width / 2;
            for (var k = 0; k < rows[r].Length; k++)
            {
                // A local of its own for each key, because a lambda that captured r and k would
                // share the loops' variables with all the others.
                var text = rows[r][k];
                var cap = VideoOverlayTemplate.Area(group.Node, "Key", new Vector2(left + k * width + 0.01f, top - 0.09f), new Vector2(left + (k + 1) * width - 0.01f, top));
                cap.AddComponent<ImageView>(view =>
                {
                    view.Color = KeyCapColour;
                    view.HitTarget = false;
                });
                var label = VideoOverlayTemplate.Area(cap, "Label", Vector2.Zero, Vector2.One);
                label.AddComponent<TextView>(view =>
                {
                    view.Text = text;
                    view.FontSize = TitleSize;
                    view.Alignment = TextAnchor.MiddleCenter;
                    view.HitTarget = false;
                });
            }
        }

        return group;
    }

    /// <summary>The icons printed on pages with content, one a row with what it stands for.</summary>
    private static FadeGroup IconsPage(Node frame)
    {
        var page = VideoOverlayTemplate.Area(frame, "IconsPage", Vector2.Zero, Vector2.One);
        var group = page.AddComponent<FadeGroup>();
        ShellWidgets.Text(page, "Title", Translation.Text.OnboardingIconsTitle, TitleSize, new Vector2(0.05f, 0.8f), new Vector2(0.95f, 0.9f));
        var rows = new (Texture Icon, Translation.Text Label)[]
        {
            (OnboardingPictures.VideoIcon(), Translation.Text.OnboardingIconsVideo),
            (OnboardingPictures.GalleryIcon(), Translation.Text.OnboardingIconsGallery),
            (OnboardingPictures.LinkIcon(), Translation.Text.OnboardingIconsLink),
            (OnboardingPictures.ThreeSixtyIcon(), Translation.Text.OnboardingIcons360),
        };
        for (var i = 0; i < rows.Length; i++)
        {
            var top = 0.74f - i * 0.13f;
            ShellWidgets.Picture(page, rows[i].Icon, new Vector2(0.1f, top - 0.1f), new Vector2(0.3f, top));
            ShellWidgets.Text(page, "Label", rows[i].Label, TitleSize * 0.8f, new Vector2(0.34f, top - 0.1f), new Vector2(0.95f, top),
                TextAnchor.MiddleLeft);
        }

        return group;
    }
}
