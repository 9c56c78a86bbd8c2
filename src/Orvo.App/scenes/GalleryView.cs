using System.Numerics;
using Orvo.App.Gallery;
using Orvo.App.Shell;
using Orvo.Platform.Core;
using Orvo.Platform.Imaging;
using Orvo.Platform.UI;
using Orvo.Platform.UI.Layout;
using Orvo.Platform.UI.Views;

namespace Orvo.App.Scenes;

/// <summary>
/// The full-screen gallery: black behind the pictures, the pager across the whole screen, a close button
/// in the top right corner, and along the bottom each page's title above the row of page dots. Above the
/// camera view, below the full-screen video view.
/// </summary>
public static class GalleryView
{
    public const string Name = "FullScreenGallery";
    public const int SortOrder = FullScreenVideoView.SortOrder - 10;
    public const float DotSize = 28;
    public const float DotSpacing = 22;
    public const float DotsBottom = 60;
    public const float TitleHeight = 150;

    public static readonly UiColor TitleBackground = UiColor.Black.WithAlpha(0.55f);

    /// <summary>A page dot: a light disc in a dark halo, legible over any picture; the current page's dot is white and larger.</summary>
    public static readonly UiColor DotColour = UiColor.FromBytes(200, 200, 200);
    public static readonly UiColor LitDotColour = UiColor.White;
    public static readonly UiColor DotHalo = UiColor.Black.WithAlpha(0.6f);

    public static Node Build()
    {
        var node = new Node(Name);
        node.AddComponent<Canvas>(canvas => canvas.SortOrder = SortOrder);
        node.AddComponent<CanvasScaler>(scaler => scaler.MatchWidthOrHeight = 0.5f);

        var background = VideoOverlayTemplate.Area(node, "Background", Vector2.Zero, Vector2.One);
        background.AddComponent<ImageView>(view => view.Color = UiColor.Black);

        // Anchored to the left edge of the canvas-wide pager: its anchored x of −i·w shows page i.
        var panel = VideoOverlayTemplate.Area(node, "Pages", Vector2.Zero, new Vector2(0, 1));
        var panelRect = panel.GetComponent<LayoutRect>()!;
        panelRect.Pivot = new Vector2(0, 0.5f);

        // The dots and the close button stay out of the unsafe strips, in portrait and landscape alike.
        var frame = SafeFrame.Add(node);
        var dots = BuildDots(frame, DotsBottom);

        var close = VideoOverlayTemplate.Area(frame, "CloseButton", Vector2.One, Vector2.One);
        close.GetComponent<LayoutRect>()!.SetSizeAndPosition(new Vector2(FullScreenVideoView.ButtonSize),
            new Vector2(-FullScreenVideoView.Margin - FullScreenVideoView.ButtonSize / 2, -FullScreenVideoView.Margin - FullScreenVideoView.ButtonSize / 2));

        node.AddComponent<SingleTouchScrollView>(scroll =>
        {
            scroll.Content = panelRect;
            scroll.Horizontal = true;
            scroll.Vertical = false;
        });
        node.AddComponent<ScrollSnap>(snap =>
        {
            snap.PageControl = dots;
            snap.SelectedInventoryPanel = panelRect;
            snap.PinchImageTemplate = new Template("PinchImage", BuildPage);
        });
        var gallery = node.AddComponent<FullScreenGallery>();
        VideoOverlayTemplate.IconButton(close, VideoIcons.Close(), gallery.HideGallery);
        return node;
    }

    /// <summary>
    /// One page: a transparent surface that takes the swipes around the picture, the picture as the pinch
    /// view's content, and the title along the bottom of the safe area, above the dots.
    /// </summary>
    public static Node BuildPage()
    {
        var page = new Node("PinchImage");
        page.AddComponent<LayoutRect>();
        page.AddComponent<ImageView>(view => view.Color = UiColor.Clear);

        var picture = new Node("Picture");
        picture.SetParent(page);
        var pictureRect = picture.AddComponent<LayoutRect>();
        picture.AddComponent<RawImageView>();


        // The title sits above the dots, which keep out of the unsafe strips: so does the title.
        var title = VideoOverlayTemplate.Area(SafeFrame.Add(page), "Title", Vector2.Zero, new Vector2(1, 0));
        var titleRect = title.GetComponent<LayoutRect>()!;
        titleRect.Pivot = new Vector2(0.5f, 0);
        titleRect.SetSizeAndPosition(new Vector2(0, TitleHeight), new Vector2(0, DotsBottom + DotSize + 30));
        title.AddComponent<ImageView>(view =>
        {
            view.Color = TitleBackground;
            view.HitTarget = false;
        });
        var titleGroup = title.AddComponent<FadeGroup>(group => group.BlocksInput = false);
        var text = VideoOverlayTemplate.Area(title, "Text", Vector2.Zero, Vector2.One);
        text.GetComponent<LayoutRect>()!.SetSizeAndPosition(new Vector2(-60, 0), Vector2.Zero);
        text.AddComponent<TextView>(view =>
        {
            view.FontSize = 48;
            view.Wrap = true;
            view.Alignment = TextAnchor.MiddleCenter;
            view.HitTarget = false;
        });

        // Where the picture would be when it does not load: the failure, said in the gallery itself.
        var failure = VideoOverlayTemplate.Area(page, ScrollSnap.FailureNodeName, new Vector2(0.1f, 0.35f), new Vector2(0.9f, 0.65f));
        failure.AddComponent<TextView>(view =>
        {
            view.FontSize = 48;
            view.Wrap = true;
            view.Alignment = TextAnchor.MiddleCenter;
            view.Color = UiColor.White.WithAlpha(0.8f);
            view.HitTarget = false;
        });
        failure.SetActive(false);

        page.AddComponent<PinchableScrollRect>(scroll => scroll.Content = pictureRect);
        page.AddComponent<TogglePinchableScrollRect>(toggle => toggle.TextCanvasGroup = titleGroup);
        return page;
    }

    /// <summary>A row of page dots, centred, <paramref name="bottom"/> above the parent's bottom edge; the dots take no touches.</summary>
    internal static PageControl BuildDots(Node parent, float bottom)
    {
        var row = VideoOverlayTemplate.Area(parent, "PageDots", new Vector2(0, 0), new Vector2(1, 0));
        var rect = row.GetComponent<LayoutRect>()!;
        rect.Pivot = new Vector2(0.5f, 0);
        rect.SetSizeAndPosition(new Vector2(0, DotSize), new Vector2(0, bottom));
        row.AddComponent<FadeGroup>(group => group.BlocksInput = false);
        row.AddComponent<HorizontalLayoutGroup>(layout =>
        {
            layout.Spacing = DotSpacing;
            layout.ChildAlignment = TextAnchor.MiddleCenter;
            layout.ChildControlWidth = false;
            layout.ChildControlHeight = false;
            layout.ChildForceExpandWidth = false;
            layout.ChildForceExpandHeight = false;
        });
        var off = Disc("page dot", DotColour, 0.5f);
        var on = Disc("current page dot", LitDotColour, 0.66f);
        return row.AddComponent<PageControl>(control => control.PageControlDotTemplate = new Template("PageDot", () => BuildDot(off, on)));
    }

    private static Node BuildDot(Texture off, Texture on)
    {
        var dot = new Node("PageDot");
        dot.AddComponent<LayoutRect>().SizeDelta = new Vector2(DotSize);
        dot.AddComponent<ImageView>(view =>
        {
            view.Sprite = new Sprite(off);
            view.HitTarget = false;
        });
        var selected = VideoOverlayTemplate.Area(dot, "On", Vector2.Zero, Vector2.One);
        selected.AddComponent<ImageView>(view =>
        {
            view.Sprite = new Sprite(on);
            view.HitTarget = false;
        });
        dot.AddComponent<PageControlDot>(d => d.OnGraphics = selected);
        return dot;
    }

    /// <summary>A disc of <paramref name="colour"/> out to <paramref name="radius"/> (of the whole), in the dark halo.</summary>
    private static Texture Disc(string name, UiColor colour, float radius) =>
        VideoIcons.Paint(name, 48, 48, p => p.Length() < radius ? colour : p.Length() < 0.95f ? DotHalo : UiColor.Clear);
}
