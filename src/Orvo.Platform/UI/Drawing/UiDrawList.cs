namespace Orvo.Platform.UI.Drawing;

/// <summary>
/// What the UI looks like this frame, for the host's renderer: rebuilt in the layout stage after layout,
/// read in the draw stage. World-space canvases come first (draw them with the 3D scene, in
/// <see cref="DrawCanvas.SortOrder"/> order), then overlay canvases, lowest sort order first, each drawn
/// over the previous ones. Within a canvas, later commands are drawn above earlier ones. The storage is
/// reused from frame to frame; spans are valid until the next rebuild.
/// </summary>
public sealed class UiDrawList
{
    private DrawCommand[] _commands = new DrawCommand[256];
    private readonly List<DrawCanvas> _canvases = [];

    public ReadOnlySpan<DrawCommand> Commands => _commands.AsSpan(0, CommandCount);

    public IReadOnlyList<DrawCanvas> Canvases => _canvases;

    public int CommandCount { get; private set; }

    /// <summary>Bumped on every rebuild.</summary>
    public int Version { get; private set; }

    public ReadOnlySpan<DrawCommand> CommandsOf(DrawCanvas canvas) => _commands.AsSpan(canvas.First, canvas.Count);

    internal void Clear()
    {
        Array.Clear(_commands, 0, CommandCount);
        CommandCount = 0;
        _canvases.Clear();
        Version++;
    }

    internal ref DrawCommand Add()
    {
        if (CommandCount == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
        return ref _commands[CommandCount++];
    }

    internal void AddCanvas(DrawCanvas canvas) => _canvases.Add(canvas);
}
