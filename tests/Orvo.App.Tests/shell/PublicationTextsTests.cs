/*
 * Checks that texts and the web address from a service's answer reach the screens. Each test first
 * sets the answer of the shared server, then builds a scene pointed at it, runs frames until the
 * answer has arrived and reads what is shown or opened.
 */
using Orvo.App.Scenes;
using Orvo.App.Shell;
using Orvo.App.Tests.Archive;
using Orvo.Platform;
using Orvo.Platform.Devices;
using Orvo.Platform.Logging;

namespace Orvo.App.Tests.Shell;

/// <summary>The publication's own texts and web site as a service gives them, shown in the app's language.</summary>
public sealed class PublicationTextsTests(VideosServer server) : IClassFixture<VideosServer>
{
    [Theory]
    [InlineData(SystemLanguage.German, new[] { "Die Tour", "Only English", "Leer" })]
    [InlineData(SystemLanguage.English, new[] { "The tour", "Only English", "Blank" })]
    [InlineData(SystemLanguage.French, new[] { "The tour", "Only English", "Blank" })]
    public void Archive_titles_are_german_where_the_app_speaks_german_and_the_publisher_gave_a_german_text(SystemLanguage language, string[] titles)
    {
        // The four videos cover both texts, no German text, a German text beside "Blank", and a
        // German text of spaces only. The last counts as missing, so "Spaces" is expected in every
        // language.
        server.Answer = (200, """
            {"StatusCode":200,"Data":[
              {"DescriptionEng":"The tour","DescriptionDe":"Die Tour","VideoStreamUrlEng":"https://a/1.mp4"},
              {"DescriptionEng":"Only English","VideoStreamUrlEng":"https://a/2.mp4"},
              {"DescriptionEng":"Blank","DescriptionDe":"Leer","VideoStreamUrlEng":"https://a/3.mp4"},
              {"DescriptionEng":"Spaces","DescriptionDe":"  ","VideoStreamUrlEng":"https://a/4.mp4"}]}
            """);
        using var scene = new ArchiveScene(server.BaseUrl, language);

        scene.Screen.Show();
        scene.App.RunUntil(() => scene.Screen.Cells.Count > 0);
        scene.App.RunFrames(5);
        // Follows the order of the shown videos, not of the cells; Single fails the test if a
        // video has no cell or more than one.
        List<string> Shown() => [.. scene.Screen.ShownVideos.Select(v => scene.Screen.Cells.Single(c => c.VideoInfo == v).VideoTitle!.Text)];

        Assert.Equal([.. titles, "Spaces"], Shown());
        scene.Tap(ArchiveScene.Centre(scene.SearchField.Node.GetComponent<Orvo.Platform.UI.LayoutRect>()!));
        // German types "lee" for "Leer", which would find nothing if the search looked in the
        // English "Blank"; the others type "bla".
        scene.Type(titles[2][..3].ToLowerInvariant());   // the search looks in the titles shown
        scene.App.RunFrames(2);
        Assert.Equal([titles[2]], Shown());
    }

    [Fact]
    public void The_web_site_button_opens_the_home_page_the_publication_names()
    {
        // The spaces around the address are deliberate: the browser must be given it without them.
        server.Answer = (200, """{"StatusCode":200,"Data":{"Name":"N","HomePage":" https://example.org/issue-7 ","Version":2}}""");
        var browser = new RecordingSystemBrowser();
        var app = new AppTestEngine(new PlatformServices { Log = new DebugLog(), Browser = browser }, serviceUrl: server.BaseUrl);
        var scene = app.Open(CameraScene.Build(onboardingOnLaunch: false));
        var info = app.Engine.FindComponent<InfoScreen>(includeInactive: true)!;

        info.ShowInfo();
        // The address comes with the service's answer, so the button is used only once it is
        // there.
        app.RunUntil(() => info.PublicationHomePage is not null);
        info.ShowHomepage();

        Assert.Equal(["https://example.org/issue-7"], browser.OpenedUrls);
        scene.DestroyImmediate();
    }
}
