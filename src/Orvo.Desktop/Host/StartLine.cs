namespace Orvo.Desktop.Host;

/// <summary>
/// The one line the terminal shows at start: the window's size, the content service's address and whether it
/// answers, where the data lives, and how to quit.
/// </summary>
internal static class StartLine
{
    private static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(3);

    public static string Build(HostOptions options, string serviceUrl, bool? answers, string dataFolder) =>
        $"Orvo: window {options.Width}x{options.Height}; content service {serviceUrl} " +
        (answers switch { true => "(answers)", false => "(does not answer)", null => "(not started)" }) +
        $"; data in {dataFolder}; Ctrl+Q or the window's close button quits (so does Escape twice with nothing open); " +
        "--verbose shows every log line.";

    /// <summary>Whether anything answers HTTP at the service's address within a few seconds; any status counts.</summary>
    public static bool Answers(string serviceUrl)
    {
        try
        {
            using var client = new HttpClient { Timeout = ProbeTimeout };
            using var response = client.GetAsync(serviceUrl + "health", HttpCompletionOption.ResponseHeadersRead).GetAwaiter().GetResult();
            return true;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
        {
            return false;
        }
    }
}
