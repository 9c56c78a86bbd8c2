/*
 * Measures what layout, idle frames and hit-testing cost on a headless engine, and prints each
 * timing beside its target. Run creates the engine, has BuildScreen make the node tree, lets a few
 * frames settle it and then takes its timings one after another on that same tree, so each step
 * starts from the state the one before it left. BuildScreen also hands back one cell from the
 * middle of the tree, which Run resizes to trigger the small layout passes. Report only prints a
 * verdict: a missed target stops nothing.
 */
using System.Diagnostics;
using System.Numerics;
using Orvo.Platform;
using Orvo.Platform.Core;
using Orvo.Platform.Devices;
using Orvo.Platform.Logging;
using Orvo.Platform.UI;
using Orvo.Platform.UI.Controls;
using Orvo.Platform.UI.Layout;
using Orvo.Platform.UI.Views;

namespace Orvo.Benchmarks.UI;

/// <summary>
/// A screen of 2,000 UI nodes: a scroll view whose column holds 200 rows of ten views each.
/// Targets: the layout pass after one rectangle changed within 1 ms; a full relayout after the screen's
/// width changed (every row and cell placed again) within 0.5 ms; a frame in which nothing changed runs
/// no layout work (and allocates nothing); hit-testing one touch within 0.1 ms.
/// </summary>
public static class UiBenchmark
{
    private const int Rows = 200;
    /// <summary>
    /// Cells in a row. With the row's own node that makes ten, so the tree counts 200 × 10 + 3 =
    /// 2,003 nodes, the three being canvas, viewport and content.
    /// </summary>
    private const int ViewsPerRow = 9;

    public static void Run()
    {
        var screen = new HeadlessScreen();
        var engine = new Orvo.Platform.Core.Engine(new FixedStepClock(1 / 30.0), new PlatformServices { Log = new DebugLog(new MemoryLogSink()), Screen = screen });
        var ui = UiSystem.Install(engine);
        var root = engine.LoadScene(new Node("Scene"));
        var (nodes, leaf) = BuildScreen(root);
        // The first layout of the whole tree falls into these untimed frames; without them it
        // would be counted in the first timing below.
        for (var i = 0; i < 5; i++) engine.RunFrame();
        Console.WriteLine($"UI nodes: {nodes}");

        const int rounds = 2_000;
        var layout = Stopwatch.StartNew();
        var controllers = 0;
        for (var i = 0; i < rounds; i++)
        {
            // The width alternates between 40 and 60, so from the second round on each pass
            // follows a real change of size.
            leaf.SizeDelta = new Vector2(40 + i % 2 * 20, 40);
            ui.ForceUpdateCanvases();
            controllers += ui.LastPass.ControllersRun;
        }

        layout.Stop();
        Report("layout pass after one rectangle changed", layout.Elapsed.TotalMilliseconds / rounds, "ms", 1.0);
        Console.WriteLine($"  layout controllers run per pass: {controllers / (double)rounds:0.#}");

        // A window dragged wider and back: the canvas, the scroll view and every row and cell change width.
        var relayout = Stopwatch.StartNew();
        controllers = 0;
        for (var i = 0; i < rounds; i++)
        {
            // 1080 on even rounds and 960 on odd ones; the last round, 1,999, therefore leaves the
            // screen at 960.
            screen.SetSize(1080 - i % 2 * 120, 1920);
            ui.ForceUpdateCanvases();
            controllers += ui.LastPass.ControllersRun;
        }

        relayout.Stop();
        // Back to full width, with the layout this causes done outside the timing, so that it is
        // not charged to the idle frames below and the hit points fit a 1080 × 1920 screen.
        screen.SetSize(1080, 1920);
        ui.ForceUpdateCanvases();
        Report("full relayout after the screen's width changed", relayout.Elapsed.TotalMilliseconds / rounds, "ms", 0.5);
        Console.WriteLine($"  layout controllers run per pass: {controllers / (double)rounds:0.#}");

        var frame = Stopwatch.StartNew();
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var relaid = 0;
        for (var i = 0; i < rounds; i++)
        {
            engine.RunFrame();
            relaid += ui.LastPass.ControllersRun + ui.LastPass.NotificationsSent;
        }

        frame.Stop();
        // Read before the report's string is built, since that allocates too. The counter covers
        // this thread only, and the whole-number division below drops fractions: 1,999 bytes over
        // 2,000 frames print as 0.
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Console.WriteLine($"unchanged frame: layout work {relaid} (target 0), {frame.Elapsed.TotalMilliseconds / rounds:0.000} ms a frame " +
                          $"including the draw list of {ui.DrawList.CommandCount} commands, {allocated / rounds} bytes allocated a frame");

        // The centre of the 1080 × 1920 screen; the second point lies 5 pixels from its right
        // edge.
        var hitPoint = new Vector2(540, 960);
        var missPoint = new Vector2(1075, 5);
        Node? hit = null;
        var hitTest = Stopwatch.StartNew();
        for (var i = 0; i < rounds * 10; i++) hit = ui.Events.HitTest(hitPoint, out _);
        hitTest.Stop();
        Report($"hit-test of one touch on a view ({hit?.Name})", hitTest.Elapsed.TotalMilliseconds / (rounds * 10), "ms", 0.1);
        var missTest = Stopwatch.StartNew();
        for (var i = 0; i < rounds * 10; i++) ui.Events.HitTest(missPoint, out _);
        missTest.Stop();
        Report("hit-test of one touch beside every view (whole tree)", missTest.Elapsed.TotalMilliseconds / (rounds * 10), "ms", 0.1);
    }

    private static (int Nodes, LayoutRect Leaf) BuildScreen(Node root)
    {
        var nodes = 0;
        // Creates and counts the nodes below the scene's root; the root itself is not in the
        // returned number.
        Node Add(string name, Node parent)
        {
            nodes++;
            var node = new Node(name);
            node.SetParent(parent);
            return node;
        }

        var canvasNode = Add("Canvas", root);
        canvasNode.AddComponent<Canvas>();
        // Matching the height: a change of the screen's width changes the canvas's width, and every row follows.
        canvasNode.AddComponent<CanvasScaler>(s => { s.ReferenceResolution = new Vector2(1080, 1920); s.MatchWidthOrHeight = 1; });
        var viewport = Add("Viewport", canvasNode).AddComponent<LayoutRect>();
        viewport.FillParent();
        viewport.Node.AddComponent<ImageView>();
        viewport.Node.AddComponent<RectClip>();
        var content = Add("Content", viewport.Node).AddComponent<LayoutRect>();
        content.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        content.Pivot = new Vector2(0.5f, 1);
        // A row takes 56 of height plus the group's spacing of 4, so 200 rows get 12,000. Row
        // height, spacing and this figure have to change together.
        content.SizeDelta = new Vector2(0, Rows * 60);
        content.Node.AddComponent<VerticalLayoutGroup>(g => { g.ChildControlWidth = true; g.ChildForceExpandWidth = true; g.Spacing = 4; });
        var scroll = viewport.Node.AddComponent<ScrollView>(s => s.Horizontal = false);
        scroll.Content = content;

        LayoutRect? leaf = null;
        for (var r = 0; r < Rows; r++)
        {
            var row = Add($"Row{r}", content.Node).AddComponent<LayoutRect>();
            row.SizeDelta = new Vector2(0, 56);
            row.Node.AddComponent<ImageView>();
            row.Node.AddComponent<HorizontalLayoutGroup>(g => { g.Spacing = 8; g.ChildAlignment = TextAnchor.MiddleLeft; });
            for (var v = 0; v < ViewsPerRow; v++)
            {
                var cell = Add($"Cell{v}", row.Node).AddComponent<LayoutRect>();
                cell.SizeDelta = new Vector2(40, 40);
                // Cells 0, 3 and 6 carry text and the other six an image; cell 4 is an image with
                // a button on the same node.
                if (v % 3 == 0) cell.Node.AddComponent<TextView>(t => { t.Text = $"Item {r}.{v}"; t.FontSize = 20; });
                else cell.Node.AddComponent<ImageView>();
                if (v == 4) cell.Node.AddComponent<Button>();
                // Picks cell 4 of row 100. The non-null return below depends on this match, so
                // ViewsPerRow must stay at 5 or more.
                if (r == Rows / 2 && v == 4) leaf = cell;
            }
        }

        return (nodes, leaf!);
    }

    /// <summary>
    /// A value equal to its target still passes.
    /// </summary>
    private static void Report(string what, double value, string unit, double target) =>
        Console.WriteLine($"{what}: {value:0.0000} {unit} (target at most {target} {unit}) {(value <= target ? "ok" : "OVER TARGET")}");
}
