/*
 * Builds the node tree of a strip along the top edge: a canvas, a frame from SafeFrame, a coloured
 * panel and its label. The NoticeBanner component on the root is handed the panel's rect and the
 * label's text view, so both are built before it. A press on the panel runs the banner's Dismiss.
 */
using System.Numerics;
using Orvo.App.Shell;
using Orvo.Platform.Core;
using Orvo.Platform.UI;
using Orvo.Platform.UI.Controls;
using Orvo.Platform.UI.Views;

namespace Orvo.App.Scenes;

/// <summary>The notice banner's canvas, above every other view of the app, with its panel hidden.</summary>
public static class NoticeBannerView
{
    public const int SortOrder = 200;
    public const float PanelHeight = 200;
    public static readonly UiColor PanelColour = UiColor.FromBytes(168, 52, 44);

    public static Node Build()
    {
        var node = new Node("NoticeBanner");
        node.AddComponent<Canvas>(canvas => canvas.SortOrder = SortOrder);
        node.AddComponent<CanvasScaler>(scaler =>
        {
            scaler.ReferenceResolution = ToolkitScene.ReferenceResolution;
            scaler.MatchWidthOrHeight = 0.5f;
        });
        var frame = SafeFrame.Add(node);

        var panel = new Node("Panel");
        panel.SetParent(frame);
        var rect = panel.AddComponent<LayoutRect>();
        // Both anchors lie on the parent's top edge and the pivot is the panel's own top, so a
        // SizeDelta of (0, 200) means the parent's full width, hanging 200 units down.
        rect.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(0, PanelHeight);
        panel.AddComponent<ImageView>(view => view.Color = PanelColour);
        var label = new Node("Label");
        label.SetParent(panel);
        var labelRect = label.AddComponent<LayoutRect>();
        labelRect.FillParent();
        labelRect.OffsetMin = new Vector2(48, 24);
        labelRect.OffsetMax = new Vector2(-48, -24);
        var text = label.AddComponent<TextView>(view =>
        {
            view.FontSize = 46;
            view.Wrap = true;
            view.Alignment = TextAnchor.MiddleCenter;
            view.HitTarget = false;
        });
        var banner = node.AddComponent<NoticeBanner>(b =>
        {
            b.Panel = rect;
            b.Label = text;
        });
        panel.AddComponent<Button>().Pressed += banner.Dismiss;
        // Only the panel is switched off; the root stays active with the NoticeBanner component on
        // it.
        panel.SetActive(false);
        return node;
    }
}
