using Orvo.Platform.Logging;

namespace Orvo.Desktop.Desk;

/// <summary>The desk of the content service's own target list: the printed pages of the publication it serves.</summary>
public static class ServiceDesk
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Reads "api/v1/targets" of <paramref name="baseUrl"/> and the page images it names, before the window
    /// opens. Nothing (and a log line) when the list cannot be had; the app then runs without pages.
    /// </summary>
    public static DeskTracker? Load(string baseUrl, DeskOptions options, DebugLog log)
    {
        using var client = new HttpClient { Timeout = Timeout };
        try
        {
            var json = client.GetStringAsync(baseUrl + "api/v1/targets").GetAwaiter().GetResult();
            var pages = DeskCatalogue.ToPages(DeskCatalogue.Parse(json, log), address => Download(client, baseUrl, address, log), DeskSetup.Decode, log);
            return new DeskTracker(pages, new VirtualCamera(), options);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
        {
            log.Error($"Desk: the target list of {baseUrl} could not be read ({e.Message}).");
            return null;
        }
    }

    // Page images come from the service itself; an address elsewhere is left blank rather than fetched.
    private static byte[]? Download(HttpClient client, string baseUrl, string address, DebugLog log)
    {
        if (!address.StartsWith(baseUrl, StringComparison.OrdinalIgnoreCase))
        {
            log.Warning($"Desk: page image '{address}' is not on the content service; left blank.");
            return null;
        }

        try
        {
            return client.GetByteArrayAsync(address).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            log.Warning($"Desk: page image {address} could not be read ({e.Message}).");
            return null;
        }
    }
}
