/*
 * Drives the archive screen through an ArchiveScene and checks its list, search, messages,
 * playback and thumbnails. xUnit builds a new instance, and so a new scene, for each test case,
 * while the content service gate is shared by the class; request counts are therefore compared
 * with a count taken beforehand. IsOpen = false makes the service unreachable, Hold keeps its
 * answers back until Release, and Dispose undoes both for the next test. Playback is scripted: a
 * test moves the backend by hand and then runs frames so that the screen can react.
 */
using Orvo.App.Archive;
using Orvo.Platform.Devices;
using Orvo.Platform.Logging;
using Orvo.Platform.Video;

namespace Orvo.App.Tests.Archive;

/// <summary>The archive screen from its real builder, against the real content service with the demo publication.</summary>
public sealed class VideoArchiveScreenTests(ContentServiceGate service) : IClassFixture<ContentServiceGate>, IDisposable
{
    private const string VideosPath = "api/v1/content/videos/";

    private readonly ArchiveScene _scene = new(service.BaseUrl);

    public void Dispose()
    {
        // Runs after a failed assertion too, so a test that stopped with the service shut or held
        // does not spoil the next one.
        service.IsOpen = true;
        service.Release();
        _scene.Dispose();
    }

    [Fact]
    public void Showing_lists_every_video_in_the_service_order_with_its_title_and_duration()
    {
        _scene.Open();

        Assert.Equal(ArchiveScene.DemoTitles, _scene.ShownTitles);
        Assert.Null(_scene.Status);
        Assert.Equal(1f, _scene.Group.Alpha);
        // Keyed by title, so a row seen at two scroll positions is stored once. Cells exist just
        // for rows near the visible part, hence the three stops; the comparison of keys below
        // fails if they leave a row out.
        var durations = new Dictionary<string, string>();
        var list = _scene.Screen.Node.GetComponentInChildren<Orvo.Platform.UI.Controls.ScrollView>()!;
        foreach (var position in new[] { 1f, 0.5f, 0f })   // the cells of the whole list, screen by screen
        {
            list.VerticalNormalizedPosition = position;
            _scene.App.RunFrames(2);
            foreach (var cell in _scene.Screen.Cells) durations[cell.VideoTitle!.Text] = cell.DurationText!.Text;
        }

        Assert.Equal(ArchiveScene.DemoTitles.Order(), durations.Keys.Order());
        Assert.Equal("00:10", durations["Weather Watch: a summer storm rolls in"]);
        Assert.Equal("00:03", durations["Weather Watch: a grey sky"]);
        // Durations are minutes and seconds of two digits each: 75 seconds become 01:15.
        Assert.Equal("01:15", durations["The whole magazine in seventy-five seconds"]);
    }

    /// <summary>
    /// French has no texts of its own here and gets the English ones.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.German, "Videoarchiv", "Videos suchen")]
    [InlineData(SystemLanguage.French, "Video archive", "Search videos")]
    public void The_title_and_the_search_hint_are_in_the_app_language(SystemLanguage language, string title, string hint)
    {
        // The language is set when a scene is built, so the English one in _scene will not do.
        using var scene = new ArchiveScene(service.BaseUrl, language);

        var texts = scene.Screen.Node.GetComponentsInChildren<Orvo.Platform.UI.Views.TextView>().Select(t => t.Text).ToList();
        Assert.Contains(title, texts);
        Assert.Contains(hint, texts);
    }

    [Fact]
    public void A_second_show_before_the_list_arrives_asks_once_and_lists_each_video_once()
    {
        var before = service.CountRequests(VideosPath);
        // The answer is held back so that the hide and the second show fall while the first
        // request is still out.
        service.Hold();
        _scene.Screen.Show();
        _scene.App.RunFrames(2);
        Assert.Equal("Loading videos…", _scene.Status);
        _scene.Screen.Hide();
        _scene.Screen.Show();
        _scene.App.RunFrames(2);
        service.Release();
        _scene.App.RunUntil(() => _scene.Screen.Videos.Count > 0);
        _scene.App.RunFrames(2);

        _scene.Screen.Hide();
        _scene.Screen.Show();   // the list is there: no new request
        _scene.App.RunFrames(2);

        Assert.Equal(ArchiveScene.DemoTitles, _scene.ShownTitles);
        Assert.Equal(before + 1, service.CountRequests(VideosPath));
    }

    [Fact]
    public void After_a_failed_request_the_archive_says_it_could_not_reach_the_service_and_the_next_show_asks_again()
    {
        var before = service.CountRequests(VideosPath);
        service.IsOpen = false;
        _scene.Open();
        Assert.Empty(_scene.Screen.Cells);
        Assert.Equal("The video list could not be loaded: the service could not be reached.", _scene.Status);
        Assert.Equal(Orvo.App.Shell.Notice.ServiceNotAnswering, _scene.Banner.Current);
        Assert.Null(_scene.NotCurrent);

        service.IsOpen = true;
        _scene.Screen.Hide();
        _scene.Open();

        Assert.Equal(ArchiveScene.DemoTitles, _scene.ShownTitles);
        Assert.Null(_scene.Status);
        // The request made while the service was shut counts too: one failed and one answered make
        // two.
        Assert.Equal(before + 2, service.CountRequests(VideosPath));
    }

    [Fact]
    public void With_the_service_gone_the_list_seen_last_is_shown_marked_as_not_current_until_a_fresh_one_comes()
    {
        var folder = Directory.CreateTempSubdirectory("orvo-archive-cache-").FullName;
        try
        {
            ShowTheListAgainWithTheServiceGone(folder);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Both scenes are disposed by the time this returns, so the caller can delete the cache folder
    /// they used.
    /// </summary>
    private void ShowTheListAgainWithTheServiceGone(string folder)
    {
        var clock = new HandClock();
        // Both scenes get this one cache, so the second finds the list the first one stored; its
        // age follows the hand clock.
        var cache = new Orvo.Platform.Net.HttpCache(folder, Orvo.Platform.Net.HttpCache.DefaultCapacityBytes, new DebugLog(), clock);
        using (var first = new ArchiveScene(service.BaseUrl, cache: cache)) first.Open();

        // The next run, once the answer is no longer fresh: it must ask, and finds the service gone.
        clock.Advance(TimeSpan.FromMinutes(6));
        service.IsOpen = false;
        using var next = new ArchiveScene(service.BaseUrl, cache: cache);
        next.Open();
        Assert.Equal(ArchiveScene.DemoTitles, next.ShownTitles);
        Assert.Equal("Offline: this list may not be current.", next.NotCurrent);
        Assert.Null(next.Status);

        service.IsOpen = true;
        next.Screen.Hide();
        next.Open();
        // Open can return at once here, since the list from the cache already fills Videos. The
        // note's disappearance is what shows that the fresh answer has come.
        next.App.RunUntil(() => next.NotCurrent is null);
        Assert.Equal(ArchiveScene.DemoTitles, next.ShownTitles);
    }

    [Theory]
    [InlineData("WEATHER")]             // letter case does not matter
    [InlineData("by the sea:")]
    [InlineData(" ")]                 // a space is a character like any other
    [InlineData("JÜRGEN")]
    [InlineData("zzz")]
    public void Typing_in_the_search_field_shows_the_cells_whose_title_contains_the_text(string typed)
    {
        _scene.Open();
        // Typed text goes through the input, so the field needs the focus first, which the tap
        // gives it.
        _scene.Tap(ArchiveScene.Centre(_scene.SearchField.Node.GetComponent<Orvo.Platform.UI.LayoutRect>()!));
        Assert.True(_scene.SearchField.IsFocused);

        _scene.Type(typed);

        var expected = ArchiveScene.DemoTitles.Where(t => t.Contains(typed, StringComparison.CurrentCultureIgnoreCase)).ToList();
        Assert.Equal(expected, _scene.ShownTitles);
        Assert.Equal(expected.Count == 0 ? "No video matches your search." : null, _scene.Status);

        // One backspace per typed character empties the field again, seven for WEATHER, and the
        // whole list must return.
        _scene.Type(new string('\b', typed.Length));
        Assert.Equal(ArchiveScene.DemoTitles, _scene.ShownTitles);
        Assert.Null(_scene.Status);
    }

    [Fact]
    public void A_tapped_cell_plays_full_screen_and_the_back_key_closes_the_video_then_the_archive()
    {
        _scene.Open();
        _scene.TapCell(1);

        // Until the backend reports the video loaded, the loader stays up and full screen waits.
        Assert.Equal(1f, _scene.Loader.Alpha);
        Assert.EndsWith("media/videos/sea-dunes-en.mp4", _scene.Backend.OpenedUrl);
        Assert.False(_scene.FullScreen.IsFullscreen);

        _scene.Backend.FinishLoading(8_000);
        _scene.App.RunFrames(2);
        Assert.Equal(0f, _scene.Loader.Alpha);
        Assert.True(_scene.FullScreen.IsFullscreen);
        Assert.Same(_scene.Player, _scene.FullScreen.MediaPlayer);
        Assert.True(_scene.Player.IsPlaying);

        // At its end the video stays on screen at its end, under the replay button.
        _scene.Backend.Advance(8_000);
        _scene.Backend.Raise(VideoEventType.FinishedPlaying);
        _scene.App.RunFrames(1);
        Assert.Equal(8_000, _scene.Player.CurrentTimeMs);
        Assert.True(_scene.FullScreen.IsFullscreen);
        Assert.True(_scene.FullScreen.ReplayButton!.ActiveSelf);
        Assert.False(_scene.FullScreen.PlayButton!.ActiveSelf);

        // Back closes one layer at a time: first the video, then the archive. With both gone, two
        // more presses ask the app to quit.
        _scene.PressBack();
        Assert.False(_scene.FullScreen.IsFullscreen);
        Assert.False(_scene.Player.IsOpen);
        Assert.True(_scene.Screen.IsShown);

        _scene.PressBack();
        _scene.App.RunFrames(6);
        Assert.False(_scene.Screen.IsShown);
        Assert.Equal(0f, _scene.Group.Alpha);
        Assert.False(_scene.App.Engine.QuitRequested);

        _scene.PressBack();
        _scene.PressBack();
        Assert.True(_scene.App.Engine.QuitRequested);
    }

    [Fact]
    public void Videos_played_one_after_another_are_heard_once_each()
    {
        _scene.Open();
        // Had a finished round left its listeners on the player, the failure after the loop would
        // be reported more than once; the count of exactly 1 rules that out.
        for (var i = 0; i < 3; i++)
        {
            _scene.TapCell(i);
            _scene.Backend.FinishLoading(5_000);
            _scene.App.RunFrames(2);
            Assert.True(_scene.FullScreen.IsFullscreen);
            _scene.PressBack();
        }

        _scene.TapCell(3);
        _scene.Backend.Fail(VideoErrorCode.LoadFailed);
        _scene.App.RunFrames(2);

        Assert.Equal(1, _scene.App.Count("cannot be played"));
        Assert.Equal(0f, _scene.Loader.Alpha);
        Assert.False(_scene.FullScreen.IsFullscreen);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("")]
    [InlineData(null)]
    public void A_stream_that_is_not_an_http_or_https_address_is_not_opened(string? url)
    {
        _scene.Open();

        // Called directly, since a tap could only reach the videos the service lists.
        _scene.Screen.PlayVideo(new ArchiveVideoInfo { VideoStreamUrlEng = url, DescriptionEng = "Odd" });
        _scene.App.RunFrames(1);

        Assert.Equal(0, _scene.Backend.OpenCount);
        Assert.Equal(0f, _scene.Loader.Alpha);
        Assert.Equal(1, _scene.App.Count("no http or https stream address"));
    }

    /// <summary>
    /// Back is pressed before the backend has reported anything, so full screen was never entered;
    /// the late ready event must not bring it up.
    /// </summary>
    [Fact]
    public void Leaving_the_archive_while_a_video_opens_cancels_it()
    {
        _scene.Open();
        _scene.TapCell(0);

        _scene.PressBack();
        Assert.False(_scene.Player.IsOpen);
        _scene.Backend.Raise(VideoEventType.ReadyToPlay);   // an answer already on its way
        _scene.App.RunFrames(2);

        Assert.False(_scene.FullScreen.IsFullscreen);
        Assert.False(_scene.Player.IsOpen);
        Assert.Equal(0f, _scene.Loader.Alpha);
    }

    [Fact]
    public void A_row_filtered_out_while_its_thumbnail_downloads_fetches_it_again_when_shown()
    {
        // Not Open, which runs five more frames after the list arrives: thumbnails could then be
        // requested before the gate holds them.
        _scene.Screen.Show();
        _scene.App.RunUntil(() => _scene.Screen.Videos.Count > 0);
        service.Hold();   // the thumbnails' downloads wait at the gate
        _scene.App.RunFrames(3);
        Assert.True(_scene.Screen.Cells[0].ThumbnailRequested);

        _scene.SearchField.Text = "no such title";
        _scene.App.RunFrames(1);
        Assert.Empty(_scene.Screen.Cells);   // its download went with the row
        service.Release();
        // Clearing the search brings the row back. Its first download was dropped, so a picture
        // can only come from a new request.
        _scene.SearchField.Text = "";
        _scene.App.RunFrames(1);

        // The first cell counts as loaded once its texture is wider than 64 pixels.
        _scene.App.RunUntil(() => _scene.Screen.Cells is [{ ThumbnailImage.Texture.Width: > 64 }, ..]);
        Assert.Equal(ArchiveScene.DemoTitles[0], _scene.Screen.Cells[0].VideoTitle!.Text);
    }
}
