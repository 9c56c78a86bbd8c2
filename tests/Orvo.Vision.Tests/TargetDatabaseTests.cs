/*
 * Builds the demo database repeatedly over one FeatureCache folder and compares files and features
 * between the builds. Each test gets its own temporary folder, which Dispose deletes.
 */
using Orvo.Vision;

namespace Orvo.Vision.Tests;

/// <summary>The page features kept on disk: read back on a second start, made anew when a file is damaged.</summary>
public sealed class TargetDatabaseTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("orvo-features-").FullName;

    [Fact]
    public void A_second_start_reads_the_features_the_first_one_stored()
    {
        var cache = new FeatureCache(_folder);
        using var first = VisionFixtures.Database(cache);
        var files = Directory.GetFiles(_folder, "*.features");
        Assert.Equal(VisionFixtures.Pages.Count, files.Length);
        var written = files.ToDictionary(f => f, File.GetLastWriteTimeUtc);

        using var second = VisionFixtures.Database(cache);

        // Unchanged write times show that the second build did not store the files again; the loop
        // then checks that it got the same features.
        Assert.All(files, f => Assert.Equal(written[f], File.GetLastWriteTimeUtc(f)));
        for (var i = 0; i < first.Pages.Count; i++)
        {
            Assert.Equal(first.Pages[i].Points, second.Pages[i].Points);
            Assert.Equal(first.Pages[i].Descriptors.ToBytes(), second.Pages[i].Descriptors.ToBytes());
        }
    }

    [Theory]
    [InlineData("cut short")]
    [InlineData("foreign")]
    public void A_damaged_cache_file_is_ignored_and_written_again(string damage)
    {
        var cache = new FeatureCache(_folder);
        using (VisionFixtures.Database(cache)) { }
        // Sorted, because the order of GetFiles is not guaranteed and the same file should be
        // damaged each run.
        var file = Directory.GetFiles(_folder, "*.features").Order().First();
        var bytes = File.ReadAllBytes(file);
        File.WriteAllBytes(file, damage == "cut short" ? bytes[..(bytes.Length / 2)] : "not features at all"u8.ToArray());

        using var database = VisionFixtures.Database(cache);

        Assert.All(database.Pages, p => Assert.True(p.Points.Length > 500, $"{p.TargetId} has {p.Points.Length} features"));
        // The rewritten file must match the undamaged one byte for byte, so extraction has to give
        // the same result each time.
        Assert.Equal(bytes, File.ReadAllBytes(file));
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
