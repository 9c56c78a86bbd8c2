using OpenCvSharp;
using Orvo.Vision;

namespace Orvo.Vision.Tests;

/// <summary>
/// Pages whose references are kept packed: found and refined exactly as pages that hold their references, near and
/// far (each level of the reference), also once the refiner has let their levels go and unpacks them again.
/// </summary>
public sealed class PackedPageTests
{
    [Fact]
    public void A_packed_page_is_found_and_refined_as_one_that_holds_its_reference()
    {
        using var held = VisionFixtures.Database();
        using var packed = TargetDatabase.Build(VisionFixtures.Pages, null, _ => { }, packed: true);
        Assert.All(packed.Pages, p => Assert.True(p.IsPacked));
        Assert.True(packed.Pages.Sum(p => p.NativeBytes) * 2 < held.Pages.Sum(p => p.NativeBytes));
        using var heldFinder = new PageFinder(held);
        using var packedFinder = new PageFinder(packed);

        // Page after page, near (the whole reference) and far (its quarter), twice: the second round after the
        // first one's levels were let go (a refiner keeps few) and unpacked again.
        foreach (var round in new[] { 1, 2 })
        foreach (var (page, height) in Enumerable.Range(0, held.Pages.Count).SelectMany(p => new[] { (p, 440f), (p, 130f) }))
        {
            using var picture = VisionFixtures.PictureOf(page, VisionFixtures.Upright(320, 240, height, 6));
            var expected = heldFinder.Find(picture).Single();
            var found = packedFinder.Find(picture).Single();
            Assert.Equal((expected.Page, expected.Inliers), (found.Page, found.Inliers));
            Assert.Equal(expected.Homography.Map(new Point2d(100, 100)), found.Homography.Map(new Point2d(100, 100)));
        }
    }

    [Fact]
    public void Levels_unpacked_for_more_pages_than_kept_are_let_go_least_recently_refined_first()
    {
        using var database = TargetDatabase.Build(VisionFixtures.Pages, null, _ => { }, packed: true);
        var unpacked = new UnpackedLevels(capacity: 2);
        var first = unpacked.Of(database.Pages[0]);
        var second = unpacked.Of(database.Pages[1]);
        Assert.Same(first, unpacked.Of(database.Pages[0]));   // page 0 refined last: page 1 goes next

        unpacked.Of(database.Pages[2]);

        Assert.All(second, level => Assert.True(level.Reference.IsDisposed));
        Assert.All(first, level => Assert.False(level.Reference.IsDisposed));
        Assert.Equal(database.Pages[0].Size, first[0].Reference.Size());
        unpacked.Dispose();
        Assert.All(first, level => Assert.True(level.Reference.IsDisposed));
    }
}
