using System.Globalization;
using Orvo.ContentService.Contracts;
using Orvo.ContentService.Storage;

namespace Orvo.Benchmarks.Service;

/// <summary>
/// Plausible analytics of readers of the demo publication: sessions of an app start, page scans, video plays (start
/// and stop with their play's id, as the app reports them) and the page's links, galleries and 360° pictures opened,
/// each session one bundle, as the app uploads them.
/// </summary>
/// <param name="pages">Each page's marker, its videos' content ids, and its other items (content id and content type).</param>
public sealed class ReaderEvents(IReadOnlyList<(int MarkerId, int[] VideoContentIds, (int Id, int Type)[] Items)> pages, int readers, int seed)
{
    private static readonly string[] Languages = ["German", "English", "German", "French", "Polish", "English", "Czech", "Italian"];
    private static readonly CultureInfo German = CultureInfo.GetCultureInfo("de-DE");
    private readonly Random _random = new(seed);
    private readonly string[] _users = Enumerable.Range(0, readers).Select(i => new Guid(i, 0, 0, new byte[8]).ToString("D")).ToArray();

    /// <summary>The store's pages as the constructor takes them.</summary>
    public static async Task<List<(int MarkerId, int[] VideoContentIds, (int Id, int Type)[] Items)>> PagesAsync(IContentStore store)
    {
        var pages = new List<(int, int[], (int, int)[])>();
        foreach (var target in await store.ListTargetsAsync(CancellationToken.None))
            if (await store.FindMarkerAsync(target.MarkerGuid, CancellationToken.None) is { } marker)
                pages.Add((marker.Id, marker.Content.Where(c => c.VideoStreams.Count > 0).Select(c => c.Id).ToArray(),
                    marker.Content.Where(c => c.VideoStreams.Count == 0).Select(c => (c.Id, c.ContentType)).ToArray()));
        return pages;
    }

    /// <summary>One reader's session: its events in the order the app logs them.</summary>
    public List<CustomEventRequest> Session()
    {
        var reader = _random.Next(_users.Length);
        var user = _users[reader];
        var language = Languages[reader % Languages.Length];
        var events = new List<CustomEventRequest> { Event("app_started", ("userid", user)) };
        var scans = 1 + _random.Next(4);
        for (var s = 0; s < scans; s++)
        {
            // Earlier pages are read more often.
            var page = pages[Math.Min(pages.Count - 1, (int)(pages.Count * _random.NextDouble() * _random.NextDouble()))];
            var marker = page.MarkerId.ToString(German);
            events.Add(Event("marker_scanned", ("markerId", marker), ("language", language), ("userid", user)));
            foreach (var (id, type) in page.Items)
            {
                if (_random.NextDouble() >= 0.25) continue;
                var item = id.ToString(German);
                events.Add(type switch
                {
                    1 => Event("gallery_opened", ("markerId", marker), ("contentId", item), ("picturesSeen", (1 + _random.Next(5)).ToString(German)), ("language", language), ("userid", user)),
                    2 => Event("panorama_opened", ("markerId", marker), ("contentId", item), ("secondsViewed", ((float)(_random.NextDouble() * 60)).ToString(German)), ("language", language), ("userid", user)),
                    _ => Event("link_opened", ("markerId", marker), ("contentId", item), ("language", language), ("userid", user)),
                });
            }

            if (page.VideoContentIds.Length == 0 || _random.NextDouble() < 0.4)
                continue;
            var content = page.VideoContentIds[_random.Next(page.VideoContentIds.Length)].ToString(German);
            var path = $"media/videos/{content}.mp4";
            var watched = _random.NextDouble() < 0.25 ? 1f : (float)(_random.NextDouble() * 0.95);
            var play = new Guid(_random.Next(), (short)_random.Next(), (short)_random.Next(), new byte[8]).ToString("D");
            events.Add(Event("marker_scanned", ("contentId", content), ("videoPath", path), ("percentPlayed", 0f.ToString(German)), ("playId", play), ("playEvent", "start"), ("language", language), ("userid", user)));
            events.Add(Event("marker_scanned", ("contentId", content), ("videoPath", path), ("percentPlayed", watched.ToString(German)), ("playId", play), ("playEvent", "stop"), ("language", language), ("userid", user)));
        }

        // Now and then the reader opens the archive and plays one of its videos.
        if (_random.NextDouble() < 0.15)
        {
            events.Add(Event("archive_opened", ("language", language), ("userid", user)));
            if (_random.NextDouble() < 0.6)
            {
                var path = $"media/videos/archive-{_random.Next(32)}.mp4";
                var play = new Guid(_random.Next(), (short)_random.Next(), (short)_random.Next(), new byte[8]).ToString("D");
                var watched = _random.NextDouble() < 0.3 ? 1f : (float)(_random.NextDouble() * 0.95);
                events.Add(Event("archive_video_played", ("videoPath", path), ("percentPlayed", 0f.ToString(German)), ("playId", play), ("playEvent", "start"), ("language", language), ("userid", user)));
                events.Add(Event("archive_video_played", ("videoPath", path), ("percentPlayed", watched.ToString(German)), ("playId", play), ("playEvent", "stop"), ("language", language), ("userid", user)));
            }
        }
        return events;
    }

    private static CustomEventRequest Event(string name, params (string Key, string Value)[] data) =>
        new() { Name = name, Data = data.Select(d => (DataInfo?)new DataInfo { Name = d.Key, Value = d.Value }).ToList() };
}
