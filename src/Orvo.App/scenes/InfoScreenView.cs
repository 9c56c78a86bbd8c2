/*
 * Builds the info screen's node tree once and wires its controls to the InfoScreen component,
 * which holds the handlers for closing, the web site and the introduction. Build works from the
 * top down: header, legend, carousel, buttons, consent row. The carousel starts without panels;
 * ContentPages receives Panel as a factory that makes one for a given page. A press on a panel
 * comes back through PagePanelPressed, which asks the tracker to frame the page and closes the
 * screen only if that succeeds. Positions given as fractions are anchors within the parent, with y
 * counted from the bottom; plain sizes are canvas units.
 */
using System.Numerics;
using Orvo.App.Carousel;
using Orvo.App.Recognition;
using Orvo.App.Shell;
using Orvo.Platform.Core;
using Orvo.Platform.Imaging;
using Orvo.Platform.UI;
using Orvo.Platform.UI.Controls;
using Orvo.Platform.UI.Layout;
using Orvo.Platform.UI.Views;

namespace Orvo.App.Scenes;

/// <summary>
/// The info screen: a header with a close button; the icons that mark content on printed pages; a carousel
/// of the pages that carry content, with index dots; buttons to the web site and to the introduction; and
/// the usage statistics switch. Above the camera view and its top bar, below the onboarding.
/// </summary>
public static class InfoScreenView
{
    public const string Name = "InfoScreen";
    /// <summary>
    /// Lower than the gallery (90) and the full-screen video (100), so both are drawn over this
    /// screen if they are open together.
    /// </summary>
    public const int SortOrder = 80;
    public const string CarouselName = "PageCarousel";
    public const string DotsName = "PageDots";
    public static readonly Vector2 WideButtonSize = new(720, ShellWidgets.ButtonHeight);
    public static readonly Vector2 SwitchSize = new(170, 90);
    public static readonly UiColor CardColour = UiColor.FromBytes(246, 242, 230);
    public static readonly UiColor CardText = UiColor.FromBytes(24, 30, 44);

    public static Node Build()
    {
        var node = ShellWidgets.Screen(Name, SortOrder);
        var frame = SafeFrame.Add(node);
        // Added before the controls are built, because the close button, both wide buttons and the
        // carousel panels take this instance for their handlers.
        var info = node.AddComponent<InfoScreen>();

        var header = TopBar.Bar(frame, "Header");
        header.AddComponent<ImageView>(view => view.Color = TopBar.Colour);
        ShellWidgets.Text(header, "Title", Translation.Text.InfoTitle, 64, Vector2.Zero, Vector2.One);
        VideoOverlayTemplate.IconButton(TopBar.ButtonSlot(header, "CloseButton", left: false), VideoIcons.Close(), info.HideInfo);

        // The line and the icons it means stand in one row, the line on the left.
        ShellWidgets.Text(frame, "Description", Translation.Text.InfoDescription, 44, new Vector2(0.04f, 0.775f), new Vector2(0.42f, 0.855f),
            TextAnchor.MiddleRight);
        // The same four pictures that Icon gives the panels, so this row serves as their legend. A
        // new kind of content has to be added in both places.
        var icons = new[] { OnboardingPictures.VideoIcon(), OnboardingPictures.GalleryIcon(), OnboardingPictures.LinkIcon(), OnboardingPictures.ThreeSixtyIcon() };
        // Each icon is 0.11 wide and starts 0.13 after the one before, which leaves a gap of 0.02.
        // The fourth runs from 0.84 to 0.95; a fifth would reach 1.08, past the frame's right
        // edge.
        for (var i = 0; i < icons.Length; i++)
            ShellWidgets.Picture(frame, icons[i], new Vector2(0.45f + i * 0.13f, 0.785f), new Vector2(0.56f + i * 0.13f, 0.845f));

        ShellWidgets.Text(frame, "PagesTitle", Translation.Text.InfoPages, 52, new Vector2(0.05f, 0.71f), new Vector2(0.95f, 0.76f));
        info.Pages = BuildCarousel(frame, info);

        ShellWidgets.TextButton(frame, "HomepageButton", Translation.Text.InfoHomepage, new Vector2(0.5f, 0.25f), Vector2.Zero, WideButtonSize,
            OnboardingPictures.Accent, info.ShowHomepage);
        ShellWidgets.TextButton(frame, "OnboardingButton", Translation.Text.InfoOnboarding, new Vector2(0.5f, 0.16f), Vector2.Zero, WideButtonSize,
            OnboardingPictures.Accent, info.ShowOnboarding);
        BuildConsentRow(frame);
        return node;
    }

    /// <summary>The page carousel: a clipped viewport with the panels, and the dots below it.</summary>
    private static ContentPages BuildCarousel(Node frame, InfoScreen info)
    {
        var node = VideoOverlayTemplate.Area(frame, CarouselName, new Vector2(0.06f, 0.33f), new Vector2(0.94f, 0.7f));
        // Drags that start between panels still reach the carousel.
        node.AddComponent<ImageView>(view => view.Color = UiColor.Clear);
        // The viewport takes the height from 0.12 up and the dots stay below 0.1, so panels and
        // dots never overlap.
        var viewport = VideoOverlayTemplate.Area(node, "Viewport", new Vector2(0, 0.12f), Vector2.One);
        viewport.AddComponent<RectClip>();
        var content = VideoOverlayTemplate.Area(viewport, "Content", Vector2.Zero, Vector2.One);
        // A child of the viewport and not of the content, so the hint is no panel of the carousel
        // and does not move with the content.
        var empty = ShellWidgets.Text(viewport, "EmptyHint", Translation.Text.InfoNoPages, 44, Vector2.Zero, Vector2.One).Node;

        var dots = VideoOverlayTemplate.Area(node, DotsName, new Vector2(0.25f, 0), new Vector2(0.75f, 0.1f));
        dots.AddComponent<HorizontalLayoutGroup>(group =>
        {
            group.Spacing = 18;   // dots that do not touch
            group.ChildAlignment = TextAnchor.MiddleCenter;
            group.ChildControlWidth = false;
            group.ChildControlHeight = false;
            group.ChildForceExpandWidth = false;
            group.ChildForceExpandHeight = false;
        });
        // Both icons are the same white disc, so the current panel's dot is told apart by the
        // accent colour alone.
        var indicator = dots.AddComponent<PanelIndexIndicator>(p =>
        {
            p.baseIcon = new Sprite(Dot());
            p.indicatorIcon = new Sprite(Dot());
            p.indicatorColor = OnboardingPictures.Accent;
        });

        var carousel = node.AddComponent<MagneticScrollRect>(c =>
        {
            c.content = content.GetComponent<LayoutRect>();
            c.viewport = viewport.GetComponent<LayoutRect>();
            c.panelIndexIndicator = indicator;
            c.elementPadding = 60;
        });
        // Looked up after the carousel is added, so a detector already on the node is reused and
        // the swipes are not bound to a second one.
        var swipe = node.GetComponent<SwipeDetection>() ?? node.AddComponent<SwipeDetection>();
        // The panels follow the finger: a swipe to the left brings in the next one from the right.
        swipe.Bind(Swipe.Left, carousel.ScrollForward);
        swipe.Bind(Swipe.Right, carousel.ScrollBack);

        return node.AddComponent<ContentPages>(p =>
        {
            p.Carousel = carousel;
            p.EmptyHint = empty;
            // The lambda carries info along, so that a panel built later can still close this
            // screen when it is pressed.
            p.BuildPanel = page => Panel(page, info);
        });
    }

    /// <summary>One page's panel: its picture, its number and name, and icons for what it carries. A tap frames the page.</summary>
    internal static Node Panel(ContentPage page, InfoScreen info)
    {
        var node = new Node("Page " + page.Number);
        node.AddComponent<LayoutRect>();
        node.AddComponent<ImageView>(view => view.Color = CardColour);

        var picture = VideoOverlayTemplate.Area(node, "Picture", new Vector2(0.04f, 0.06f), new Vector2(0.5f, 0.94f));
        // A node of its own inside the picture area, because the fitter sizes it against its
        // parent. In an area 400 high and wide enough, the page is about 283 wide.
        var image = new Node("Image");
        image.SetParent(picture);
        image.AddComponent<AspectRatioFitter>(f =>
        {
            f.Mode = AspectMode.FitInParent;
            f.AspectRatio = 210f / 297f;   // A4
        });
        // Takes no touches, so a tap on the picture reaches the panel's button.
        var view = image.AddComponent<RawImageView>(v => v.HitTarget = false);
        image.AddComponent<PanelPicture>(p =>
        {
            p.Url = page.ImageUrl;
            p.View = view;
        });

        Label(node, "Number", page.Number.ToString(System.Globalization.CultureInfo.InvariantCulture), 120, new Vector2(0.54f, 0.6f), new Vector2(0.96f, 0.94f));
        Label(node, "Name", page.Name, 44, new Vector2(0.54f, 0.32f), new Vector2(0.96f, 0.6f));
        // Icon returns null for a type without a picture and OfType drops the nulls, so the
        // remaining icons close up. A page with a video, an unknown type and a link shows two
        // icons, starting at 0.56 and 0.66.
        var kinds = page.Carries.Select(Icon).OfType<Texture>().ToList();
        for (var i = 0; i < kinds.Count; i++)
            ShellWidgets.Picture(node, kinds[i], new Vector2(0.56f + i * 0.1f, 0.08f), new Vector2(0.65f + i * 0.1f, 0.28f));

        node.AddComponent<Button>().Pressed += () => PagePanelPressed(info, page);
        return node;
    }

    /// <summary>
    /// FramePage is called only when the tracker can frame pages. If it cannot, or if FramePage
    /// returns false, the screen stays open and the press has no effect.
    /// </summary>
    private static void PagePanelPressed(InfoScreen info, ContentPage page)
    {
        // On the desktop the virtual camera glides to the page; a phone's reader turns to it by hand.
        if (info.Engine.Services.Tracker is not Orvo.Platform.Tracking.IPageFramer framer || !framer.FramePage(page.TargetId)) return;
        info.HideInfo();
    }

    private static Texture? Icon(ContentType type) => type switch
    {
        ContentType.Video => OnboardingPictures.VideoIcon(),
        ContentType.Gallery => OnboardingPictures.GalleryIcon(),
        ContentType.URLLink => OnboardingPictures.LinkIcon(),
        ContentType.ThreeSixtyImage => OnboardingPictures.ThreeSixtyIcon(),
        _ => null,
    };

    /// <summary>
    /// Text on a panel wraps within its area and takes no touches, which leaves the whole card
    /// pressable.
    /// </summary>
    private static void Label(Node parent, string name, string text, float size, Vector2 min, Vector2 max)
    {
        var node = VideoOverlayTemplate.Area(parent, name, min, max);
        node.AddComponent<TextView>(v =>
        {
            v.Text = text;
            v.FontSize = size;
            v.Wrap = true;
            v.Color = CardText;
            v.Alignment = TextAnchor.MiddleLeft;
            v.HitTarget = false;
        });
    }

    private static void BuildConsentRow(Node frame)
    {
        var row = VideoOverlayTemplate.Area(frame, "ConsentRow", new Vector2(0.08f, 0.04f), new Vector2(0.92f, 0.1f));
        ShellWidgets.Text(row, "Label", Translation.Text.InfoConsent, 44, Vector2.Zero, new Vector2(0.76f, 1), TextAnchor.MiddleLeft);
        var toggle = VideoOverlayTemplate.Area(row, "ConsentSwitch", new Vector2(1, 0.5f), new Vector2(1, 0.5f));
        // The anchor is the middle of the row's right edge. Moving the centre left by half the
        // width, 85 units, makes the switch end flush with the row.
        toggle.GetComponent<LayoutRect>()!.SetSizeAndPosition(SwitchSize, new Vector2(-SwitchSize.X / 2, 0));
        var track = toggle.AddComponent<ImageView>();
        var knob = VideoOverlayTemplate.Area(toggle, "Knob", new Vector2(1, 0.5f), new Vector2(1, 0.5f));
        var knobRect = knob.GetComponent<LayoutRect>()!;
        // The knob is 90 − 16 = 74 units square, which leaves 8 above and below it. Its x counts
        // from the track's right edge to its centre: −45 would leave the same 8 units on the
        // right.
        knobRect.SetSizeAndPosition(new Vector2(SwitchSize.Y - 16), Vector2.Zero);
        knob.AddComponent<ImageView>(v =>
        {
            v.Color = UiColor.White;
            v.HitTarget = false;
        });
        toggle.AddComponent<ConsentSwitch>(s =>
        {
            s.Track = track;
            s.Knob = knobRect;
        });
    }

    /// <summary>A round dot for the index row.</summary>
    private static Texture Dot() => VideoIcons.Paint("dot", 32, 32, p => p.Length() < 0.9f ? UiColor.White : UiColor.Clear);
}
