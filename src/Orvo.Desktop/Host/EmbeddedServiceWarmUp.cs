using System.Text.Json;
using Orvo.Desktop.Pages;
using Orvo.Platform.Logging;

namespace Orvo.Desktop.Host;

/// <summary>
/// The content service this process runs answers its first marker in 50-100 ms and the next in about one: its code
/// for a marker and for a range of a video is compiled, and its database read, at the first ones. A reader's first
/// page should not pay for that, so at start the marker of one page of the desk and the first byte of its first
/// video are asked for and thrown away, off the main thread (reading a marker or a video records nothing). Only for
/// the service of this process: another one is up and warm on its own.
/// </summary>
internal static class EmbeddedServiceWarmUp
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    public static Task Start(string baseUrl, IReadOnlyList<DeskPage> pages, DebugLog log) => Task.Run(async () =>
    {
        if (pages.Select(p => MarkerOf(p.Metadata)).FirstOrDefault(m => m is not null) is not { } marker) return;
        using var client = new HttpClient { Timeout = Patience };
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            var answer = await client.GetStringAsync(new Uri(new Uri(baseUrl), $"api/v1/marker/{Uri.EscapeDataString(marker)}")).ConfigureAwait(false);
            if (FirstVideo(answer) is not { } video) return;
            using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(new Uri(baseUrl), video));
            request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(0, 0);
            using var _ = await client.SendAsync(request).ConfigureAwait(false);
            log.Debug($"Content service: warmed up (a marker, a video's first byte) in {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms.");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or UriFormatException or JsonException)
        {
            log.Debug($"Content service: warming it up failed ({e.Message}); the first page waits for it.");
        }
    });

    /// <summary>The marker a page's metadata names ({"MarkerGuid": ...}); nothing when it names none.</summary>
    private static string? MarkerOf(string metadata)
    {
        try
        {
            using var json = JsonDocument.Parse(metadata);
            return json.RootElement.ValueKind == JsonValueKind.Object && json.RootElement.TryGetProperty("MarkerGuid", out var guid)
                && guid.ValueKind == JsonValueKind.String ? guid.GetString() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The first video address of a marker answer's contents; nothing when it has none.</summary>
    private static string? FirstVideo(string answer)
    {
        using var json = JsonDocument.Parse(answer);
        if (!json.RootElement.TryGetProperty("Data", out var data) || data.ValueKind != JsonValueKind.Object
            || !data.TryGetProperty("Content", out var contents) || contents.ValueKind != JsonValueKind.Array) return null;
        foreach (var content in contents.EnumerateArray())
        {
            if (content.ValueKind != JsonValueKind.Object) continue;
            foreach (var field in content.EnumerateObject())
                if (field.Name.StartsWith("VideoStreamUrl", StringComparison.Ordinal) && field.Value.ValueKind == JsonValueKind.String
                    && field.Value.GetString() is { Length: > 0 } address) return address;
        }

        return null;
    }
}
