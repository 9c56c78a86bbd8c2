/*
 * Builds the whole node tree in one call to Build and returns its root, keeping no state of its
 * own. The root carries the canvas, its scaler and the back-key and rotation components; three
 * builders then hang the camera view, the test panel and the top bar below it. Control at run time
 * takes one path: a press of the info button calls TestPanel.Toggle, which fades the panel and
 * changes back-key handling and rotation. The panel must therefore be built before the bar that
 * binds to it.
 */
using System.Numerics;
using Orvo.App.Scenes;
using Orvo.App.Shell;
using Orvo.Platform.Core;
using Orvo.Platform.UI;
using Orvo.Platform.UI.Controls;
using Orvo.Platform.UI.Views;

namespace Orvo.App.Developer;

/// <summary>
/// A tour of the UI toolkit, built in code and shown with "--scene toolkit": the camera
/// picture behind a scan frame and hint, a top bar kept clear of the notch, an info button and one test
/// panel that it fades in and out. Sizes are canvas units of a 1080 × 1920 portrait reference, scaled to
/// the screen's height.
/// </summary>
public static class ToolkitScene
{

    public const float TopBarHeight = 170;
    public const float InfoButtonSize = 120;
    /// <summary>
    /// Equals the space above and below the button in the bar, (170 - 120) / 2 = 25, so a change to
    /// either size calls for a new value here.
    /// </summary>
    public const float InfoButtonMargin = 25;
    public static readonly Vector2 TestPanelSize = new(840, 760);
    public const float TestPanelPadding = 48;
    public const float HeadingFontSize = 64;
    public const float BodyFontSize = 44;
    public const string HeadingText = "Grüße aus Köln";
    public const string BodyText = "Straßenbahn 2,50 €, Fähre 4 €. Ärger? Öfter üben! Hier erscheinen später die Inhalte der Seite.";
    public const string ScanHintText = "Point the camera at a printed page";

    public static readonly UiColor TopBarColour = UiColor.FromBytes(18, 48, 74);
    public static readonly UiColor InfoButtonColour = UiColor.FromBytes(242, 163, 58);
    public static readonly UiColor TestPanelColour = UiColor.FromBytes(46, 139, 87);
    public static readonly UiColor TextColour = UiColor.White;

    public static Node Build()
    {
        var root = new Node(nameof(ToolkitScene));
        // TestPanel calls on this type and RotationSettings each time it opens or closes, so the
        // root carries one of each.
        root.AddComponent<BackButtonHandler>();
        root.AddComponent<RotationSettings>();
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>(s =>
        {
            s.ReferenceResolution = CameraScene.ReferenceResolution;
            // A value of 1 matches height alone, so the width in units varies with the screen. At
            // 1080 × 2400 the scale is 2400 / 1920 = 1.25 and the canvas is 1080 / 1.25 = 864
            // units wide, just enough for the 840-unit panel.
            s.MatchWidthOrHeight = 1;
        });

        BuildCameraView(root);
        var panel = BuildTestPanel(root);
        BuildTopBar(root, panel);
        return root;
    }

    private static void BuildCameraView(Node root)
    {
        var view = Child(root, "CameraView");
        view.GetComponent<LayoutRect>()!.FillParent();

        // Four corner marks of the frame the page should fill.
        const float frame = 720, length = 110, thickness = 10;
        var marks = new (Vector2 Corner, Vector2 Size)[]
        {
            (new(-1, 1), new(length, thickness)), (new(-1, 1), new(thickness, length)),
            (new(1, 1), new(length, thickness)), (new(1, 1), new(thickness, length)),
            (new(-1, -1), new(length, thickness)), (new(-1, -1), new(thickness, length)),
            (new(1, -1), new(length, thickness)), (new(1, -1), new(thickness, length)),
        };
        foreach (var (corner, size) in marks)
        {
            var mark = Child(view, "ScanFrameMark");
            var rect = mark.GetComponent<LayoutRect>()!;
            rect.SetAnchors(new Vector2(0.5f), new Vector2(0.5f));
            // Maps a corner sign of -1 to pivot 0 and +1 to pivot 1, so each bar grows inwards
            // from its frame corner. For (-1, 1) the pivot is (0, 1) at position (-360, 360), and
            // the horizontal bar runs from x = -360 to -250 and from y = 360 down to 350.
            rect.Pivot = new Vector2((1 + corner.X) / 2, (1 + corner.Y) / 2);
            rect.SetSizeAndPosition(size, corner * (frame / 2));
            mark.AddComponent<ImageView>(v =>
            {
                v.Color = UiColor.White.WithAlpha(0.8f);
                v.HitTarget = false;
            });
        }

        var hint = Child(view, "ScanHint");
        var hintRect = hint.GetComponent<LayoutRect>()!;
        hintRect.SetAnchors(new Vector2(0.5f), new Vector2(0.5f));
        // The position is -360 - 110 = -470, which with a centred pivot leaves 50 units between
        // the frame's lower edge and the 120-unit text box.
        hintRect.SetSizeAndPosition(new Vector2(900, 120), new Vector2(0, -frame / 2 - 110));
        hint.AddComponent<TextView>(t =>
        {
            t.Text = ScanHintText;
            t.FontSize = 46;
            t.Alignment = TextAnchor.MiddleCenter;
            t.Color = UiColor.White.WithAlpha(0.85f);
        });
    }

    private static TestPanel BuildTestPanel(Node root)
    {
        var node = Child(root, "TestPanel");
        var rect = node.GetComponent<LayoutRect>()!;
        rect.SetAnchors(new Vector2(0.5f), new Vector2(0.5f));
        rect.SetSizeAndPosition(TestPanelSize, Vector2.Zero);
        node.AddComponent<ImageView>(v => v.Color = TestPanelColour);

        var heading = Child(node, "Heading");
        var headingRect = heading.GetComponent<LayoutRect>()!;
        headingRect.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        headingRect.Pivot = new Vector2(0.5f, 1);
        // The anchors stretch across the panel, so the width is an offset from the parent's: 840 -
        // 96 = 744 units. The height, with both anchors at the top, is a plain 100.
        headingRect.SetSizeAndPosition(new Vector2(-2 * TestPanelPadding, 100), new Vector2(0, -TestPanelPadding));
        heading.AddComponent<TextView>(t =>
        {
            t.Text = HeadingText;
            t.FontSize = HeadingFontSize;
            t.Color = TextColour;
        });

        var body = Child(node, "Body");
        var bodyRect = body.GetComponent<LayoutRect>()!;
        bodyRect.FillParent();
        bodyRect.OffsetMin = new Vector2(TestPanelPadding, TestPanelPadding);
        // The text starts 48 + 140 = 188 units below the panel's top. The heading ends at 48 + 100
        // = 148, which leaves a gap of 40.
        bodyRect.OffsetMax = new Vector2(-TestPanelPadding, -TestPanelPadding - 140);
        body.AddComponent<TextView>(t =>
        {
            t.Text = BodyText;
            t.FontSize = BodyFontSize;
            t.Color = TextColour;
        });

        var group = node.AddComponent<FadeGroup>();
        // The group sits on the panel's own node, so heading and body fade with it. Without the
        // assignment Show and Close return at once and the button does nothing.
        return node.AddComponent<TestPanel>(p => p.Group = group);
    }

    private static void BuildTopBar(Node root, TestPanel panel)
    {
        var bar = Child(root, "TopBar");
        var rect = bar.GetComponent<LayoutRect>()!;
        rect.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SetSizeAndPosition(new Vector2(0, TopBarHeight), Vector2.Zero);
        bar.AddComponent<ImageView>(v => v.Color = TopBarColour);
        bar.AddComponent<SafeArea>();

        var title = Child(bar, "Title");
        var titleRect = title.GetComponent<LayoutRect>()!;
        titleRect.FillParent();
        titleRect.OffsetMin = new Vector2(40, 0);
        title.AddComponent<TextView>(t =>
        {
            t.Text = "Orvo";
            t.FontSize = 64;
            t.Alignment = TextAnchor.MiddleLeft;
            t.Color = TextColour;
        });

        var button = Child(bar, "InfoButton");
        var buttonRect = button.GetComponent<LayoutRect>()!;
        buttonRect.SetAnchors(new Vector2(1, 0.5f), new Vector2(1, 0.5f));
        buttonRect.Pivot = new Vector2(1, 0.5f);
        // The right edge ends 25 + 15 = 40 units inside the bar, the same inset as the title has
        // on the left.
        buttonRect.SetSizeAndPosition(new Vector2(InfoButtonSize), new Vector2(-InfoButtonMargin - 15, 0));
        button.AddComponent<ImageView>(v => v.Color = InfoButtonColour);
        button.AddComponent<Button>().Pressed += panel.Toggle;
        var label = Child(button, "Label");
        label.GetComponent<LayoutRect>()!.FillParent();
        label.AddComponent<TextView>(t =>
        {
            t.Text = "i";
            t.FontSize = 80;
            t.Alignment = TextAnchor.MiddleCenter;
            t.Color = TopBarColour;
            // The label covers the whole button, so it must let presses through to the image
            // beneath it.
            t.HitTarget = false;
        });
    }

    /// <summary>
    /// Gives every child a LayoutRect, which is what lets the builders use GetComponent with a
    /// null-forgiving mark.
    /// </summary>
    private static Node Child(Node parent, string name)
    {
        var node = new Node(name);
        node.SetParent(parent);
        node.AddComponent<LayoutRect>();
        return node;
    }
}
