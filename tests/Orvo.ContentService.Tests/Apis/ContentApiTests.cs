/*
 * Compares the video archive endpoint with the demo catalogue, and checks the catalogue itself for
 * variety and true durations. The archive test walks the served list and DemoFiles.Videos side by
 * side, so order matters as well as content. The duration test never calls the service: it reads
 * the MP4 files from disk and uses FindBox and Mp4DurationSeconds to get their lengths.
 */
using System.Buffers.Binary;
using System.Text.Json;

namespace Orvo.ContentService.Tests.Apis;

public sealed class ContentApiTests(ServiceFixture service) : IClassFixture<ServiceFixture>
{
    [Theory]
    [InlineData("api/v1/content/videos/")] // as the app asks
    [InlineData("api/v1/content/videos")]
    public async Task Archive_lists_every_catalogue_video_with_its_keys(string path)
    {
        var answer = JsonDocument.Parse(await service.Client.GetStringAsync(path)).RootElement;

        Assert.Equal(200, answer.GetProperty("StatusCode").GetInt32());
        var videos = answer.GetProperty("Data").EnumerateArray().ToList();
        var expected = DemoFiles.Videos.ToList();
        Assert.Equal(expected.Count, videos.Count);
        for (var i = 0; i < videos.Count; i++)
        {
            // The German title is there where the catalogue has one.
            var german = expected[i].TryGetProperty("DescriptionDe", out var de) && de.GetString() is { Length: > 0 } ? de.GetString() : null;
            // The served names are sorted and must match exactly, so these lists have to stay in
            // sorted order, and an extra key fails like a missing one. Without a German title the
            // key must be absent, not null.
            Assert.Equal(german is null ? ["DescriptionEng", "ThumbnailUrl", "VideoDurationSeconds", "VideoStreamUrlEng"]
                    : ["DescriptionDe", "DescriptionEng", "ThumbnailUrl", "VideoDurationSeconds", "VideoStreamUrlEng"],
                videos[i].EnumerateObject().Select(p => p.Name).Order());
            if (german is not null) Assert.Equal(german, videos[i].GetProperty("DescriptionDe").GetString());
            Assert.Equal(expected[i].GetProperty("DescriptionEng").GetString(), videos[i].GetProperty("DescriptionEng").GetString());
            // The catalogue keeps relative paths; the service has to hand them out with its base
            // address in front.
            Assert.Equal(service.BaseAddress + expected[i].GetProperty("Streams").GetProperty("Eng").GetString(),
                videos[i].GetProperty("VideoStreamUrlEng").GetString());
            Assert.Equal(service.BaseAddress + expected[i].GetProperty("Thumbnail").GetString(),
                videos[i].GetProperty("ThumbnailUrl").GetString());
            Assert.Equal(expected[i].GetProperty("DurationSeconds").GetInt32(), videos[i].GetProperty("VideoDurationSeconds").GetInt32());
        }
    }

    [Fact]
    public void Demo_archive_has_enough_distinct_videos_to_search_through_beside_the_page_videos()
    {
        var titles = DemoFiles.Videos.Select(v => v.GetProperty("DescriptionEng").GetString()!).ToList();
        // Collects the keys of videos placed on pages. A page whose Marker is missing or not an
        // object adds nothing, and items without a Video are skipped.
        var onPages = DemoFiles.Pages.SelectMany(p => p.TryGetProperty("Marker", out var m) && m.ValueKind == JsonValueKind.Object
            ? m.GetProperty("Content").EnumerateArray() : []).Where(c => c.TryGetProperty("Video", out _)).Select(c => c.GetProperty("Video").GetString()).ToHashSet();

        Assert.True(titles.Count >= 30, $"{titles.Count} videos");
        Assert.Equal(titles.Count, titles.Distinct(StringComparer.OrdinalIgnoreCase).Count());
        // Checked apart from the total, since videos already on pages don't count: of 30 videos,
        // at most 4 may be on pages.
        Assert.True(DemoFiles.Videos.Count(v => !onPages.Contains(v.GetProperty("Key").GetString())) >= 26, "archive-only videos");
        Assert.Contains(titles, t => t.IndexOfAny(['ä', 'ö', 'ü', 'ß']) >= 0);
        Assert.Contains(DemoFiles.Videos, v => v.GetProperty("DurationSeconds").GetInt32() >= 60);
    }

    [Fact]
    public void Catalogue_durations_are_the_real_lengths_of_every_stream()
    {
        foreach (var video in DemoFiles.Videos)
            foreach (var stream in video.GetProperty("Streams").EnumerateObject())
            {
                var seconds = Mp4DurationSeconds(File.ReadAllBytes(DemoFiles.MediaFile(stream.Value.GetString()!)));
                // The catalogue keeps whole seconds, so half a second either way is allowed: an
                // entry of 12 accepts 11.5 to 12.5.
                Assert.InRange(seconds, video.GetProperty("DurationSeconds").GetInt32() - 0.5, video.GetProperty("DurationSeconds").GetInt32() + 0.5);
                Assert.InRange(seconds, 2, 90);
            }
    }

    /// <summary>The movie duration from the MP4's moov/mvhd box.</summary>
    private static double Mp4DurationSeconds(ReadOnlySpan<byte> file)
    {
        var moov = FindBox(file, "moov");
        var mvhd = FindBox(moov, "mvhd");
        // The first byte is the box version. Version 1 has 64-bit times, so the timescale follows
        // 4 + 2 × 8 = 20 bytes; version 0 has 32-bit times, so it follows 4 + 2 × 4 = 12. Duration
        // divided by timescale gives seconds, for example 12800 / 1000 = 12.8, and the cast keeps
        // the fraction.
        return mvhd[0] == 1
            ? (double)BinaryPrimitives.ReadUInt64BigEndian(mvhd[24..]) / BinaryPrimitives.ReadUInt32BigEndian(mvhd[20..])
            : (double)BinaryPrimitives.ReadUInt32BigEndian(mvhd[16..]) / BinaryPrimitives.ReadUInt32BigEndian(mvhd[12..]);
    }

    /// <summary>
    /// Looks through the boxes at one level only, which is why mvhd is searched for inside the
    /// content of moov. Returns the content without its header, as a view on the same bytes.
    /// </summary>
    private static ReadOnlySpan<byte> FindBox(ReadOnlySpan<byte> data, string type)
    {
        while (data.Length >= 8)
        {
            // The size counts the 8-byte header too: for a size of 32 the content is bytes 8 to 31
            // and the next box starts at 32.
            var size = (int)BinaryPrimitives.ReadUInt32BigEndian(data);
            if (System.Text.Encoding.ASCII.GetString(data[4..8]) == type)
                return data[8..size];
            data = data[size..];
        }
        throw new InvalidDataException($"No '{type}' box.");
    }
}
