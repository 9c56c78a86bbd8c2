/*
 * Drives ServiceRecogniser over HTTP against two servers: the shared DemoService, which really
 * recognises pages, and FakeService, which returns whatever status and body a test scripts. A
 * round consists of making a picture due on the hand-moved clock, calling Ask, and awaiting
 * SettleAsync so that the answer is handled on the main thread before anything is asserted.
 * AskAndSettleAsync wraps one such round, and AskUntilAnsweredAsync repeats it until the callback
 * delivers a list. The rig belongs to one test instance, so counts of log messages cover that test
 * alone.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using LogLevel = Orvo.Platform.Logging.LogLevel;
using OpenCvSharp;
using Orvo.Desktop.Recognition;
using Orvo.Desktop.Tests.Host;
using Orvo.Platform.Logging;

namespace Orvo.Desktop.Tests.Recognition;

/// <summary>
/// The app's side of recognition by the content service, through real HTTP on 127.0.0.1: a real service with the demo
/// publication recognises a picture larger than it takes (the client shrinks it and gives the corners back in the
/// picture's own pixels); pictures go at most every 300 ms, one at a time; a service that is away or answers nonsense
/// is logged once until it answers again, and its nonsense is never taken for a page.
/// </summary>
public sealed class ServiceRecogniserTests : IClassFixture<DemoService>
{
    private readonly MainThreadRig _rig = new();
    private readonly DemoService _demo;

    public ServiceRecogniserTests(DemoService demo) => _demo = demo;

    [Fact]
    public async Task A_picture_larger_than_the_service_takes_is_answered_with_the_page_and_its_corners_in_the_pictures_own_pixels()
    {
        // These corners are in the pixels of the picture before it is enlarged; the comparison at
        // the end doubles them to match the 1280 by 960 one.
        var truth = VisionFixtures.Upright(330, 240, 380, 8);
        using var picture = VisionFixtures.PictureOf(4, truth);
        using var large = new Mat();
        Cv2.Resize(picture, large, new Size(1280, 960), interpolation: InterpolationFlags.Linear);
        using var recogniser = new ServiceRecogniser(_demo.BaseUrl, _rig.MainThread, _rig.Engine.Log, _rig.Clock);

        var found = await AskUntilAnsweredAsync(recogniser, large);

        var page = Assert.Single(found);
        using var targets = JsonDocument.Parse(await new HttpClient().GetStringAsync(new Uri(_demo.Service.BaseAddress, "api/v1/targets")));
        var target = targets.RootElement.EnumerateArray().Single(t => t.GetProperty("TargetId").GetString() == "orvo-demo-page-5");
        Assert.Equal("orvo-demo-page-5", page.TargetId);
        Assert.Equal(target.GetProperty("Metadata").GetString(), page.Metadata);
        Assert.Equal(target.GetProperty("ImageUrl").GetString(), page.ImageUrl.AbsoluteUri);
        // The JSON number is narrowed to float as the page's own width is, so that the two can be
        // compared exactly.
        Assert.Equal((float)target.GetProperty("WidthMeters").GetDouble(), page.WidthMeters);
        // Corners are matched by index, so their order counts as well as their place. A true
        // corner at (100, 60) is expected at (200, 120), and may be off by less than 8 pixels of
        // the large picture.
        for (var i = 0; i < 4; i++)
            Assert.True(Vector2.Distance(page.Corners[i], new Vector2(truth[i].X * 2, truth[i].Y * 2)) < 8,
                $"corner {i} at {page.Corners[i]}, not near ({truth[i].X * 2}, {truth[i].Y * 2})");
    }

    [Fact]
    public async Task Pictures_go_one_at_a_time_and_at_most_every_300_ms()
    {
        using var picture = VisionFixtures.BareDesk();
        using var recogniser = new ServiceRecogniser(_demo.BaseUrl, _rig.MainThread, _rig.Engine.Log, _rig.Clock);
        var answers = 0;

        Assert.True(recogniser.Ask(picture, _ => answers++));
        Assert.False(recogniser.Ask(picture, _ => answers++));   // still in flight
        await _rig.SettleAsync();
        // Tests the edge of the interval: at 299 ms no picture is due, and at exactly 300 ms the
        // next one is accepted.
        _rig.Clock.Advance(TimeSpan.FromMilliseconds(299));
        Assert.False(recogniser.IsDue);
        _rig.Clock.Advance(TimeSpan.FromMilliseconds(1));
        Assert.True(recogniser.Ask(picture, _ => answers++));
        await _rig.SettleAsync();

        // Of three calls to Ask one was refused. A refusal is not counted as sent, never runs its
        // callback and logs no warning.
        Assert.Equal(2, recogniser.Sent);
        Assert.Equal(2, answers);
        Assert.Empty(_rig.Log.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// A page 200 pixels wide and 280 high, its corners running clockwise from the top left as seen
    /// in a picture whose Y grows downwards.
    /// </summary>
    private const string Box = "[{\"X\":100,\"Y\":50},{\"X\":300,\"Y\":50},{\"X\":300,\"Y\":330},{\"X\":100,\"Y\":330}]";

    /// <summary>One page of an answer, every field in bounds unless told otherwise (values as JSON).</summary>
    private static string Page(string corners = Box, string metadata = "\"{\\\"MarkerGuid\\\":\\\"0f6c2a3e-5b1d-4c8e-9a71-2d3e4f5a6b05\\\"}\"",
        string image = "\"http://127.0.0.1/media/page.png\"", string width = "0.21", string id = "\"page\"") =>
        $"{{\"TargetId\":{id},\"Metadata\":{metadata},\"Score\":80,\"Corners\":{corners},\"Name\":\"p\",\"ImageUrl\":{image},\"WidthMeters\":{width},\"HeightMeters\":0.297}}";

    /// <summary>
    /// Wraps pages in the answer's outer object; with no arguments the list is empty, which is
    /// still a valid answer.
    /// </summary>
    private static string Found(params string[] pages) => $"{{\"Found\":[{string.Join(",", pages)}]}}";

    /// <summary>
    /// Each row holds a label for the failure message, the HTTP status, the body, and a piece of
    /// text the logged warning must contain. A changed wording in the recogniser's warnings has to
    /// be followed here.
    /// </summary>
    public static TheoryData<string, int, string, string> HostileAnswers()
    {
        // Rows that call Page spoil one argument and leave the others valid, so the reason logged
        // can be tied to that field. Limits are crossed on purpose: 17 pages against 16, 1e999
        // beyond what a double holds, and 1 << 20 = 1,048,576 spaces against 65,536 bytes. The
        // mirrored page is Box run anticlockwise, and the twisted one swaps two corners so that
        // its edges cross.
        return new()
        {
            { "not JSON", 200, "<html>busy</html>", "not JSON" },
            { "no list of pages", 200, "{\"Pages\":[]}", "no list \"Found\"" },
            { "more pages than a picture shows", 200, Found(Enumerable.Repeat(Page(), 17).ToArray()), "more than 16" },
            { "three corners", 200, Found(Page(corners: "[{\"X\":1,\"Y\":1},{\"X\":300,\"Y\":1},{\"X\":300,\"Y\":300}]")), "four points" },
            { "a mirrored page", 200, Found(Page(corners: "[{\"X\":300,\"Y\":50},{\"X\":100,\"Y\":50},{\"X\":100,\"Y\":330},{\"X\":300,\"Y\":330}]")), "convex" },
            { "a twisted page", 200, Found(Page(corners: "[{\"X\":100,\"Y\":50},{\"X\":300,\"Y\":330},{\"X\":300,\"Y\":50},{\"X\":100,\"Y\":330}]")), "convex" },
            { "a corner at infinity", 200, Found(Page(corners: "[{\"X\":1e999,\"Y\":50},{\"X\":300,\"Y\":50},{\"X\":300,\"Y\":330},{\"X\":100,\"Y\":330}]")), "\"X\" is not a number" },
            { "a corner far away", 200, Found(Page(corners: "[{\"X\":100,\"Y\":50},{\"X\":90000,\"Y\":50},{\"X\":300,\"Y\":330},{\"X\":100,\"Y\":330}]")), "far outside" },
            { "a page the size of a dot", 200, Found(Page(corners: "[{\"X\":100,\"Y\":50},{\"X\":102,\"Y\":50},{\"X\":102,\"Y\":52},{\"X\":100,\"Y\":52}]")), "almost nothing" },
            { "metadata that is no JSON object", 200, Found(Page(metadata: "\"MarkerGuid\"")), "\"Metadata\" is not a JSON object" },
            { "a script as the picture's address", 200, Found(Page(image: "\"javascript:alert(1)\"")), "not an http or https address" },
            { "a page without size", 200, Found(Page(width: "0")), "not a printed page's" },
            { "a target id of a number", 200, Found(Page(id: "5")), "\"TargetId\" is not a text" },
            { "an answer of a megabyte", 200, Found(Page(metadata: $"\"{new string(' ', 1 << 20)}\"")), "longer than 65536 bytes" },
            { "an error", 500, "{\"StatusCode\":500}", "HTTP 500" },
        };
    }

    [Theory]
    [MemberData(nameof(HostileAnswers))]
    public async Task A_hostile_answer_finds_nothing_and_is_logged_with_the_reason(string what, int status, string body, string reason)
    {
        await using var server = await FakeService.StartAsync(_ => (status, body));
        using var recogniser = new ServiceRecogniser(server.BaseUrl, _rig.MainThread, _rig.Engine.Log, _rig.Clock);
        using var picture = VisionFixtures.BareDesk();
        // Set by the callback whatever list it is given, so the test demands that a refused answer
        // does not call back at all, not even with an empty list.
        var found = false;

        Assert.True(recogniser.Ask(picture, _ => found = true));
        await _rig.SettleAsync();

        Assert.False(found, what);
        // Assert.Single returns the one warning, so a second message about the same answer would
        // fail the test too.
        Assert.Contains(reason, Assert.Single(_rig.Log.Messages(LogLevel.Warning)));
    }

    [Fact]
    public async Task The_same_page_with_its_fields_in_bounds_is_found_with_its_unknown_keys_ignored()
    {
        // Uses the same defaults as the hostile rows, which shows that those are refused for the
        // field they spoil and not for the template. The extra key is slipped in just before
        // Score.
        var answer = Found(Page().Replace("\"Score\"", "\"Colour\":\"red\",\"Score\"", StringComparison.Ordinal));
        await using var server = await FakeService.StartAsync(_ => (200, answer));
        using var recogniser = new ServiceRecogniser(server.BaseUrl, _rig.MainThread, _rig.Engine.Log, _rig.Clock);
        using var picture = VisionFixtures.BareDesk();

        var page = Assert.Single(await AskUntilAnsweredAsync(recogniser, picture));

        // The third corner of Box comes back as (300, 330), neither scaled nor reordered.
        Assert.Equal(("page", "p", 80.0, new Vector2(300, 330)), (page.TargetId, page.Name, page.Score, page.Corners[2]));
        Assert.Empty(_rig.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public async Task A_service_that_goes_away_is_logged_once_until_it_answers_again()
    {
        var away = true;
        // The lambda reads the captured flag at each request, so flipping it changes the next
        // answer without restarting the server.
        await using var server = await FakeService.StartAsync(_ => away ? (0, "") : (200, "{\"Found\":[]}"));
        using var recogniser = new ServiceRecogniser(server.BaseUrl, _rig.MainThread, _rig.Engine.Log, _rig.Clock);
        using var picture = VisionFixtures.BareDesk();

        for (var i = 0; i < 4; i++) await AskAndSettleAsync(recogniser, picture);
        away = false;
        await AskAndSettleAsync(recogniser, picture);
        await AskAndSettleAsync(recogniser, picture);
        away = true;
        await AskAndSettleAsync(recogniser, picture);
        await AskAndSettleAsync(recogniser, picture);

        // Four failures give the first warning, two answers give one notice of recovery, and the
        // two failures after that give the second warning. Recovery must reset the logging, or the
        // second outage would go unreported.
        Assert.Equal(2, _rig.Log.Messages(LogLevel.Warning).Count(m => m.StartsWith("Recognition: the content service could not be asked", StringComparison.Ordinal)));
        Assert.Single(_rig.Log.Messages(LogLevel.Info), m => m == "Recognition: the content service answers again.");
        Assert.Equal(2, recogniser.Answered);
    }

    [Fact]
    public async Task A_service_nobody_runs_is_logged_once()
    {
        using var recogniser = new ServiceRecogniser($"http://127.0.0.1:{LoopbackPorts.Closed()}/", _rig.MainThread, _rig.Engine.Log, _rig.Clock);
        using var picture = VisionFixtures.BareDesk();

        for (var i = 0; i < 3; i++) await AskAndSettleAsync(recogniser, picture);

        // Sent counts pictures that were handed off, even though no server took them; the three
        // failures share one warning.
        Assert.Equal(3, recogniser.Sent);
        Assert.Single(_rig.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public async Task A_service_that_asks_to_wait_gets_no_picture_until_then_and_it_is_no_failure()
    {
        var calls = 0;
        await using var server = await FakeService.StartAsync(http =>
        {
            calls++;
            // Retry-After is given in seconds. The header has to be set here, before the handler
            // starts writing the body.
            http.Response.Headers.RetryAfter = "2";
            return (429, "{\"StatusCode\":429}");
        });
        using var recogniser = new ServiceRecogniser(server.BaseUrl, _rig.MainThread, _rig.Engine.Log, _rig.Clock);
        using var picture = VisionFixtures.BareDesk();

        await AskAndSettleAsync(recogniser, picture);
        // At 1.9 s the normal 300 ms interval is long over, so only the wait the service asked for
        // can hold the picture back. Another 0.1 s reaches the full 2 s, and the picture is due.
        _rig.Clock.Advance(TimeSpan.FromSeconds(1.9));
        Assert.False(recogniser.IsDue);
        _rig.Clock.Advance(TimeSpan.FromSeconds(0.1));
        Assert.True(recogniser.IsDue);

        Assert.Equal(1, calls);
        Assert.Empty(_rig.Log.Messages(LogLevel.Warning));
    }

    private async Task AskAndSettleAsync(ServiceRecogniser recogniser, Mat picture)
    {
        // Without this step a second call in a row would come too early, Ask would return false
        // and the assertion below would fail.
        _rig.Clock.Advance(ServiceRecogniser.Interval);
        Assert.True(recogniser.Ask(picture, _ => { }));
        await _rig.SettleAsync();
    }

    /// <summary>Asks until an answer comes: the service answers 503 while its index loads after its start.</summary>
    private async Task<IReadOnlyList<ServiceFind>> AskUntilAnsweredAsync(ServiceRecogniser recogniser, Mat picture)
    {
        // Null means that no answer has come yet; an empty list counts as an answer and ends the
        // loop.
        IReadOnlyList<ServiceFind>? found = null;
        var waited = Stopwatch.StartNew();
        // The limit runs on real time, because the hand clock jumps ahead on each pass and says
        // nothing about how long the service has taken.
        while (found is null && waited.Elapsed < TimeSpan.FromSeconds(60))
        {
            // Jumps well past the normal interval, so that a pause left by the previous refusal
            // does not hold up the next try.
            _rig.Clock.Advance(TimeSpan.FromSeconds(30));
            // When Ask refuses, nothing is in flight to wait for, so a short real delay keeps the
            // loop from spinning.
            if (recogniser.Ask(picture, pages => found = pages)) await _rig.SettleAsync();
            else await Task.Delay(50);
        }

        return found ?? throw new TimeoutException("the service gave no answer within 60 s");
    }


    /// <summary>A service on 127.0.0.1 that answers every picture as told: a status of 0 drops the connection.</summary>
    private sealed class FakeService(WebApplication app, string baseUrl) : IAsyncDisposable
    {
        public string BaseUrl { get; } = baseUrl;

        /// <summary>
        /// The answer function runs once for each posted picture and gets the request's context, so
        /// a test can count calls or set response headers as well as choose status and body.
        /// </summary>
        public static async Task<FakeService> StartAsync(Func<HttpContext, (int Status, string Body)> answer)
        {
            var builder = WebApplication.CreateSlimBuilder();
            // Port 0 lets the system choose a free port, so servers of tests running side by side
            // do not collide.
            builder.WebHost.UseUrls("http://127.0.0.1:0");
            builder.Logging.ClearProviders();
            var app = builder.Build();
            app.MapPost("/" + ServiceRecogniser.RecognitionPath, async (HttpContext http) =>
            {
                var (status, body) = answer(http);
                if (status == 0)
                {
                    // The client then sees a broken connection instead of an HTTP status. The
                    // handler returns at once, since there is no response left to write.
                    http.Abort();
                    return;
                }

                http.Response.StatusCode = status;
                http.Response.ContentType = "application/json";
                await http.Response.WriteAsync(body);
            });
            await app.StartAsync();
            // The chosen port is known only after the start, so the address is read here. The
            // closing slash makes the recognition path resolve beneath it.
            return new FakeService(app, app.Urls.First() + "/");
        }

        /// <summary>
        /// Stops the server. The tests declare it before the recogniser, and since disposal runs in
        /// reverse order the client is gone before its server is.
        /// </summary>
        public async ValueTask DisposeAsync() => await app.DisposeAsync();
    }
}
