using Orvo.App.Recognition;
using Orvo.Platform;
using Orvo.Platform.Core;
using Orvo.Platform.Logging;

namespace Orvo.App.Tests;

/// <summary>A headless engine with a fixed frame time, an in-memory log and the platform's real HTTP and image loading.</summary>
public sealed class AppTestEngine
{
    public const double FrameSeconds = 0.125;

    /// <param name="serviceUrl">The content service's address for this engine; the default address when absent.</param>
    public AppTestEngine(PlatformServices? services = null, double frameSeconds = FrameSeconds, string? serviceUrl = null)
    {
        Engine = new Engine(new FixedStepClock(frameSeconds), services ?? new PlatformServices { Log = new DebugLog(LogLines) });
        if (services is not null) Engine.Log.AddSink(LogLines);
        if (serviceUrl is not null) ServiceSettings.Of(Engine).Configure(serviceUrl);
        Root = Engine.LoadScene(new Node("Scene"));
    }

    public Engine Engine { get; }

    public Node Root { get; }

    public MemoryLogSink LogLines { get; } = new();

    /// <summary>Puts <paramref name="scene"/> under the root and runs its first frame, as the app opens a scene.</summary>
    public Node Open(Node scene)
    {
        scene.SetParent(Root);
        RunFrames(1);
        return scene;
    }

    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++) Engine.RunFrame();
    }

    /// <inheritdoc cref="EngineSteps.RunUntil"/>
    public void RunUntil(Func<bool> condition) => Engine.RunUntil(condition, log: LogLines);

    public Node AddNode(string name, Node? parent = null)
    {
        var node = new Node(name);
        node.SetParent(parent ?? Root);
        return node;
    }

    public int Count(string text) => LogLines.Entries.Count(e => e.Message.Contains(text, StringComparison.Ordinal));
}
