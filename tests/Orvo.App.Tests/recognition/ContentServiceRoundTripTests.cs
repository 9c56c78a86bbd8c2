/*
 * Fetches marker data and a thumbnail over HTTP from a content service started inside the test
 * process. xUnit awaits InitializeAsync before a test and DisposeAsync after it, so a test has its
 * own service and data folder. Fetch runs the client's routine on the harness engine and hands
 * back the one response it reports.
 */
using Microsoft.Data.Sqlite;
using Orvo.App.Recognition;
using Orvo.ContentService.Hosting;

namespace Orvo.App.Tests.Recognition;

/// <summary>The marker client and the web loader against the real content service with the demo publication.</summary>
public sealed class ContentServiceRoundTripTests : IAsyncLifetime
{
    private const string CyclingPage = "0f6c2a3e-5b1d-4c8e-9a71-2d3e4f5a6b02";

    /// <summary>
    /// The random part keeps runs at the same time out of each other's folder.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "orvo-app-tests-" + Guid.NewGuid().ToString("N"));
    private readonly EngineHarness _t = new();
    private EmbeddedContentService? _service;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_folder);
        _service = await EmbeddedContentService.StartAsync(new EmbeddedContentServiceOptions { DataFolder = _folder });
        // The engine learns the address after the service has started, and before Fetch creates
        // the client.
        ServiceSettings.Of(_t.Engine).Configure(_service.BaseAddress.ToString());
    }

    public async Task DisposeAsync()
    {
        if (_service is not null) await _service.DisposeAsync();
        // Pooled SQLite connections keep the database file open after the service has stopped, and
        // on Windows that would make the delete fail.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The routine advances with the engine's frames, so they are stepped until it is done.
    /// Assert.Single also rules out a callback that never came or came twice.
    /// </summary>
    private MarkerResponse? Fetch(string guid)
    {
        var calls = new List<MarkerResponse?>();
        var routine = _t.Host.StartRoutine(new PublicationService(_t.Engine).GetTrackingImage(new MetaData { MarkerGuid = guid }, calls.Add));
        _t.RunUntil(() => routine.IsDone);
        return Assert.Single(calls);
    }

    [Fact]
    public void A_demo_page_s_marker_maps_and_its_thumbnail_downloads_decoded()
    {
        var response = Fetch(CyclingPage)!;

        Assert.True(response.HasSuccessStatusCode());
        var content = response.Data!.Content!;
        Assert.Equal([ContentType.Video, ContentType.Video, ContentType.URLLink], content.Select(c => c.ContentType));
        Assert.Equal("https://example.org/orvo/coast-walks", content[2].LinkUrl);
        Assert.Equal((80.0, 30.0, 40.0, 3.0), (content[2].Top, content[2].Left, content[2].Width, content[2].AspectRatio));
        Assert.False(string.IsNullOrEmpty(content[0].VideoStreamUrlEng));

        using var download = _t.Engine.Services.WebLoader.Download(content[2].ThumbnailUrl, _t.Engine.MainThread);
        // The download reports through the engine's main thread, which needs frames to run.
        _t.RunUntil(() => download.IsDone);
        Assert.True(download.IsSuccessful(), download.Error);
        var texture = download.CreateTexture();
        Assert.True(texture is { Width: > 0, Height: > 0 });
    }

    [Fact]
    public void An_unknown_marker_is_a_failure_response_with_the_service_s_status()
    {
        // A new GUID matches no marker in the demo publication.
        var response = Fetch(Guid.NewGuid().ToString())!;

        Assert.Equal(404, response.StatusCode);
        Assert.Equal("HTTP/1.1 404 Not Found", response.DebugError);
        Assert.Null(response.Data);
    }
}
