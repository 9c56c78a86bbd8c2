/*
 * Drives the studio page in a real headless Chromium against a content service started for this
 * class, then checks over plain HTTP what a reader would receive. Setup starts the service with a
 * known publisher token before the browser, and teardown closes the browser before the service and
 * the folders. The one test is a chain: upload, wait for the check, drag, wait for the save,
 * publish, read the marker. Each stage needs the one before it, and the page's status text is what
 * tells the test that a stage has finished.
 */
using System.Text.Json;
using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;
using OpenQA.Selenium.Interactions;
using OpenQA.Selenium.Support.UI;

namespace Orvo.ContentService.Tests.Publishing;

/// <summary>
/// The studio as a publisher uses it, in Debian's headless chromium driven through Debian's chromedriver: upload a
/// publication zip, move a content rectangle, publish, and the marker answer readers get has changed.
/// </summary>
public sealed class StudioBrowserTests : IAsyncLifetime
{
    private const string Token = "studio-publisher-token";
    private readonly PublicationFolder _publication = new();
    /// <summary>
    /// A fresh profile per run keeps cookies and storage of earlier sessions out. It can be deleted
    /// only after the browser has quit, because Chromium keeps files open in it.
    /// </summary>
    private readonly string _profile = Directory.CreateTempSubdirectory("orvo-studio-chromium-").FullName;
    private ServiceFixture _service = null!;
    private ChromeDriver _browser = null!;

    public async Task InitializeAsync()
    {
        _service = await ServiceFixture.StartAsync(new() { ["PublisherToken"] = Token });
        var options = new ChromeOptions { BinaryLocation = "/usr/bin/chromium" };
        options.AddArguments("--headless=new", "--disable-gpu", "--window-size=1400,1000", "--no-first-run", "--disable-background-networking",
            "--disable-component-update", "--disable-sync", $"--user-data-dir={_profile}");
        // Chromium's sandbox refuses to start as root; everywhere else it stays on.
        if (Environment.IsPrivilegedProcess) options.AddArgument("--no-sandbox");
        var driver = ChromeDriverService.CreateDefaultService("/usr/bin", "chromedriver");
        driver.SuppressInitialDiagnosticInformation = true;
        driver.HideCommandPromptWindow = true;
        // The 90 seconds limit each single command to the driver; the waiting for page states has
        // its own limit in WaitFor.
        _browser = new ChromeDriver(driver, options, TimeSpan.FromSeconds(90));
    }

    public async Task DisposeAsync()
    {
        _browser.Quit();
        _browser.Dispose();
        await _service.DisposeAsync();
        _publication.Dispose();
        Directory.Delete(_profile, recursive: true);
    }

    /// <summary>
    /// Looks the element up on each read, so a poll sees the current text even if the page has
    /// replaced the element.
    /// </summary>
    private string Status => _browser.FindElement(By.Id("status")).Text;

    /// <summary>
    /// Polls the condition until it is true and fails with the given text after 120 seconds. The
    /// page works asynchronously, so asserting straight after an action would race it.
    /// </summary>
    private void WaitFor(Func<bool> condition, string what) =>
        new WebDriverWait(_browser, TimeSpan.FromSeconds(120)) { Message = what }.Until(_ => condition());

    [Fact]
    public async Task Upload_move_a_rectangle_publish_and_the_marker_answer_changes()
    {
        // The zip goes beside the publication folder, not into it, so disposing the folder does
        // not remove it; the finally block does. The ".." is resolved by GetFullPath before the
        // path is typed into the file input.
        var zip = Path.Combine(_publication.Folder, "..", Path.GetFileName(_publication.Folder) + ".zip");
        await File.WriteAllBytesAsync(zip, _publication.Zip());
        try
        {
            _browser.Navigate().GoToUrl(new Uri(_service.BaseAddress, $"studio?token={Token}"));
            // The token is given in the query once, and must be gone from the address bar after
            // the page has loaded.
            Assert.DoesNotContain(Token, _browser.Url);

            _browser.FindElement(By.Id("zip")).SendKeys(Path.GetFullPath(zip));
            WaitFor(() => Status == "Checked: no errors", $"the check after the upload (status '{Status}')");
            var ratings = _browser.FindElements(By.CssSelector(".page .rating")).Select(r => r.Text).ToList();
            Assert.Equal(3, ratings.Count);
            Assert.All(ratings, r => Assert.Matches(@"^Rating [0-5]/5$", r));
            Assert.Contains(_browser.FindElements(By.CssSelector(".page[data-target='weekly-2'] .warnings li")), w => w.Text.Contains("German"));

            // Location and size are copied before the drag; afterwards the item is looked up again
            // instead of reusing this element.
            var video = _browser.FindElement(By.CssSelector(".item[data-page='weekly-1']"));
            var before = (video.Location, video.Size);
            // The drag goes 25 pixels left and 40 down, which is why the final assertions expect a
            // smaller Left and a larger Top.
            new Actions(_browser).ClickAndHold(video).MoveByOffset(-25, 40).Release().Perform();
            // Publishing has to wait for this save, or the published catalogue might lack the
            // move.
            WaitFor(() => Status == "Saved", $"the catalogue saved after the move (status '{Status}')");
            Assert.NotEqual(before.Location, _browser.FindElement(By.CssSelector(".item[data-page='weekly-1']")).Location);

            _browser.FindElement(By.Id("publish")).Click();
            WaitFor(() => Status.StartsWith("Published version", StringComparison.Ordinal), $"the publish (status '{Status}')");
            Assert.Equal($"Published version {DemoFiles.Catalogue.GetProperty("Version").GetInt32() + 1}", Status);   // the one after the demo's
        }
        finally
        {
            File.Delete(zip);
        }

        // Follows the route from target to content: the target's Metadata is itself a JSON text
        // inside the JSON answer, so it is parsed a second time to get the MarkerGuid, which then
        // addresses the marker.
        var targets = JsonDocument.Parse(await _service.Client.GetStringAsync("api/v1/targets")).RootElement;
        var first = targets.EnumerateArray().Single(t => t.GetProperty("TargetId").GetString() == "weekly-1");
        var guid = JsonDocument.Parse(first.GetProperty("Metadata").GetString()!).RootElement.GetProperty("MarkerGuid").GetString();
        var item = JsonDocument.Parse(await _service.Client.GetStringAsync($"api/v1/marker/{guid}")).RootElement.GetProperty("Data").GetProperty("Content")[0];
        // Only the direction is checked, against the demo's Left 10 and Top 40, since the exact
        // result depends on how large the page is drawn in the browser.
        Assert.True(item.GetProperty("Left").GetDouble() < 10, $"Left {item.GetProperty("Left").GetDouble()} (10 before the move)");
        Assert.True(item.GetProperty("Top").GetDouble() > 40, $"Top {item.GetProperty("Top").GetDouble()} (40 before the move)");
    }
}
