/*
 * Exercises HttpService without a cache against a loopback server, looking at both the result of a
 * request and the way it reaches the main thread. Work runs in the background and puts its outcome
 * in the engine's queue; a request changes when a frame drains that queue, or at once when it is
 * released. Most tests therefore run frames until the request is done, while those about the queue
 * run single frames by hand.
 */
using System.Text;
using Orvo.Platform.Net;
using Orvo.Platform.Tests.Core;

namespace Orvo.Platform.Tests.Net;

public sealed class HttpServiceTests(LoopbackServer server) : IClassFixture<LoopbackServer>
{
    /// <summary>
    /// New for each test, as xUnit builds a new instance of the class each time, so queue counts
    /// start without work from other tests. Only the server is shared.
    /// </summary>
    private readonly TestEngine _t = new();
    private readonly HttpService _http = new();

    /// <summary>
    /// Runs frames until the outcome has been taken up; without frames IsDone would stay false. It
    /// returns the same request, so the caller can wrap the call in a using.
    /// </summary>
    private WebRequest Finish(WebRequest request)
    {
        _t.RunUntil(() => request.IsDone);
        return request;
    }

    [Fact]
    public void A_get_completes_on_the_main_thread_with_code_and_text()
    {
        using var request = _http.Get(server.BaseUrl + "text", _t.Engine.MainThread);
        Assert.False(request.IsDone);   // nothing changes until the frame loop drains the queue

        Finish(request);

        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("grüße", request.Text);
        Assert.Equal("", request.Error);
        Assert.False(request.IsNetworkError || request.IsHttpError);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_request_is_work_on_its_way_until_its_outcome_waits_in_the_main_thread_queue(bool released)
    {
        var queue = _t.Engine.MainThread;
        var request = _http.Get(server.BaseUrl + "text", queue);
        // The count is raised inside Get itself, so there is no moment in which a started request
        // looks like no work.
        Assert.Equal(1, queue.WorkInFlight);
        if (released) request.Dispose();

        // The outcome is queued before the work ends, even that of a released request.
        Assert.True(SpinWait.SpinUntil(() => queue.WorkInFlight == 0, TimeSpan.FromSeconds(30)));
        Assert.Equal(1, queue.Count);
        // No frame has run yet, so the request is done here only if it was released.
        Assert.Equal(released, request.IsDone);
        _t.Engine.RunFrame();
        Assert.True(request.IsDone);
        // The queued outcome of a released request is still drained, but must not fill it in: the
        // code stays 0.
        Assert.Equal(released ? 0 : 200, request.ResponseCode);
        // For the released case this is the second Dispose, which has to be harmless.
        request.Dispose();
    }

    /// <summary>
    /// A host that waits for its next frame is woken by an answer (and starts the frame at once), not by other
    /// work posted; once a frame has taken the answer up, the wait is a full one again.
    /// </summary>
    [Fact]
    public void An_answer_wakes_a_frame_loop_waiting_for_its_next_frame_and_other_posts_do_not()
    {
        var queue = _t.Engine.MainThread;
        queue.Post(() => { });
        Assert.False(queue.WaitForAwaited(TimeSpan.FromMilliseconds(20)));

        using var request = _http.Get(server.BaseUrl + "text", queue);
        Assert.True(queue.WaitForAwaited(TimeSpan.FromSeconds(30)));
        // The outcome is queued before the count falls to zero, so waiting for zero makes sure
        // that the next frame finds it.
        Assert.True(SpinWait.SpinUntil(() => queue.WorkInFlight == 0, TimeSpan.FromSeconds(30)));
        _t.Engine.RunFrame();

        Assert.True(request.IsDone);
        Assert.False(queue.WaitForAwaited(TimeSpan.FromMilliseconds(20)));
    }

    [Fact]
    public void A_byte_order_mark_is_not_part_of_the_text()
    {
        using var request = Finish(_http.Get(server.BaseUrl + "bom", _t.Engine.MainThread));

        Assert.Equal("{}", request.Text);
        // Data keeps the bytes as sent: three for the UTF-8 byte order mark and two for "{}". Only
        // Text leaves the mark out.
        Assert.Equal(5, request.Data.Length);
    }

    [Fact]
    public void A_post_sends_its_raw_body_content_type_and_headers()
    {
        var body = Encoding.UTF8.GetBytes("""{"Requests":[]}""");
        // The content type is passed both as an argument and as a header, and must arrive once,
        // not doubled.
        using var request = Finish(_http.Post(server.BaseUrl + "echo", body, "application/json", _t.Engine.MainThread,
            [new("Content-Type", "application/json"), new("X-Orvo", "yes")]));

        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("""application/json|yes|{"Requests":[]}""", request.Text);
    }

    [Theory]
    [InlineData(404, "HTTP/1.1 404 Not Found")]
    [InlineData(500, "HTTP/1.1 500 Internal Server Error")]
    public void An_error_status_is_an_http_error_with_its_status_line(int code, string error)
    {
        using var request = Finish(_http.Get(server.BaseUrl + $"status/{code}", _t.Engine.MainThread));

        Assert.Equal(code, request.ResponseCode);
        Assert.Equal(error, request.Error);
        Assert.True(request.IsHttpError);
        Assert.False(request.IsNetworkError);
        // An error status still carries its body, so callers can read what the server said.
        Assert.Equal($"body of {code}", request.Text);
    }

    [Theory]
    [InlineData("refused")]
    [InlineData("not a url")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("ftp://127.0.0.1/file")]
    public void No_answer_is_a_network_error_with_code_zero(string? url)
    {
        // Attribute arguments must be constants, so "refused" is a marker replaced here by an
        // address found at run time. The other rows, null included, must end as a finished request
        // and not as an exception from Get.
        if (url == "refused") url = LoopbackServer.RefusedUrl();
        using var request = Finish(_http.Get(url, _t.Engine.MainThread));

        Assert.Equal(0, request.ResponseCode);
        Assert.True(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        Assert.NotEmpty(request.Error);
        Assert.Equal("", request.Text);
    }

    [Fact]
    public void A_body_beyond_the_limit_is_not_read()
    {
        using var request = Finish(_http.Get(server.BaseUrl + "huge", _t.Engine.MainThread));

        Assert.True(request.IsNetworkError);
        Assert.Contains("larger than 64 MiB", request.Error);
        // What was read before the limit is not handed out as if it were a complete body.
        Assert.Empty(request.Data);
    }

    [Fact]
    public async Task Releasing_an_unfinished_request_cancels_it()
    {
        var request = _http.Get(server.BaseUrl + "hang", _t.Engine.MainThread);
        // Waits until the server has the request, so that the release cancels one really under way
        // and not one that was never sent.
        await server.HangStarted.Task.WaitAsync(TimeSpan.FromSeconds(30));
        _t.RunFrames(2);
        Assert.False(request.IsDone);

        request.Dispose();

        // Checked before another frame runs: releasing finishes the request at once, without the
        // queue.
        Assert.True(request.IsDone);
        Assert.True(request.IsNetworkError);
        await server.HangAborted.Task.WaitAsync(TimeSpan.FromSeconds(30));   // the server saw the request end
        // Gives an outcome queued by the cancelled work the chance to be drained, to show that it
        // does not change the released request.
        _t.RunFrames(2);
        Assert.Equal(0, request.ResponseCode);
    }
}
