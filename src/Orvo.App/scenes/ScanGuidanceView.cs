using System.Numerics;
using Orvo.App.Shell;
using Orvo.Platform.Core;
using Orvo.Platform.UI;
using Orvo.Platform.UI.Views;

namespace Orvo.App.Scenes;

/// <summary>
/// The newcomer's guidance over the camera view: a viewfinder in the middle and the line "Point the camera
/// at a printed page" below it, shown by <see cref="ScanGuidance"/> while no page is found; on a simulated phone,
/// the keys that frame a page at the bottom. Below every full-screen view; takes no touches.
/// </summary>
public static class ScanGuidanceView
{
    public const int SortOrder = 10;
    private const float FinderSize = 560, CornerLength = 110, CornerThickness = 12;
    private static readonly UiColor CornerColour = UiColor.White.WithAlpha(0.85f);
    private static readonly UiColor LineBackground = UiColor.FromBytes(0, 0, 0, 150);

    public static Node Build()
    {
        var node = new Node("ScanGuidance");
        node.AddComponent<Canvas>(canvas => canvas.SortOrder = SortOrder);
        node.AddComponent<CanvasScaler>(scaler =>
        {
            scaler.ReferenceResolution = CameraScene.ReferenceResolution;
            scaler.MatchWidthOrHeight = 0.5f;
        });
        var hint = VideoOverlayTemplate.Area(node, "Hint", Vector2.Zero, Vector2.One);

        var finder = VideoOverlayTemplate.Area(hint, "Viewfinder", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        finder.GetComponent<LayoutRect>()!.SizeDelta = new Vector2(FinderSize, FinderSize);
        foreach (var corner in new[] { Vector2.Zero, Vector2.UnitX, Vector2.UnitY, Vector2.One })
        {
            Bar(finder, corner, new Vector2(CornerLength, CornerThickness));
            Bar(finder, corner, new Vector2(CornerThickness, CornerLength));
        }

        var line = VideoOverlayTemplate.Area(hint, "Line", new Vector2(0.08f, 0.22f), new Vector2(0.92f, 0.29f));
        line.AddComponent<ImageView>(view =>
        {
            view.Color = LineBackground;
            view.HitTarget = false;
        });
        ShellWidgets.Text(line, "Text", Translation.Text.ScanGuidance, 46, Vector2.Zero, Vector2.One);

        var keys = VideoOverlayTemplate.Area(node, "KeyHint", new Vector2(0.2f, 0.09f), new Vector2(0.8f, 0.13f));
        keys.AddComponent<ImageView>(view =>
        {
            view.Color = LineBackground;
            view.HitTarget = false;
        });
        ShellWidgets.Text(keys, "Text", Translation.Text.SimulatorKeyHint, 38, Vector2.Zero, Vector2.One);

        node.AddComponent<ScanGuidance>(guidance =>
        {
            guidance.Hint = hint;
            guidance.KeyHint = keys;
        });
        return node;
    }

    /// <summary>One arm of a viewfinder corner, in the corner <paramref name="corner"/> (0 or 1 on each axis) of the finder.</summary>
    private static void Bar(Node finder, Vector2 corner, Vector2 size)
    {
        var bar = VideoOverlayTemplate.Area(finder, "Corner", corner, corner);
        var rect = bar.GetComponent<LayoutRect>()!;
        rect.Pivot = corner;
        rect.SizeDelta = size;
        bar.AddComponent<ImageView>(view =>
        {
            view.Color = CornerColour;
            view.HitTarget = false;
        });
    }
}
