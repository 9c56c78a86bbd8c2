using System.Numerics;
using Orvo.App.Shell;
using Orvo.Platform.Core;
using Orvo.Platform.UI;
using Orvo.Platform.UI.Views;

namespace Orvo.App.Scenes;

/// <summary>
/// The camera view's top bar, on a canvas of its own: the archive button on the left, the title in the
/// middle, and on the right the info button. Canvas units of a
/// 1080 × 1920 portrait reference scaled to the screen's height, so a button is 60 pixels square in the
/// default 540 × 960 window.
/// </summary>
public static class TopBar
{
    public const float Height = 170f;
    public const float ButtonSize = 120f;
    public const float ButtonMargin = 25f;

    public const string ArchiveButtonName = "ArchiveButton";

    /// <summary>The node on the bar's right edge that holds the info button.</summary>
    public const string InfoButtonSlotName = "InfoButtonSlot";

    public static readonly UiColor Colour = UiColor.FromBytes(24, 30, 44, 235);

    /// <param name="openArchive">What the archive button does.</param>
    /// <param name="openInfo">What the info button does; without it the slot stays empty.</param>
    public static Node Build(Action openArchive, Action? openInfo = null)
    {
        var ui = new Node("UI");
        ui.AddComponent<Canvas>();
        ui.AddComponent<CanvasScaler>(scaler =>
        {
            scaler.ReferenceResolution = CameraScene.ReferenceResolution;
            scaler.MatchWidthOrHeight = 1;
        });

        var bar = Bar(ui, "TopBar");
        bar.AddComponent<ImageView>(view => view.Color = Colour);
        bar.AddComponent<SafeArea>();

        var title = VideoOverlayTemplate.Area(bar, "Title", Vector2.Zero, Vector2.One);
        title.AddComponent<TextView>(text =>
        {
            text.FontSize = 64;
            text.Alignment = TextAnchor.MiddleCenter;
            text.HitTarget = false;
        });
        title.AddComponent<TranslatedText>(t => t.Text = Translation.Text.AppTitle);

        var archive = ButtonSlot(bar, ArchiveButtonName, left: true);
        VideoOverlayTemplate.IconButton(archive, ArchiveIcons.Archive(), openArchive);
        var info = ButtonSlot(bar, InfoButtonSlotName, left: false);
        if (openInfo is not null) VideoOverlayTemplate.IconButton(info, OnboardingPictures.InfoIcon(), openInfo);
        return ui;
    }

    /// <summary>A bar across the top of its parent, <see cref="Height"/> high.</summary>
    internal static Node Bar(Node parent, string name)
    {
        var bar = VideoOverlayTemplate.Area(parent, name, new Vector2(0, 1), Vector2.One);
        var rect = bar.GetComponent<LayoutRect>()!;
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(0, Height);
        return bar;
    }

    /// <summary>A button-sized square at the bar's left or right edge, centred vertically.</summary>
    internal static Node ButtonSlot(Node bar, string name, bool left)
    {
        var anchor = new Vector2(left ? 0 : 1, 0.5f);
        var node = VideoOverlayTemplate.Area(bar, name, anchor, anchor);
        var offset = ButtonMargin + ButtonSize / 2;
        node.GetComponent<LayoutRect>()!.SetSizeAndPosition(new Vector2(ButtonSize), new Vector2(left ? offset : -offset, 0));
        return node;
    }
}
