/*
 * Tests the routine that fetches a marker over real HTTP from MarkerServer and hands the result to
 * a callback. Fetch starts the routine on the harness's host component and runs frames until it is
 * done; the tests then look at the recorded calls, the log and the request targets the server saw.
 * A failed request still reaches the callback, as a response with the HTTP status, or 0 when no
 * answer came, while an unreadable body reaches it as null. The server is shared by the class, so
 * request counts are compared with an earlier value.
 */
using System.Net;
using System.Net.Sockets;
using Orvo.App.Recognition;
using Orvo.Platform.Logging;

namespace Orvo.App.Tests.Recognition;

public sealed class PublicationServiceTests : IClassFixture<MarkerServer>
{
    private readonly MarkerServer _server;
    private readonly EngineHarness _t = new();
    /// <summary>
    /// Nulls are recorded too, so a callback invoked with nothing, a list holding one null, differs
    /// from one never invoked, an empty list.
    /// </summary>
    private readonly List<MarkerResponse?> _calls = [];

    public PublicationServiceTests(MarkerServer server)
    {
        _server = server;
        // Each test has its own engine, and therefore settings of its own, so the address has to
        // be set again every time.
        ServiceSettings.Of(_t.Engine).Configure(server.BaseUrl);
    }

    private void Fetch(string? guid, Action<MarkerResponse?>? callback = null)
    {
        // Without a callback of its own, a test gets its responses recorded in _calls.
        var routine = _t.Host.StartRoutine(new PublicationService(_t.Engine).GetTrackingImage(
            new MetaData { MarkerGuid = guid }, callback ?? _calls.Add));
        _t.RunUntil(() => routine.IsDone);
    }

    [Fact]
    public void A_marker_arrives_with_the_status_from_the_body()
    {
        Fetch("good");

        var response = Assert.Single(_calls);
        Assert.True(response!.HasSuccessStatusCode());
        Assert.Equal(7, response.Data!.Id);
        Assert.Empty(response.Data.Content!);
        Assert.True(_t.LogLines.Contains(_server.BaseUrl + "api/v1/marker/good"));
        Assert.True(_t.LogLines.Contains(MarkerServer.GoodBody));
    }

    [Fact]
    public void A_body_status_of_404_is_passed_on_as_it_came()
    {
        Fetch("body404");

        var response = Assert.Single(_calls)!;
        Assert.Equal(404, response.StatusCode);
        Assert.False(response.HasSuccessStatusCode());
        // The message comes from the body. The HTTP status of this answer is 200, so the 404 must
        // have been read from the JSON.
        Assert.Equal(["Marker not found"], response.Messages!);
        Assert.Null(response.Data);
    }

    [Theory]
    [InlineData("http404", 404, "HTTP/1.1 404 Not Found")]
    [InlineData("http500", 500, "HTTP/1.1 500 Internal Server Error")]
    public void An_http_error_gives_a_failure_response_once(string guid, int code, string error)
    {
        Fetch(guid);

        var response = Assert.Single(_calls)!;
        // These bodies are plain text, so status and error text are taken from the HTTP answer and
        // the body is not parsed.
        Assert.Equal(code, response.StatusCode);
        Assert.Equal(error, response.DebugError);
        Assert.Null(response.Data);
        Assert.Null(response.Messages);
        Assert.True(_t.LogLines.Contains(error));
    }

    [Fact]
    public void A_refused_connection_gives_status_zero_and_the_error_text()
    {
        // Port 0 lets the system choose a free port. Stopping the listener leaves an address where
        // nothing listens, so the connection is refused at once instead of timing out.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        ServiceSettings.Of(_t.Engine).Configure($"http://127.0.0.1:{port}/");

        Fetch("good");

        var response = Assert.Single(_calls)!;
        Assert.Equal(0, response.StatusCode);
        Assert.False(string.IsNullOrEmpty(response.DebugError));
        Assert.Null(response.Data);
    }

    [Theory]
    [InlineData("notjson")]
    public void A_body_that_does_not_map_is_logged_and_the_callback_gets_nothing(string guid)
    {
        Fetch(guid);

        // Exactly one call, with null. A response carrying an error would mean that the body had
        // been accepted.
        Assert.Equal([null], _calls);
        Assert.Single(_t.LogLines.Messages(LogLevel.Exception));
    }

    [Theory]
    [InlineData("huge")]     // 50 MB with its length announced
    [InlineData("justover")] // just past 4 MiB
    [InlineData("chunked")]  // 6 MiB without a length
    public void An_answer_over_4_MiB_is_refused_while_it_is_read_and_counts_as_failed(string guid)
    {
        Fetch(guid);

        // The status is the one of the answer's head; without a marker it counts as failed.
        var response = Assert.Single(_calls)!;
        // The limit applies whether the length is announced (50 MiB, or 4 MiB plus the JSON around
        // it) or, as with "chunked", becomes known only by counting the bytes.
        Assert.Contains("larger than 4 MiB", response.DebugError);
        Assert.Null(response.Data);
        // Shows that the oversized body did not end up in the log, neither whole nor as part of an
        // error message.
        Assert.All(_t.LogLines.Entries, e => Assert.True(e.Message.Length < 8 * 1024, $"a log line of {e.Message.Length} characters"));
    }

    [Fact]
    public void The_logged_answer_is_cut_at_4_KiB_with_its_length_and_shows_no_raw_control_bytes()
    {
        Fetch("binary");

        Assert.Equal([null], _calls);
        // The entry is found by its escaped first byte; a raw zero byte at its start would not
        // match.
        var logged = Assert.Single(_t.LogLines.Messages(LogLevel.Info), m => m.StartsWith(@"\u0000", StringComparison.Ordinal));
        Assert.DoesNotContain(logged, c => char.IsControl(c));
        Assert.StartsWith(@"\u0000\u001B[31m\nforged line\r\xFF\xFEyyy", logged);
        Assert.EndsWith($" … ({MarkerServer.BinaryBody.Length} bytes, first 4096 shown)", logged);
        // Of the 10021 bytes 4096 are shown. Escaping the six special bytes adds 18 characters,
        // which makes 4114, and the closing note of 34 brings the line to 4148.
        Assert.InRange(logged.Length, 4096, 4200);
    }

    [Fact]
    public void A_request_that_is_never_answered_times_out_and_counts_as_failed()
    {
        ServiceSettings.Of(_t.Engine).RequestTimeout = TimeSpan.FromMilliseconds(300);

        Fetch("hang");

        var response = Assert.Single(_calls)!;
        // No status line ever arrived, so the status is 0, as with a refused connection.
        Assert.Equal(0, response.StatusCode);
        Assert.Equal("No complete answer within 0.3 s.", response.DebugError);
        Assert.True(_t.LogLines.Contains("No complete answer within 0.3 s."));
    }

    [Fact]
    public void A_callback_that_raises_is_invoked_once_more_with_nothing()
    {
        Fetch("good", response =>
        {
            _calls.Add(response);
            // Raises on the real response only, so that the second call, with null, can finish and
            // be counted.
            if (response is not null) throw new InvalidOperationException("overlay broke");
        });

        Assert.Equal(2, _calls.Count);
        Assert.NotNull(_calls[0]);
        Assert.Null(_calls[1]);
        Assert.Contains(_t.LogLines.Messages(LogLevel.Exception), m => m.Contains("overlay broke"));
    }

    [Fact]
    public void Missing_metadata_fails_in_the_starting_call_without_request_or_callback()
    {
        var requests = _server.Targets.Count;
        var routine = new PublicationService(_t.Engine).GetTrackingImage(null!, _calls.Add);

        // Creating the routine with null raises nothing; the argument is checked once StartRoutine
        // runs its first step, so the error reaches whoever starts it.
        var error = Assert.Throws<ArgumentNullException>(() => _t.Host.StartRoutine(routine));

        Assert.Equal("metaData", error.ParamName);
        // A few frames give a stray request or callback time to show before both are ruled out.
        for (var i = 0; i < 5; i++) _t.Engine.RunFrame();
        Assert.Empty(_calls);
        Assert.Equal(requests, _server.Targets.Count);
    }

    [Fact]
    public void Creating_the_routine_sends_nothing()
    {
        var requests = _server.Targets.Count;
        _ = new PublicationService(_t.Engine).GetTrackingImage(new MetaData { MarkerGuid = "good" }, _calls.Add);
        Assert.Equal(requests, _server.Targets.Count);
    }

    [Theory]
    [InlineData("3f2b8c1e-9d4a-4b7e-8f00-1234567890ab", "/api/v1/marker/3f2b8c1e-9d4a-4b7e-8f00-1234567890ab")]
    [InlineData("../x", "/api/v1/marker/..%2Fx")]
    [InlineData("a?b", "/api/v1/marker/a%3Fb")]
    [InlineData("a/../../admin#frag", "/api/v1/marker/a%2F..%2F..%2Fadmin%23frag")]
    [InlineData(null, "/api/v1/marker/")]
    public void The_guid_is_one_escaped_path_segment(string? guid, string target)
    {
        Fetch(guid);

        // The raw target shows the escaping as it was sent. Fetch has waited for the answer, so
        // the last entry is this test's request. An escaped slash keeps "../x" inside the marker
        // path, and a null GUID leaves the segment empty.
        Assert.Equal(target, _server.Targets.Last());
        // The server answers GUIDs it does not know with its good body, so each of these cases
        // still ends in one callback.
        Assert.Single(_calls);
    }

    [Fact]
    public void Stopping_the_routine_releases_its_request_without_a_callback()
    {
        var routine = _t.Host.StartRoutine(new PublicationService(_t.Engine).GetTrackingImage(
            new MetaData { MarkerGuid = "good" }, _calls.Add));

        _t.Host.StopRoutine(routine);
        // No frame has run since the start, so the request may still be under way. Waiting for the
        // main thread's queue to empty, then running five frames, gives a late answer its chance
        // to reach the callback.
        _t.RunUntil(() => _t.Engine.MainThread.Count == 0);
        for (var i = 0; i < 5; i++) _t.Engine.RunFrame();

        Assert.True(routine.WasStopped);
        Assert.Empty(_calls);
    }
}
