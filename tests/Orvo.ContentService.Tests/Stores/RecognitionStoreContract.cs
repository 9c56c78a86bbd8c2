/*
 * Holds the recognition tests that each store runs by deriving a class with its own fixture.
 * Pictures made by RecognitionPictures are posted to a service and the target ids in the answer
 * are compared. The index is changed from beside the running service, by a second instance with a
 * newer catalogue or by a store opened directly, so the tests poll until the running service has
 * followed. Both tests share one database and therefore change different pages: page 3 is
 * replaced, page 2 is withdrawn.
 */
using System.Text.Json.Nodes;
using Orvo.ContentService.Storage;
using Orvo.ContentService.Tests.Recognition;

namespace Orvo.ContentService.Tests.Stores;

/// <summary>
/// The recognition index over a store, through the endpoint of instances on one database: a page that a newer
/// version replaces stays recognisable beside its new image, an instance running picks up a version another one
/// published, both give the same answers, and a page its publisher withdraws is found no more.
/// </summary>
public abstract class RecognitionStoreContract<TFixture>(TFixture store) : IClassFixture<TFixture>
    where TFixture : StoreFixture
{
    /// <summary>
    /// The longest wait for the running service to notice a change made elsewhere; a service that
    /// never does fails the test after this time.
    /// </summary>
    private static readonly TimeSpan AFewSeconds = TimeSpan.FromSeconds(15);

    private static readonly byte[] OldPage3 = RecognitionPictures.Of("media/pages/page-3.png", RecognitionPictures.Upright(320, 240, 420, 4));
    /// <summary>
    /// The corners mark an upright area 300 wide and 400 high, from (170, 60) to (470, 460), for
    /// the photograph that the next version puts on page 3.
    /// </summary>
    private static readonly byte[] NewPage3 = RecognitionPictures.Of("media/gallery/flora-2.jpg", [new(170, 60), new(470, 60), new(470, 460), new(170, 460)]);

    [StoreFact]
    public async Task A_replaced_page_stays_recognisable_and_an_instance_running_picks_up_the_version_another_one_published()
    {
        // The starting point: the old picture is found and the new one is not, so a later match
        // for the new one must come from the new version.
        Assert.Equal(["orvo-demo-page-3"], await RecognitionPictures.TargetsAsync(store.Client, OldPage3));
        Assert.Empty(await RecognitionPictures.TargetsAsync(store.Client, NewPage3));

        // The next version prints a photograph on page 3; another instance publishes it as it starts.
        var demo = Path.Combine(Path.GetTempPath(), "orvo-next-version-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(demo);
        try
        {
            var catalogue = JsonNode.Parse(File.ReadAllText(Path.Combine(DemoFiles.Folder, "catalogue.json")))!;
            catalogue["Version"] = catalogue["Version"]!.GetValue<int>() + 1;
            // Only the image changes and the target id stays, so the old and the new picture must
            // both lead to the same target. Single throws unless the catalogue has exactly one
            // such page.
            catalogue["Pages"]!.AsArray().Single(p => p!["TargetId"]!.GetValue<string>() == "orvo-demo-page-3")!["Image"] = "media/gallery/flora-2.jpg";
            await File.WriteAllTextAsync(Path.Combine(demo, "catalogue.json"), catalogue.ToJsonString());
            // The settings hold for this start only, as StartServiceAsync restores the fixture's
            // options. The publisher is disposed on leaving the try block, before its demo folder
            // is deleted.
            await using var publisher = await store.StartServiceAsync(("DemoFolder", demo), ("MediaFolder", Path.Combine(DemoFiles.Folder, "media")));
            using var publisherClient = store.ClientOf(publisher);

            Assert.True(await Eventually.TrueAsync(
                async () => (await RecognitionPictures.TargetsAsync(store.Client, NewPage3)).SequenceEqual(["orvo-demo-page-3"]), AFewSeconds),
                "the running instance did not pick up the new version's page");
            foreach (var picture in new[] { OldPage3, NewPage3 })
            {
                var (_, first) = await RecognitionPictures.PostAsync(store.Client, picture);
                Assert.Equal(["orvo-demo-page-3"], await RecognitionPictures.TargetsAsync(publisherClient, picture));
                var (_, second) = await RecognitionPictures.PostAsync(publisherClient, picture);
                // The whole answers are compared, not just the target ids, with each service's own
                // address replaced first.
                Assert.Equal(StoreHttp.Comparable(first.GetRawText(), store.BaseAddress), StoreHttp.Comparable(second.GetRawText(), publisher.BaseAddress));
            }
        }
        finally
        {
            Directory.Delete(demo, recursive: true);
        }
    }

    [StoreFact]
    public async Task A_page_its_publisher_withdraws_is_found_no_more()
    {
        var page1 = RecognitionPictures.Of("media/pages/page-1.png", RecognitionPictures.Upright(320, 240, 440));
        var page2 = RecognitionPictures.Of("media/pages/page-2.png", RecognitionPictures.Upright(300, 250, 400, -8));
        // Page 2 must be found before the withdrawal, or its absence afterwards would prove
        // nothing.
        Assert.Equal(["orvo-demo-page-2"], await RecognitionPictures.TargetsAsync(store.Client, page2));

        var withdrawing = store.OpenStore();
        try
        {
            Assert.Equal(1, await ((IRecognitionStore)withdrawing).WithdrawRecognitionPagesAsync("orvo-demo-page-2", CancellationToken.None));
        }
        finally
        {
            // IContentStore is disposed only where the concrete store supports it, so the test
            // works for either database.
            if (withdrawing is IAsyncDisposable disposable)
                await disposable.DisposeAsync();
        }

        Assert.True(await Eventually.TrueAsync(async () => (await RecognitionPictures.TargetsAsync(store.Client, page2)).Length == 0, AFewSeconds),
            "the withdrawn page is still found");
        // Page 1 is still found, which shows that the withdrawal took out one page and did not
        // empty the index.
        Assert.Equal(["orvo-demo-page-1"], await RecognitionPictures.TargetsAsync(store.Client, page1));
    }
}
