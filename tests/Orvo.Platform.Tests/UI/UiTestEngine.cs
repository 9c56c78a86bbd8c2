using System.Numerics;
using Orvo.Platform.Core;
using Orvo.Platform.Devices;
using Orvo.Platform.Logging;
using Orvo.Platform.UI;

namespace Orvo.Platform.Tests.UI;

/// <summary>A headless engine with a 1000 x 2000 screen, scripted input and an overlay canvas at one pixel per unit.</summary>
public sealed class UiTestEngine
{
    public UiTestEngine(int width = 1000, int height = 2000)
    {
        Screen = new HeadlessScreen(width, height);
        Engine = new Engine(new FixedStepClock(0.125), new PlatformServices { Log = new DebugLog(LogLines), Screen = Screen, Input = Input });
        Ui = UiSystem.Install(Engine);
        Root = Engine.LoadScene(new Node("Scene"));
        CanvasNode = AddNode("Canvas", Root);
        Canvas = CanvasNode.AddComponent<Canvas>();
    }

    public Engine Engine { get; }

    public UiSystem Ui { get; }

    public HeadlessScreen Screen { get; }

    public ScriptedInput Input { get; } = new();

    public MemoryLogSink LogLines { get; } = new();

    public Node Root { get; }

    public Node CanvasNode { get; }

    public Canvas Canvas { get; }

    public void RunFrames(int count = 1)
    {
        for (var i = 0; i < count; i++) Engine.RunFrame();
    }

    public Node AddNode(string name, Node? parent = null)
    {
        var node = new Node(name);
        node.SetParent(parent ?? CanvasNode);
        return node;
    }

    /// <summary>A UI node with a rectangle placed by its anchors, pivot, position and size.</summary>
    public LayoutRect AddRect(string name, Node? parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var rect = AddNode(name, parent).AddComponent<LayoutRect>();
        rect.SetAnchors(anchorMin, anchorMax);
        rect.Pivot = pivot;
        rect.SetSizeAndPosition(sizeDelta, anchoredPosition);
        return rect;
    }

    /// <summary>A press and release at one point over two frames.</summary>
    public void Tap(Vector2 position, int finger = 0)
    {
        Input.Press(finger, position);
        RunFrames();
        Input.Release(finger);
        RunFrames();
    }
}
