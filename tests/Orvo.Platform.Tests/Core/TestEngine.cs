/*
 * Builds an engine with a loaded root scene for tests, which then add nodes under that root and
 * step frames by hand.
 */
using Orvo.Platform.Core;
using Orvo.Platform.Logging;

namespace Orvo.Platform.Tests.Core;

/// <summary>A headless engine with a fixed frame time and an in-memory log.</summary>
public sealed class TestEngine
{
    public TestEngine(double frameSeconds = 0.125)
    {
        Engine = new Engine(new FixedStepClock(frameSeconds), new PlatformServices { Log = new DebugLog(LogLines) });
        Root = Engine.LoadScene(new Node("Scene"));
    }

    public Engine Engine { get; }

    public Node Root { get; }

    /// <summary>
    /// Property initialisers run before the constructor body, so the sink already exists when the
    /// constructor hands it to the log.
    /// </summary>
    public MemoryLogSink LogLines { get; } = new();

    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++) Engine.RunFrame();
    }

    public Node AddNode(string name, Node? parent = null)
    {
        var node = new Node(name);
        node.SetParent(parent ?? Root);
        return node;
    }
}
