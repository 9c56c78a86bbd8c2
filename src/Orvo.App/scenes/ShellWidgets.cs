using System.Numerics;
using Orvo.App.Shell;
using Orvo.Platform.Core;
using Orvo.Platform.Imaging;
using Orvo.Platform.UI;
using Orvo.Platform.UI.Controls;
using Orvo.Platform.UI.Views;

namespace Orvo.App.Scenes;

/// <summary>The pieces the onboarding and the info screen are made of: texts, pictures and buttons.</summary>
internal static class ShellWidgets
{
    public const float ButtonHeight = 130;
    /// <summary>Opaque: nothing of the camera view and its hints shows through a screen.</summary>
    public static readonly UiColor Panel = UiColor.FromBytes(24, 30, 44);

    /// <summary>A translated text, filling the given share of its parent.</summary>
    public static TextView Text(Node parent, string name, Translation.Text id, float fontSize, Vector2 anchorMin, Vector2 anchorMax,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var node = VideoOverlayTemplate.Area(parent, name, anchorMin, anchorMax);
        var view = node.AddComponent<TextView>(view =>
        {
            view.FontSize = fontSize;
            view.Wrap = true;
            view.Alignment = alignment;
            view.HitTarget = false;
        });
        node.AddComponent<TranslatedText>(text => text.Text = id);
        return view;
    }

    /// <summary>A picture as large as fits in the given share of its parent, keeping its aspect.</summary>
    public static void Picture(Node parent, Texture texture, Vector2 anchorMin, Vector2 anchorMax)
    {
        var area = VideoOverlayTemplate.Area(parent, texture.Name, anchorMin, anchorMax);
        VideoOverlayTemplate.Icon(area, texture, hitTarget: false);
    }

    /// <summary>A rounded-looking label button of the given size, centred at <paramref name="position"/> from the point <paramref name="anchor"/>.</summary>
    public static Button TextButton(Node parent, string name, Translation.Text id, Vector2 anchor, Vector2 position, Vector2 size,
        UiColor colour, Action pressed)
    {
        var node = VideoOverlayTemplate.Area(parent, name, anchor, anchor);
        node.GetComponent<LayoutRect>()!.SetSizeAndPosition(size, position);
        node.AddComponent<ImageView>(view => view.Color = colour);
        var label = Text(node, "Label", id, 48, Vector2.Zero, Vector2.One);
        label.Wrap = false;
        var button = node.AddComponent<Button>();
        button.Pressed += pressed;
        return button;
    }

    /// <summary>A full-screen canvas above the camera view, scaled from the 1080 × 1920 portrait reference.</summary>
    public static Node Screen(string name, int sortOrder)
    {
        var node = new Node(name);
        node.AddComponent<Canvas>(canvas => canvas.SortOrder = sortOrder);
        node.AddComponent<CanvasScaler>(scaler =>
        {
            scaler.ReferenceResolution = CameraScene.ReferenceResolution;
            scaler.MatchWidthOrHeight = 0.5f;
        });
        node.AddComponent<FadeGroup>();
        var background = VideoOverlayTemplate.Area(node, "Background", Vector2.Zero, Vector2.One);
        background.AddComponent<ImageView>(view => view.Color = Panel);
        return node;
    }
}
