/*
 * Rates pages that are built so that the outcome is known beforehand. RenderAsync writes a PDF
 * with one page per seed and turns each page into a PNG, and PageRating.Rate gets these as (target
 * id, picture path) pairs. Its ratings are read by position, in the order of the pages given. The
 * tests cover twins, a distinct page and a page of small print.
 */
using OpenCvSharp;
using Orvo.ContentService.Publishing;

namespace Orvo.ContentService.Tests.Publishing;

/// <summary>The rating through the app's own features and finder, on rendered PDF pages and a page with nothing on it.</summary>
public sealed class PageRatingTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("orvo-rating-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Equal seeds give pages that look the same, which is how a test makes twins. Pages count from
    /// 1 in both the PDF and the ids, so seeds[0] becomes page-1.
    /// </summary>
    private async Task<List<(string, string)>> RenderAsync(params int[] seeds)
    {
        var pdf = Path.Combine(_folder, "pages.pdf");
        TinyPdf.Write(pdf, seeds);
        var pages = new List<(string, string)>();
        for (var i = 0; i < seeds.Length; i++)
        {
            var png = Path.Combine(_folder, $"page-{i + 1}.png");
            // A null result means the page was rendered.
            Assert.Null(await PdfPages.RenderAsync(pdf, i + 1, 1000, png, CancellationToken.None));
            pages.Add(($"page-{i + 1}", png));
        }
        return pages;
    }

    [Fact]
    public async Task Twin_pages_out_vote_each_other_in_every_trial_and_a_page_of_its_own_is_nobodys_look_alike()
    {
        // Pages 1 and 3 share seed 101 and are twins; page 2 stands alone.
        var ratings = PageRating.Rate(await RenderAsync(101, 202, 101), CancellationToken.None);

        Assert.Equal(["page-1", "page-2", "page-3"], ratings.Select(r => r.TargetId));
        Assert.Equal(RecognitionTrial.All.Count, ratings[0].LookAlikes.GetValueOrDefault("page-3"));
        Assert.Equal(RecognitionTrial.All.Count, ratings[2].LookAlikes.GetValueOrDefault("page-1"));
        // A few stray votes for another page are allowed, as long as each count stays below the
        // number from which a page is called a look-alike.
        Assert.DoesNotContain(ratings[1].LookAlikes, pair => pair.Value >= Publisher.LookAlikeTrials);
        // Twins take each other's votes away in the finder's ratio test: neither is found.
        Assert.Equal((0, 0), (ratings[0].Found, ratings[2].Found));
        Assert.True(ratings[1].Found > 0, $"a page of its own was found in {ratings[1].Found} trials");
    }

    [Fact]
    public async Task A_page_of_small_print_only_is_found_in_no_trial()
    {
        var print = Path.Combine(_folder, "print.png");
        // Mat takes rows before columns: 1414 high and 1000 wide, about the shape of A4. The last
        // of the 60 lines has its baseline at 40 + 22 * 59 = 1338, still on the page.
        using (var page = new Mat(1414, 1000, MatType.CV_8UC3, Scalar.White))
        {
            for (var line = 0; line < 60; line++)
                Cv2.PutText(page, $"line {line} of the small print nobody reads at arm's length", new Point(40, 40 + 22 * line),
                    HersheyFonts.HersheySimplex, 0.45, Scalar.Black);
            Cv2.ImWrite(print, page);
        }
        // An ordinary page is rated beside the print, so that a result of 0 cannot come from
        // trials that find nothing at all.
        var pages = await RenderAsync(202);

        var ratings = PageRating.Rate([("print", print), .. pages], CancellationToken.None);

        Assert.Equal(0, ratings[0].Found);
        Assert.True(ratings[1].Found > 0);
    }
}
