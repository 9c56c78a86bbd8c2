using System.Numerics;
using Orvo.App.Shell;
using Orvo.Platform.Core;
using Orvo.Platform.Devices;
using Orvo.Platform.UI;
using Orvo.Platform.UI.Controls;
using Orvo.Platform.UI.Views;

namespace Orvo.App.Scenes;

/// <summary>
/// The notice banner's canvas, above every other view of the app, with its panel hidden. The panel lies below
/// the top bar's buttons and the close buttons of the full-screen views, whichever reach lower on this screen.
/// </summary>
public static class NoticeBannerView
{
    public const int SortOrder = 200;
    public const float PanelHeight = 200;

    /// <summary>Between the lowest control at the top and the banner, in the banner's canvas units.</summary>
    public const float ControlGap = 16;

    public static readonly UiColor PanelColour = UiColor.FromBytes(168, 52, 44);

    public static Node Build()
    {
        var node = new Node("NoticeBanner");
        node.AddComponent<Canvas>(canvas => canvas.SortOrder = SortOrder);
        var scaler = node.AddComponent<CanvasScaler>(s =>
        {
            s.ReferenceResolution = CameraScene.ReferenceResolution;
            s.MatchWidthOrHeight = 0.5f;
        });
        var frame = SafeFrame.Add(node);

        var panel = new Node("Panel");
        panel.SetParent(frame);
        var rect = panel.AddComponent<LayoutRect>();
        rect.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(0, PanelHeight);
        panel.AddComponent<ImageView>(view =>
        {
            view.Color = PanelColour;
            view.HitTarget = false;
        });
        panel.AddComponent<FadeGroup>(fade =>
        {
            fade.BlocksInput = false;
            fade.Interactable = false;
        });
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
        node.AddComponent<NoticeBanner>(b =>
        {
            b.Panel = rect;
            b.Label = text;
            b.TopClearance = () => TopClearance(node.Engine?.Services.Screen, scaler);
        });
        panel.SetActive(false);
        return node;
    }

    /// <summary>
    /// The lowest reach of the controls at the top of the views, in the banner's canvas units: the top bar (its
    /// canvas matches the screen's height) and the full-screen views' close buttons (their canvases match width and
    /// height alike, as the banner's does).
    /// </summary>
    private static float TopClearance(IScreen? screen, CanvasScaler banner)
    {
        if (screen is not { Width: > 0, Height: > 0 }) return TopBar.Height + ControlGap;
        float Scale(float match) => new CanvasScaler { ReferenceResolution = CameraScene.ReferenceResolution, MatchWidthOrHeight = match }
            .ScaleFor(screen.Width, screen.Height);
        var topBar = TopBar.Height * Scale(1);
        var closeButtons = (FullScreenVideoView.Margin + FullScreenVideoView.ButtonSize) * Scale(0.5f);
        return Math.Max(topBar, closeButtons) / banner.ScaleFor(screen.Width, screen.Height) + ControlGap;
    }
}
