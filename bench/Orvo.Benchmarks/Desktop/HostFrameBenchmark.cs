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
/// a target of 60. Targets: at most 2 ms per frame for the first scene and for 2,000 UI nodes; 60 fps
/// for the first scene.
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
        using var host = new DesktopHost(new HostOptions(), new DebugLog(new ConsoleLogSink()));
        var first = ToolkitScene.Build();
        if (!host.Open(first)) return;
        host.Engine.TargetFrameRate = 60;
        Measure(host, "first scene (toolkit)", first);
        first.SetActive(false);
        Measure(host, "2,000 UI nodes", host.Engine.LoadScene(ManyNodes(2_000)));
    }

    private static void Measure(DesktopHost host, string name, Node scene)
    {
        var nodes = Count(scene);
        for (var i = 0; i < WarmupFrames; i++) host.RunOneFrame();

        var cpu = new double[MeasuredFrames];
        var wall = Stopwatch.StartNew();
        for (var i = 0; i < MeasuredFrames; i++)
        {
            host.RunOneFrame();
            cpu[i] = host.LastFrameCpuTime.TotalMilliseconds;
        }

        var seconds = wall.Elapsed.TotalSeconds;
        Array.Sort(cpu);
        var commands = UiSystem.Of(host.Engine)?.DrawList.CommandCount ?? 0;
        Console.WriteLine($"{name,-16} {nodes,5} nodes {commands,5} draw commands: host CPU per frame mean {cpu.Average():F3} ms, " +
                          $"median {cpu[MeasuredFrames / 2]:F3} ms, 95th percentile {cpu[MeasuredFrames * 95 / 100]:F3} ms; " +
                          $"{MeasuredFrames / seconds:F1} fps at a target of 60");
    }

    private static int Count(Node node) => 1 + node.Children.Sum(Count);

    /// <summary>A screen-filling grid: panels with a label in every fifth, as a busy list screen has.</summary>
    private static Node ManyNodes(int count)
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
            if (i % TextEvery == 0)
            {
                node.AddComponent<TextView>(t =>
                {
                    t.Text = $"Nr. {i}";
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
