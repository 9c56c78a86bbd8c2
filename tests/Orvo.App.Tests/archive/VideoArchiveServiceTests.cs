/*
 * Runs VideoArchiveService against a local server with scripted answers and checks which list it
 * hands over and what it logs. A test sets the server's Answer, then Fetch runs the GetVideos
 * routine to its end and returns the lists passed to the callback. The server is shared by the
 * class, so Answer is set before fetching and requests are counted from a number taken beforehand.
 */
using Orvo.App.Archive;
using Orvo.App.Recognition;
using Orvo.App.Tests.Recognition;
using Orvo.Platform.Logging;

namespace Orvo.App.Tests.Archive;

public sealed class VideoArchiveServiceTests : IClassFixture<VideosServer>
{
    private readonly VideosServer _server;
    private readonly EngineHarness _t = new();

    public VideoArchiveServiceTests(VideosServer server)
    {
        _server = server;
        ServiceSettings.Of(_t.Engine).Configure(server.BaseUrl);
    }

    /// <summary>
    /// Status, body and the expected videos, written as title, duration, stream and thumbnail with
    /// a space between. Absent addresses print as nothing, so Hamburg, which has no duration
    /// either, becomes "Hamburg 0  ", ending in two spaces.
    /// </summary>
    public static TheoryData<int, string, string[]> Answers => new()
    {
        // Order kept; unknown keys ignored; a missing duration is 0; a null entry is no video.
        {
            200,
            """
            {"StatusCode":200,"Messages":[],"Data":[
              {"DescriptionEng":"Berlin","VideoDurationSeconds":65,"VideoStreamUrlEng":"https://a/1.mp4","ThumbnailUrl":"https://a/1.jpg","Extra":1},
              null,
              {"DescriptionEng":"Hamburg","Unknown":{"x":[1,2]}},
              {"DescriptionEng":"Köln","VideoDurationSeconds":2}]}
            """,
            ["Berlin 65 https://a/1.mp4 https://a/1.jpg", "Hamburg 0  ", "Köln 2  "]
        },
        // The envelope's status is not consulted: its Data is the list.
        { 200, """{"StatusCode":500,"DebugError":"oops","Data":[{"DescriptionEng":"Kept"}]}""", ["Kept 0  "] },
        { 200, """{"StatusCode":200}""", [] },
        { 200, """{"Data":null}""", [] },
        { 200, "null", [] },
        { 200, """{"Data":[]}""", [] },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_list_holds_the_answer_s_videos_in_order(int status, string body, string[] expected)
    {
        _server.Answer = (status, body);

        var lists = Fetch();

        var list = Assert.Single(lists);
        Assert.Equal(expected, list.Select(v => $"{v.DescriptionEng} {v.VideoDurationSeconds} {v.VideoStreamUrlEng} {v.ThumbnailUrl}"));
        Assert.Equal("/api/v1/content/videos/", _server.Targets.Last());
    }

    /// <summary>
    /// A failing status is logged as Info with its number; a 200 whose body cannot be read as a
    /// video list is a Warning. Either way the callback still gets a list.
    /// </summary>
    [Theory]
    [InlineData(500, "broken", LogLevel.Info, "500")]
    [InlineData(404, "{}", LogLevel.Info, "404")]
    [InlineData(200, "<html>maintenance</html>", LogLevel.Warning, "could not be read")]
    [InlineData(200, """{"Data":[{"DescriptionEng":"cut off""", LogLevel.Warning, "could not be read")]
    [InlineData(200, """{"Data":{"DescriptionEng":"not a list"}}""", LogLevel.Warning, "could not be read")]
    public void A_failed_request_or_an_unreadable_answer_gives_one_empty_list_and_one_log_line(int status, string body, LogLevel level, string logged)
    {
        _server.Answer = (status, body);

        var lists = Fetch();

        Assert.Empty(Assert.Single(lists));
        Assert.Single(_t.LogLines.Messages(level), m => m.Contains(logged, StringComparison.Ordinal));
    }

    [Fact]
    public void Each_call_sends_its_own_request_and_hands_out_a_fresh_list()
    {
        _server.Answer = (200, """{"Data":[{"DescriptionEng":"One"}]}""");
        var before = _server.Targets.Count;

        var first = Assert.Single(Fetch());
        // Emptying the first list would show in the second if the service handed out the same one
        // again.
        first.Clear();
        var second = Assert.Single(Fetch());

        Assert.Equal("One", Assert.Single(second).DescriptionEng);
        Assert.Equal(before + 2, _server.Targets.Count);
    }

    /// <summary>
    /// Keeps a list per callback call, so Assert.Single in the tests also proves that the callback
    /// ran just once.
    /// </summary>
    private List<List<ArchiveVideoInfo>> Fetch()
    {
        var lists = new List<List<ArchiveVideoInfo>>();
        var routine = _t.Host.StartRoutine(new VideoArchiveService(_t.Engine).GetVideos(lists.Add));
        _t.RunUntil(() => routine.IsDone);
        return lists;
    }
}
