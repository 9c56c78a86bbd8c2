namespace Orvo.Platform.Devices;

/// <summary>The headless browser: it opens nothing and remembers every address it was asked to open.</summary>
public sealed class RecordingSystemBrowser : ISystemBrowser
{
    private readonly List<string> _opened = [];

    public IReadOnlyList<string> OpenedUrls => _opened;

    public void OpenUrl(string url) => _opened.Add(url);
}
