/*
 * Checks the page geometry and the threshold rules without an engine, a clock or a window. The
 * geometry tests put a virtual camera over an A4 page on the table, let the page locator fill a
 * view through Sight, and compare shares, angles and outline with values worked out by
 * trigonometry. The two theories at the end skip the locator and hand DeskRules views with chosen
 * numbers, so a failure there points at a threshold rather than at the projection.
 */
using System.Numerics;
using Orvo.Desktop.Cameras;
using Orvo.Desktop.Desk;
using Orvo.Desktop.Pages;
using Orvo.Platform.Tracking;
using static Orvo.Desktop.Tests.Desk.DeskFixtures;

namespace Orvo.Desktop.Tests.Desk;

public class DeskGeometryTests
{
    /// <summary>
    /// The locator writes into the view it is handed, so a new one is made per call and no numbers
    /// carry over from an earlier sighting.
    /// </summary>
    private static PageView Sight(VirtualCamera camera, DeskPage page)
    {
        var view = new PageView();
        GeometricPageLocator.Sight(camera, page, view);
        return view;
    }

    [Fact]
    public void A_page_seen_straight_from_above_is_wholly_visible_facing_the_camera_and_covers_its_area_share()
    {
        var camera = Above(0, 0, 0.5f);

        var view = Sight(camera, A4());

        // The picture at 0.5 m spans 2 * 0.5 * tan 30 deg high and 9/16 of that wide.
        var pictureHeight = 2 * 0.5f * MathF.Tan(MathF.PI / 6);
        // The picture is 0.577 m high and 0.325 m wide at table level, an area of 0.1875 square
        // metres, so the page's 0.0624 gives a share of about 0.333.
        var expectedShare = A4Width * A4Height / (pictureHeight * pictureHeight * 9 / 16);
        Assert.Equal(1f, view.VisibleShare, 4);
        Assert.Equal(expectedShare, view.PictureShare, 4);
        Assert.Equal(0f, view.FacingDegrees, 2);
        Assert.Equal(4, view.OutlineCount);
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.75f)]
    public void A_page_cut_by_the_edge_of_the_picture_counts_only_the_part_inside(float inside)
    {
        // The left edge of the view at height h lies at camera x - h * tan30 * 9/16: put it across the page.
        const float height = 0.5f;
        var halfWidth = height * MathF.Tan(MathF.PI / 6) * 9 / 16;
        // For 0.25 the edge lies at 0.105 - 0.0525 = 0.0525, which leaves the strip from 0.0525 to
        // 0.105 inside, a quarter of the page's width.
        var edge = A4Width / 2 - inside * A4Width;
        var camera = Above(edge + halfWidth, 0, height);

        var view = Sight(camera, A4());

        Assert.Equal(inside, view.VisibleShare, 3);
        Assert.Equal(inside * Sight(Above(0, 0, height), A4()).PictureShare, view.PictureShare, 3);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(45f)]
    [InlineData(70f)]
    public void The_facing_angle_is_the_angle_between_the_printed_side_and_the_way_to_the_camera(float angle)
    {
        // The page lies flat at the point the camera looks at, so the camera's angle off the
        // vertical is also its angle off the page's normal.
        var view = Sight(Oblique(angle, 0.6f), A4());

        Assert.Equal(angle, view.FacingDegrees, 1);
        Assert.Equal(1f, view.VisibleShare, 3);
    }

    [Fact]
    public void Seen_obliquely_a_page_covers_less_of_the_picture_than_from_straight_on()
    {
        // Both cameras stand 0.6 m from the page's centre, so the ratio of the shares shows the
        // tilt and not a change of distance.
        var straight = Sight(Oblique(0, 0.6f), A4());
        var oblique = Sight(Oblique(60, 0.6f), A4());

        // Foreshortening roughly halves the area at 60 degrees (cos 60), perspective adds a little.
        Assert.InRange(oblique.PictureShare / straight.PictureShare, 0.45f, 0.6f);
    }

    [Fact]
    public void A_page_behind_the_camera_or_beside_the_view_is_not_in_view()
    {
        var lookingUp = new VirtualCamera { Position = new Vector3(0, 0.3f, 0), Rotation = VirtualCamera.Orientation(0, -60) };
        // At 0.4 m the picture reaches only 0.13 m to either side, so a camera 1 m away misses the
        // page, which ends at 0.105.
        var besides = Above(1, 0, 0.4f);

        Assert.False(Sight(lookingUp, A4()).InView);
        Assert.False(Sight(besides, A4()).InView);
        Assert.Equal(TrackingStatus.NotTracked, DeskRules.StatusFor(Sight(besides, A4())));
    }

    [Fact]
    public void A_turned_page_is_posed_as_it_lies_and_its_outline_is_where_its_corners_project()
    {
        // Even turned and shifted, the page reaches about 0.17 m from the centre, within the
        // picture's 0.195. It must stay uncut, because clipping would replace the corners looked
        // for below.
        var page = A4(yaw: 20, x: 0.02f);
        var camera = Above(0, 0, 0.6f);

        var view = Sight(camera, page);

        Assert.Equal(page.Position, view.Position);
        Assert.Equal(1f, view.VisibleShare, 4);
        // In page-local units the width is 1 and the height is LocalSize.Y; PageToWorld brings
        // this corner to its place in metres.
        Assert.True(camera.TryProject(Vector3.Transform(new Vector3(-0.5f, -0.5f * page.LocalSize.Y, 0), page.PageToWorld), out var corner));
        Assert.Contains(view.Outline.Take(view.OutlineCount), p => Vector2.Distance(p, corner) < 1e-4f);
        // Page-local +y is the page's top edge: it points away from the viewer, turned by the page's yaw.
        var up = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, page.PageToWorld));
        Assert.Equal(MathF.Sin(20 * MathF.PI / 180), up.X, 4);
        Assert.Equal(0f, up.Y, 4);
    }

    /// <summary>
    /// The rows at 0.60 and 0.59 visible pin the border between Tracked and ExtendedTracked. A tiny
    /// picture share or a steep angle gives Limited, even when little of the page is visible, as
    /// the last row shows.
    /// </summary>
    [Theory]
    [InlineData(0.00f, 0.00f, 0f, TrackingStatus.NotTracked)]
    [InlineData(1.00f, 0.30f, 10f, TrackingStatus.Tracked)]
    [InlineData(0.60f, 0.20f, 10f, TrackingStatus.Tracked)]
    [InlineData(0.59f, 0.20f, 10f, TrackingStatus.ExtendedTracked)]
    [InlineData(0.05f, 0.04f, 10f, TrackingStatus.ExtendedTracked)]
    [InlineData(1.00f, 0.02f, 10f, TrackingStatus.Limited)]
    [InlineData(1.00f, 0.30f, 80f, TrackingStatus.Limited)]
    [InlineData(0.30f, 0.10f, 100f, TrackingStatus.Limited)]
    public void The_status_follows_how_much_of_the_page_is_seen(float visible, float picture, float facing, TrackingStatus expected)
    {
        var view = new PageView { VisibleShare = visible, PictureShare = picture, FacingDegrees = facing };

        Assert.Equal(expected, DeskRules.StatusFor(view));
    }

    /// <summary>
    /// The first row sits exactly on all three limits, so they are inclusive. The other rows each
    /// break one limit and satisfy the other two.
    /// </summary>
    [Theory]
    [InlineData(0.80f, 0.15f, 60f, true)]
    [InlineData(0.79f, 0.50f, 0f, false)]
    [InlineData(1.00f, 0.14f, 0f, false)]
    [InlineData(1.00f, 0.50f, 61f, false)]
    public void A_page_is_recognisable_only_above_all_three_thresholds(float visible, float picture, float facing, bool expected)
    {
        var view = new PageView { VisibleShare = visible, PictureShare = picture, FacingDegrees = facing };

        Assert.Equal(expected, DeskRules.IsRecognisable(view));
    }
}
