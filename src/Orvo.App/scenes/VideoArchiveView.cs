/*
 * Assembles the archive screen's node tree in code and returns its root; loading, searching and
 * opening videos are left to the components attached here. Build creates the canvas, then the
 * private builders add the search field, the list and the note to a body kept clear of the notch.
 * The nodes they return are handed to VideoArchiveScreen, which is added once they exist. Cells
 * are not built with the tree: the list holds a template whose factory makes them, with one
 * placeholder texture shared between them. Vertical positions are all reckoned down from the top
 * bar's height, so the constants depend on one another.
 */
using System.Numerics;
using Orvo.App.Archive;
using Orvo.App.Gallery;
using Orvo.App.Shell;
using Orvo.Platform.Core;
using Orvo.Platform.Imaging;
using Orvo.Platform.UI;
using Orvo.Platform.UI.Controls;
using Orvo.Platform.UI.Layout;
using Orvo.Platform.UI.Views;
using Orvo.Platform.Video;

namespace Orvo.App.Scenes;

/// <summary>
/// The video archive screen over the camera view: a header with a back button and the title, the search
/// field, and the scrolling list of cells; a loading indicator over all of it while a video opens. Canvas
/// units of the 1080 × 1920 portrait reference, scaled to the screen's height.
/// </summary>
public static class VideoArchiveView
{
    public const string Name = "VideoArchive";
    /// <summary>
    /// Canvases stack by this number: the archive covers the scan guidance (10) and stays under the
    /// onboarding (90) and the notice banner (200).
    /// </summary>
    public const int SortOrder = 50;
    public const float Margin = 30f;
    public const float SearchHeight = 110f;
    /// <summary>
    /// Serves as the list's row height and also as the base of the thumbnail's width in BuildCell,
    /// so changing it resizes the picture and moves the texts beside it.
    /// </summary>
    public const float CellHeight = 200f;
    public const float CellSpacing = 16f;
    public const float FontSize = 44f;
    /// <summary>
    /// Used twice, for the note's own rectangle and for the height given to VideoArchiveScreen;
    /// both must stay the same number.
    /// </summary>
    public const float NoteHeight = 60f;

    public static readonly UiColor Background = UiColor.FromBytes(16, 20, 30);
    public static readonly UiColor CellColour = UiColor.FromBytes(34, 40, 56);
    public static readonly UiColor FieldColour = UiColor.FromBytes(50, 58, 78);
    public static readonly UiColor ThumbnailColour = UiColor.FromBytes(70, 76, 92);
    public static readonly UiColor HintColour = UiColor.White.WithAlpha(0.5f);

    /// <summary>What a cell shows until its thumbnail has arrived, or when it cannot be had: one texture for the cells of a view.</summary>
    private static Texture ThumbnailPlaceholder() => VideoIcons.Paint("thumbnail placeholder", 64, 36, p =>
        p.X > -0.12f && Math.Abs(p.Y) < (0.16f - p.X) * 1.2f ? UiColor.White.WithAlpha(0.6f) : ThumbnailColour);

    public static Node Build()
    {
        var node = new Node(Name);
        node.AddComponent<Canvas>(canvas => canvas.SortOrder = SortOrder);
        node.AddComponent<CanvasScaler>(scaler =>
        {
            scaler.ReferenceResolution = CameraScene.ReferenceResolution;
            // Scales by height alone, as TopBar does, so the header built from TopBar.Height
            // covers the same pixels as the camera view's bar. The canvas width then varies: a
            // 1080 × 2400 screen scales by 1.25 and is only 864 units wide, which is why the rows
            // and fields stretch by anchors instead of having fixed widths.
            scaler.MatchWidthOrHeight = 1;
        });
        node.AddComponent<FadeGroup>();

        // Opaque, so nothing of the camera view shows through or takes a touch.
        VideoOverlayTemplate.Area(node, "Background", Vector2.Zero, Vector2.One)
            .AddComponent<ImageView>(view => view.Color = Background);

        // The header and the list below it move down together, clear of a notch.
        var body = VideoOverlayTemplate.Area(node, "Body", Vector2.Zero, Vector2.One);
        body.AddComponent<SafeFrame>();
        var header = TopBar.Bar(body, "Header");
        header.AddComponent<ImageView>(view => view.Color = TopBar.Colour);
        var title = VideoOverlayTemplate.Area(header, "Title", Vector2.Zero, Vector2.One);
        title.AddComponent<TextView>(text =>
        {
            text.FontSize = 60;
            text.Alignment = TextAnchor.MiddleCenter;
            text.HitTarget = false;
        });
        title.AddComponent<TranslatedText>(t => t.Text = Translation.Text.ArchiveTitle);
        var back = TopBar.ButtonSlot(header, "BackButton", left: true);

        BuildSearchField(body);
        var (list, status) = BuildList(body);
        var note = BuildNotCurrentNote(body);

        // A child of the root, not of the body, so the dimming also covers the strip beside the
        // notch that the SafeFrame leaves free.
        var loader = VideoOverlayTemplate.Area(node, "Loader", Vector2.Zero, Vector2.One);
        loader.AddComponent<ImageView>(view => view.Color = UiColor.Black.WithAlpha(0.5f));
        var spinner = VideoOverlayTemplate.Area(loader, "Spinner", new Vector2(0.5f), new Vector2(0.5f));
        spinner.GetComponent<LayoutRect>()!.SizeDelta = new Vector2(160);
        VideoOverlayTemplate.Icon(spinner, VideoIcons.Spinner(), hitTarget: false).Node.AddComponent<Spinner>();
        var loaderGroup = loader.AddComponent<FadeGroup>();

        var player = new Node("VideoPlayer");
        player.SetParent(node);
        player.AddComponent<VideoPlayer>(p => p.AutoStart = false);

        var screen = node.AddComponent<VideoArchiveScreen>(s =>
        {
            s.List = list;
            s.Loader = loaderGroup;
            s.StatusText = status;
            s.NotCurrentNote = note;
            // Climbs from the RecyclingList's node, Content, through Viewport to List, whose
            // rectangle is the visible area. Another node put between them would make this pick
            // the wrong rectangle, or null, without an error.
            s.ListArea = list.Node.Parent?.Parent?.GetComponent<LayoutRect>();
            s.NotCurrentNoteHeight = NoteHeight;
        });
        // Wired last because the handler is a method of the screen component, which needs the
        // list, loader and note before it can be created; the slot itself was made with the
        // header.
        VideoOverlayTemplate.IconButton(back, ArchiveIcons.Back(), screen.Hide);
        return node;
    }

    /// <summary>One video: its thumbnail on the left, the title beside it and the duration below the title.</summary>
    public static Node BuildCell() => BuildCell(ThumbnailPlaceholder());

    /// <summary>
    /// Takes the placeholder from its caller so that the list's cells can share one texture; the
    /// overload without parameters paints a new one at each call. The root gets no size here, as
    /// the list lays the rows out by RowHeight.
    /// </summary>
    private static Node BuildCell(Texture placeholder)
    {
        var node = new Node("VideoArchiveCell");
        node.AddComponent<LayoutRect>();
        node.AddComponent<ImageView>(view => view.Color = CellColour);

        // The cell's height less 12 units above and below, at 16:9: (200 - 24) * 16 / 9 is about
        // 312.9. CellHeight is a float, so the division keeps its fraction.
        var thumbnailWidth = (CellHeight - 2 * 12) * 16 / 9;
        var thumbnail = VideoOverlayTemplate.Area(node, "Thumbnail", Vector2.Zero, new Vector2(0, 1));
        var thumbnailRect = thumbnail.GetComponent<LayoutRect>()!;
        thumbnailRect.OffsetMin = new Vector2(12, 12);
        thumbnailRect.OffsetMax = new Vector2(12 + thumbnailWidth, -12);
        var image = thumbnail.AddComponent<RawImageView>(view =>
        {
            view.Texture = placeholder;
            view.HitTarget = false;
        });

        // Passing the thumbnail's width as the left inset puts the text at 312.9 + 24 = 336.9, 12
        // units right of the picture's edge at 324.9.
        var title = Text(node, "Title", new Vector2(0, 0.4f), Vector2.One, FontSize, UiColor.White, thumbnailWidth);
        var duration = Text(node, "Duration", Vector2.Zero, new Vector2(1, 0.4f), FontSize * 0.8f, HintColour, thumbnailWidth);

        var cell = node.AddComponent<VideoArchiveCell>(c =>
        {
            c.VideoTitle = title;
            c.DurationText = duration;
            c.ThumbnailImage = image;
        });
        node.AddComponent<Button>().Pressed += cell.OnCellClick;
        return node;
    }

    private static void BuildSearchField(Node body)
    {
        var field = VideoOverlayTemplate.Area(body, "SearchField", new Vector2(0, 1), Vector2.One);
        var rect = field.GetComponent<LayoutRect>()!;
        rect.Pivot = new Vector2(0.5f, 1);
        // The anchors stretch the field across the body, so the width is a difference: -60 leaves
        // 30 units free on each side. Its top lies 170 + 30 = 200 units down and its bottom at
        // 310.
        rect.SetSizeAndPosition(new Vector2(-2 * Margin, SearchHeight), new Vector2(0, -TopBar.Height - Margin));
        field.AddComponent<ImageView>(view => view.Color = FieldColour);

        var icon = VideoOverlayTemplate.Area(field, "SearchIcon", new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        icon.GetComponent<LayoutRect>()!.SetSizeAndPosition(new Vector2(70), new Vector2(55, 0));
        VideoOverlayTemplate.Icon(icon, ArchiveIcons.Search(), hitTarget: false);

        var text = Text(field, "Text", Vector2.Zero, Vector2.One, FontSize, UiColor.White, 100);
        text.Wrap = false;
        text.Alignment = TextAnchor.MiddleLeft;
        // Has the same rectangle and inset as the typed text, so the first letter appears where
        // the hint began, clear of the icon.
        var hint = Text(field, "Placeholder", Vector2.Zero, Vector2.One, FontSize, HintColour, 100);
        hint.Alignment = TextAnchor.MiddleLeft;
        hint.Node.AddComponent<TranslatedText>(t => t.Text = Translation.Text.ArchiveSearchHint);
        // A text longer than the field slides left under the clip, keeping the caret in view.
        field.AddComponent<RectClip>();
        var caret = VideoOverlayTemplate.Area(field, "Caret", new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        caret.GetComponent<LayoutRect>()!.SizeDelta = new Vector2(4, FontSize * 1.2f);
        var caretView = caret.AddComponent<ImageView>(view =>
        {
            view.Color = UiColor.White;
            view.HitTarget = false;
        });
        field.AddComponent<InputField>(input =>
        {
            input.TextView = text;
            input.Placeholder = hint;
            input.Caret = caretView;
        });
    }

    /// <summary>The scroll view below the search field, its clipping viewport and the rows of cells.</summary>
    private static (RecyclingList List, TextView Status) BuildList(Node body)
    {
        var list = VideoOverlayTemplate.Area(body, "List", Vector2.Zero, Vector2.One);
        var listRect = list.GetComponent<LayoutRect>()!;
        listRect.OffsetMin = new Vector2(Margin, 0);
        // 170 + 110 + 2 * 30 = 340 units down, one margin below the search field's bottom edge.
        // The bottom offset is 0, so the list runs to the body's lower edge.
        listRect.OffsetMax = new Vector2(-Margin, -TopBar.Height - SearchHeight - 2 * Margin);

        var viewport = VideoOverlayTemplate.Area(list, "Viewport", Vector2.Zero, Vector2.One);
        viewport.AddComponent<RectClip>();
        // Takes the touches between the cells, so the whole list drags.
        viewport.AddComponent<ImageView>(view => view.Color = UiColor.Clear);

        var content = VideoOverlayTemplate.Area(viewport, "Content", new Vector2(0, 1), Vector2.One);
        var contentRect = content.GetComponent<LayoutRect>()!;
        // With the pivot on the top edge, a change of height extends the content downwards and the
        // first row stays in place.
        contentRect.Pivot = new Vector2(0.5f, 1);
        // The list sets the content's height from its number of rows, so the scroll view can scroll all of them.
        var rows = content.AddComponent<RecyclingList>(recycling =>
        {
            // Painted once, outside the factory; inside the lambda, each new cell would paint a
            // texture of its own.
            var placeholder = ThumbnailPlaceholder();
            recycling.CellTemplate = new Template("VideoArchiveCell", () => BuildCell(placeholder));
            recycling.Viewport = viewport.GetComponent<LayoutRect>();
            recycling.RowHeight = CellHeight;
            recycling.Spacing = CellSpacing;
            recycling.PaddingBottom = Margin;
        });

        list.AddComponent<ScrollView>(scroll =>
        {
            scroll.Content = contentRect;
            scroll.Viewport = viewport.GetComponent<LayoutRect>();
            scroll.Horizontal = false;
            scroll.MovementType = ScrollMovement.Clamped;
        });

        // A child of the list rather than of the viewport or content, so the message neither
        // scrolls with the rows nor counts as one.
        var status = Text(list, "Status", new Vector2(0, 0.6f), new Vector2(1, 0.9f), FontSize, HintColour, 0);
        status.Alignment = TextAnchor.MiddleCenter;
        return (rows, status);
    }

    /// <summary>A line right below the search field, hidden until the list shown is the cache's copy.</summary>
    private static TextView BuildNotCurrentNote(Node body)
    {
        // The same 340 units at which the list starts, so the note spans 340 to 400 and shares the
        // list's first 60 units unless the list's top is lowered while it shows.
        var top = -TopBar.Height - SearchHeight - 2 * Margin;
        var note = Text(body, "NotCurrent", new Vector2(0, 1), Vector2.One, FontSize * 0.75f, HintColour, Margin);
        var rect = note.Node.GetComponent<LayoutRect>()!;
        // Replaces the offsets that Text has just set, so the inset passed to it above has no
        // effect on the final position.
        rect.OffsetMin = new Vector2(Margin, top - NoteHeight);
        rect.OffsetMax = new Vector2(-Margin, top);
        note.Alignment = TextAnchor.MiddleLeft;
        note.Node.SetActive(false);
        return note;
    }

    /// <summary>
    /// Adds a label without words; the caller or another component supplies them. The anchors
    /// choose a share of the parent, which is then inset by 8 units above and below, 24 on the
    /// right and left + 24 on the left. Callers change wrapping or alignment on the returned view.
    /// </summary>
    private static TextView Text(Node parent, string name, Vector2 anchorMin, Vector2 anchorMax, float size, UiColor colour, float left)
    {
        var node = VideoOverlayTemplate.Area(parent, name, anchorMin, anchorMax);
        var rect = node.GetComponent<LayoutRect>()!;
        rect.OffsetMin = new Vector2(left + 24, 8);
        rect.OffsetMax = new Vector2(-24, -8);
        return node.AddComponent<TextView>(text =>
        {
            text.FontSize = size;
            text.Color = colour;
            text.HitTarget = false;
            text.Alignment = TextAnchor.MiddleLeft;
        });
    }
}
