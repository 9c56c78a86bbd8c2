using Orvo.App.Developer;
using System.Diagnostics;
using System.Numerics;
using Orvo.App.Scenes;
using Orvo.Desktop.Host;
using Orvo.Platform.Core;
using Orvo.Platform.Logging;
using Orvo.Platform.UI;
using Orvo.Platform.UI.Views;

namespace Orvo.Benchmarks.Desktop;

/// <summary>
/// The desktop host in a real window (run under Xvfb on a machine without a screen): the host's own CPU
/// time per frame (input, the engine frame with its layout and draw-list walk, the renderer's batching;
/// presenting and the GL driver's work at the swap are left out), and the frame rate the window holds at
/// a target of 60, and a caption whose scale animates over every text size (the whole process's CPU per
/// frame, the longest frame and the font atlases it leaves loaded). Beside the host's own time every
/// screen reports what the user pays: the whole process's CPU (every thread, the GL driver's presenting
/// included) and the main thread's, per frame and as a share of one core, and the first screen is also
/// measured at the app's own frame rate. Targets: at most 2 ms per frame for the first scene and for
/// 2,000 UI nodes; 60 fps for the first scene and for 2,000 text lines, also while one label on that
/// screen changes every frame (so that every frame is drawn); for the zooming caption, no frame over
/// 50 ms and at most 32 atlases.
/// </summary>
public static class HostFrameBenchmark
{
    private const int WarmupFrames = 60;
    private const int MeasuredFrames = 600;
    private const int TextEvery = 5;

    public static void Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("host: needs a display; on a machine without one: xvfb-run -a -s '-screen 0 1920x1080x24' dotnet run -c Release --project bench/Orvo.Benchmarks -- host");
            return;
        }

        // One window for both screens: the first is switched off when the second comes in.
        using var host = new DesktopHost(new HostOptions(), new DebugLog(new ConsoleLogSink { MinimumLevel = LogLevel.Warning }));
        var first = ToolkitScene.Build();
        if (!host.Open(first)) return;
        var appRate = host.Engine.TargetFrameRate;
        Measure(host, $"first scene at the app's {appRate} fps", first);
        host.Engine.TargetFrameRate = 60;
        Measure(host, "first scene (toolkit)", first);
        first.SetActive(false);
        var many = host.Engine.LoadScene(ManyNodes(2_000));
        Measure(host, "2,000 UI nodes", many);
        many.SetActive(false);
        var lines = host.Engine.LoadScene(ManyNodes(2_000, textEvery: 1));
        Measure(host, "2,000 text lines", lines);
        // The same screen while one small label on it changes every frame (a clock, a video's time):
        // every frame is drawn, so every text line is drawn again.
        var counter = Counter(lines);
        Measure(host, "2,000 text lines, one label changing every frame", lines, beforeFrame: frame => counter.Text = $"frame {frame}");
        // Beside it, what each part saves: the same frames drawn whole from the picture of the still part
        // (where the window does not keep its picture), drawn in full each time (no picture either), and
        // then with every line drawn glyph by glyph as well (no text cache).
        var (renderer, layer) = (host.Renderer, host.Renderer.Layer);
        var partial = renderer.PartialFrames;
        renderer.PartialFrames = false;
        Measure(host, "the same, drawn whole from the still part's picture", lines, beforeFrame: frame => counter.Text = $"frame {frame}");
        layer.Enabled = false;
        Measure(host, "the same, drawn in full every frame", lines, beforeFrame: frame => counter.Text = $"frame {frame}");
        host.Texts.Enabled = false;
        Measure(host, "the same, drawn in full and glyph by glyph", lines, beforeFrame: frame => counter.Text = $"frame {frame}");
        (host.Texts.Enabled, layer.Enabled, renderer.PartialFrames) = (true, true, partial);
        lines.SetActive(false);
        var (zoom, caption) = ZoomingCaption();
        host.Engine.LoadScene(zoom);
        // From the first frame on: loading font atlases for new sizes is the cost this scene shows.
        Measure(host, "zooming caption", zoom, warmup: false,
            frame => caption.Node.LocalScale = new Vector3(ZoomAt(frame), ZoomAt(frame), 1));
        Console.WriteLine($"zooming caption: {host.Fonts.Count} font atlases loaded after sizes from 6 to 160 pixels and back");
    }

    /// <summary>Scale of the zooming caption: a third to eight times and back, once every 240 frames.</summary>
    private static float ZoomAt(int frame) => 0.3f + 7.7f * (1 - MathF.Cos(frame * MathF.Tau / 240)) / 2;

    private static void Measure(DesktopHost host, string name, Node scene, bool warmup = true, Action<int>? beforeFrame = null)
    {
        var nodes = Count(scene);
        for (var i = 0; warmup && i < WarmupFrames; i++) host.RunOneFrame();

        var cpu = new double[MeasuredFrames];
        var frameWall = new double[MeasuredFrames];
        var processCpu = CpuClock.Process;
        var threadCpu = CpuClock.Thread;
        var wall = Stopwatch.StartNew();
        for (var i = 0; i < MeasuredFrames; i++)
        {
            beforeFrame?.Invoke(i);
            var started = wall.Elapsed;
            host.RunOneFrame();
            frameWall[i] = (wall.Elapsed - started).TotalMilliseconds;
            cpu[i] = host.LastFrameCpuTime.TotalMilliseconds;
        }

        var seconds = wall.Elapsed.TotalSeconds;
        var processMs = (CpuClock.Process - processCpu).TotalMilliseconds / MeasuredFrames;
        var threadMs = (CpuClock.Thread - threadCpu).TotalMilliseconds / MeasuredFrames;
        var core = seconds * 1000 / MeasuredFrames;   // a frame's share of one core, in ms
        Array.Sort(cpu);
        var commands = UiSystem.Of(host.Engine)?.DrawList.CommandCount ?? 0;
        Console.WriteLine($"{name,-16} {nodes,5} nodes {commands,5} draw commands: host CPU per frame mean {cpu.Average():F3} ms, " +
                          $"median {cpu[MeasuredFrames / 2]:F3} ms, 95th percentile {cpu[MeasuredFrames * 95 / 100]:F3} ms; " +
                          $"whole process CPU {processMs:F3} ms a frame ({processMs / core:P0} of a core), " +
                          $"main thread {threadMs:F3} ms ({threadMs / core:P0}); longest frame {frameWall.Max():F1} ms; " +
                          $"{MeasuredFrames / seconds:F1} fps at a target of {host.Engine.TargetFrameRate}");
    }

    private static (Node Root, TextView Caption) ZoomingCaption()
    {
        var root = new Node("ZoomingCaption");
        root.AddComponent<Canvas>();
        var node = new Node("Caption");
        node.SetParent(root);
        var rect = node.AddComponent<LayoutRect>();
        rect.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        rect.SetSizeAndPosition(new Vector2(200, 30), Vector2.Zero);
        var caption = node.AddComponent<TextView>(t =>
        {
            t.Text = "Grüße aus Orvo";
            t.FontSize = 20;
            t.Wrap = false;
        });
        return (root, caption);
    }

    /// <summary>A small label over the top-left corner of <paramref name="root"/>'s canvas.</summary>
    private static TextView Counter(Node root)
    {
        var node = new Node("Counter");
        node.SetParent(root);
        var rect = node.AddComponent<LayoutRect>();
        rect.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        rect.Pivot = new Vector2(0, 1);
        rect.SetSizeAndPosition(new Vector2(200, 40), Vector2.Zero);
        node.AddComponent<ImageView>(v => v.Color = UiColor.FromBytes(20, 20, 20));
        var label = new Node("Label");
        label.SetParent(node);
        label.AddComponent<LayoutRect>().FillParent();
        return label.AddComponent<TextView>(t =>
        {
            t.FontSize = 24;
            t.Wrap = false;
        });
    }

    private static int Count(Node node) => 1 + node.Children.Sum(Count);

    /// <summary>A screen-filling grid: panels with a label in every fifth (or every <paramref name="textEvery"/>th), as a busy list screen has.</summary>
    private static Node ManyNodes(int count, int textEvery = TextEvery)
    {
        var root = new Node("ManyNodes");
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>(s => s.MatchWidthOrHeight = 1);
        var columns = 20;
        var rows = (count - 1 + columns - 1) / columns;
        var cell = new Vector2(1080f / columns, 1920f / rows);
        for (var i = 0; i < count - 1; i++)
        {
            var node = new Node($"cell {i}");
            node.SetParent(root);
            var rect = node.AddComponent<LayoutRect>();
            rect.SetAnchors(Vector2.Zero, Vector2.Zero);
            rect.Pivot = Vector2.Zero;
            rect.SetSizeAndPosition(cell - new Vector2(4), new Vector2(i % columns, i / columns) * cell);
            if (i % textEvery == 0)
            {
                node.AddComponent<TextView>(t =>
                {
                    t.Text = textEvery == 1 ? $"{i,4} harbour lights" : $"Nr. {i}";   // 2,000 lines: 33k glyphs
                    t.FontSize = 18;
                    t.Wrap = false;
                });
            }
            else
            {
                node.AddComponent<ImageView>(v => v.Color = UiColor.FromBytes((byte)(i * 7), (byte)(i * 13), 160));
            }
        }

        return root;
    }
}
