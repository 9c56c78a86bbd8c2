/*
 * Wires an engine to a fixed clock, scripted input and an in-memory log, installs the UI system
 * and loads an empty scene whose root takes the nodes under test. Tests advance time only by
 * running frames.
 */
using Orvo.Platform;
using Orvo.Platform.Core;
using Orvo.Platform.Devices;
using Orvo.Platform.Logging;
using Orvo.Platform.UI;

namespace Orvo.App.Tests.Shell;

/// <summary>A headless engine with fixed 0.125 s frames and scripted input; disposing destroys its scene so singletons go with it.</summary>
public sealed class ShellTestEngine : IDisposable
{
    /// <summary>
    /// Input and LogLines are set by their initializers, which run before this body, so they can be
    /// handed to the services here.
    /// </summary>
    public ShellTestEngine(IScreen? screen = null, SystemLanguage language = SystemLanguage.English)
    {
        Engine = new Engine(new FixedStepClock(0.125), new PlatformServices
        {
            Log = new DebugLog(LogLines),
            Input = Input,
            Screen = screen ?? new HeadlessScreen(),
            Language = new SystemLanguageSource(language),
        });
        UiSystem.Install(Engine);
        Root = Engine.LoadScene(new Node("Scene"));
    }

    public Engine Engine { get; }

    public Node Root { get; }

    public ScriptedInput Input { get; } = new();

    public MemoryLogSink LogLines { get; } = new();

    /// <summary>
    /// Eight frames make one second.
    /// </summary>
    public void RunFrames(int count = 1)
    {
        for (var i = 0; i < count; i++) Engine.RunFrame();
    }

    public Node AddNode(string name)
    {
        var node = new Node(name);
        node.SetParent(Root);
        return node;
    }

    public void Dispose() => Root.DestroyImmediate();
}
