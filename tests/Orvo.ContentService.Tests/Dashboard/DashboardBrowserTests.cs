/*
 * Opens the dashboard in headless Chromium and checks the result in two ways: the DOM for the
 * charts' figures, and a screenshot for the colours that were really painted. Both tests start
 * from the address with the token, so the browser itself must follow the redirect and return the
 * cookie. The events behind the figures come from the shared readers fixture, while each test has
 * its own browser profile, deleted on Dispose.
 */
using Orvo.ContentService.Tests.Stores;
using StbImageSharp;

namespace Orvo.ContentService.Tests.Dashboard;

/// <summary>The dashboard as a publisher opens it: in a real browser, from the address with the token.</summary>
public sealed class DashboardBrowserTests(DashboardReadersFixture readers) : IClassFixture<DashboardReadersFixture>, IDisposable
{
    private readonly HeadlessChromium _chromium = new();
    private readonly ServiceFixture _service = readers.Service;
    private readonly string _video = readers.Video;

    private Uri Page => new(_service.BaseAddress, $"dashboard?token={_service.ReadToken}&{DashboardFigures.Period}");

    public void Dispose() => _chromium.Dispose();

    [Fact]
    public async Task Browser_follows_the_token_address_to_the_charts_and_keeps_the_token_out_of_the_page()
    {
        var dom = await _chromium.DumpDomAsync(Page);

        Assert.Equal(5, dom.Split("<svg class=\"chart\"").Length - 1);
        Assert.Contains(("03-02", DashboardFigures.FirstPage, "2"), DashboardFigures.Bars(dom, "scans"));
        // The chart rounds to two decimals: this video's mean share of 0.5833 shows as 0.58.
        Assert.Contains(("", _video, "0.58"), DashboardFigures.Bars(dom, "videos"));
        Assert.Contains(("", DashboardFigures.SecondVideo, "0.75"), DashboardFigures.Bars(dom, "videos"));
        Assert.Contains(("03-02", "not given", "2"), DashboardFigures.Bars(dom, "users"));
        Assert.DoesNotContain("<script", dom);
        // The browser was given the token in its address, so this shows that the page it ended at
        // does not repeat it.
        Assert.DoesNotContain(_service.ReadToken, dom);
    }

    [Fact]
    public async Task Screenshot_shows_the_charts_bars_in_their_colours()
    {
        var file = Path.Combine(_service.Folder, "dashboard.png");

        await _chromium.ScreenshotAsync(Page, file, 1100, 2400);

        // Asking for red, green and blue drops any alpha channel, so each pixel takes three bytes,
        // as Count expects.
        var image = ImageResult.FromMemory(await File.ReadAllBytesAsync(file), ColorComponents.RedGreenBlue);
        Assert.Equal((1100, 2400), (image.Width, image.Height));
        // The first series' blue and the second's orange, as drawn by the bars (anti-aliased edges aside).
        Assert.True(Count(image, 0x2f, 0x6f, 0xdf) > 2000);
        Assert.True(Count(image, 0xe8, 0x83, 0x3a) > 200);
    }

    /// <summary>
    /// Counts the pixels whose three channels each lie within 7 of the wanted colour. For a red of
    /// 0x2f, which is 47, values from 40 to 54 pass.
    /// </summary>
    private static int Count(ImageResult image, byte r, byte g, byte b)
    {
        var count = 0;
        for (var i = 0; i + 2 < image.Data.Length; i += 3)
            if (Math.Abs(image.Data[i] - r) < 8 && Math.Abs(image.Data[i + 1] - g) < 8 && Math.Abs(image.Data[i + 2] - b) < 8)
                count++;
        return count;
    }
}
