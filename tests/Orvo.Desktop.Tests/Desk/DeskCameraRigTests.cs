/*
 * Checks how the desk camera moves, without a window: the tests call Update with chosen time steps
 * and inputs, then read the rig or look through its camera. GeometricPageLocator fills a PageView
 * with what the camera sees of a page, and DeskRules judges whether that is enough to recognise
 * it.
 */
using System.Numerics;
using Orvo.Desktop.Cameras;
using Orvo.Desktop.Desk;
using Orvo.Desktop.Pages;
using static Orvo.Desktop.Tests.Desk.DeskFixtures;

namespace Orvo.Desktop.Tests.Desk;

public class DeskCameraRigTests
{
    /// <summary>
    /// Steps the rig at 30 frames a second with no input. The default time is 0.1 seconds longer
    /// than a glide, so that rounding in the steps cannot leave it unfinished.
    /// </summary>
    private static void Glide(DeskCameraRig rig, float seconds = DeskCameraRig.GlideSeconds + 0.1f)
    {
        for (var t = 0f; t < seconds; t += 1f / 30) rig.Update(1f / 30, default);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    [InlineData(170f)]
    public void Framing_a_page_glides_to_look_straight_down_on_it_upright_and_recognisable(float pageYaw)
    {
        var page = A4(x: 0.3f, z: -0.2f, yaw: pageYaw);
        var rig = new DeskCameraRig(new VirtualCamera());
        // The camera starts off to the side, turned and tilted, so position and both angles have
        // to change on the way.
        rig.Place(new Vector3(-0.4f, 0.9f, 0.3f), 30, 60);

        rig.Frame(page);
        rig.Update(0.1f, default);
        Assert.True(rig.IsGliding);
        Glide(rig);

        var view = new PageView();
        GeometricPageLocator.Sight(rig.Camera, page, view);
        Assert.False(rig.IsGliding);
        Assert.True(DeskRules.IsRecognisable(view));
        Assert.Equal(1f, view.VisibleShare, 3);
        // Upright: the page's top edge points up in the picture.
        var top = Vector3.Transform(new Vector3(0, 0.5f * page.LocalSize.Y, 0), page.PageToWorld);
        Assert.True(rig.Camera.TryProject(top, out var topInPicture));
        Assert.True(rig.Camera.TryProject(page.Position, out var centre));
        // Y grows upwards in the picture: an upside-down page would have its top edge below the
        // centre, and a page turned sideways would fail the X check.
        Assert.True(topInPicture.Y > centre.Y + 0.3f && MathF.Abs(topInPicture.X - centre.X) < 1e-3f);
    }

    [Fact]
    public void Lifting_takes_the_camera_off_the_pages_so_none_is_recognisable()
    {
        var pages = Enumerable.Range(0, 5).Select(i => A4($"p{i}")).ToList();
        DeskLayout.Arrange(pages);
        var rig = new DeskCameraRig(new VirtualCamera());
        // The camera first settles over a page, so that Lift has a close view to leave.
        rig.Frame(pages[0]);
        Glide(rig);

        rig.Lift();
        Glide(rig);

        var view = new PageView();
        Assert.All(pages, page =>
        {
            GeometricPageLocator.Sight(rig.Camera, page, view);
            Assert.False(DeskRules.IsRecognisable(view));
        });
    }

    [Fact]
    public void A_held_key_interrupts_a_glide_and_steers_from_where_the_camera_is()
    {
        var rig = new DeskCameraRig(new VirtualCamera());
        rig.Place(new Vector3(0, 0.5f, 0), 0, 90);
        rig.Frame(A4(x: 1));
        rig.Update(0.1f, default);
        var midway = rig.Position;

        // Only forward is held. The glide was heading for x = 1, so an unchanged X shows that it
        // stopped at once and did not run on beside the steering.
        rig.Update(0.5f, new DeskCameraInput(new Vector2(0, 1), 0, 0, 0));

        Assert.False(rig.IsGliding);
        Assert.Equal(midway.X, rig.Position.X, 4);
        Assert.True(rig.Position.Z > midway.Z + 0.1f);   // forward is the picture's top, +z when looking down unturned
    }

    [Fact]
    public void Tilt_stays_between_a_low_glance_and_straight_down_and_the_camera_never_enters_the_table()
    {
        var rig = new DeskCameraRig(new VirtualCamera());
        rig.Place(new Vector3(0, 0.2f, 0), 0, 90);

        // Ten seconds in a single step would carry the tilt and the height far past their limits
        // if they were not held. The exact comparison needs the pitch to rest on the limit itself.
        rig.Update(10, new DeskCameraInput(Vector2.Zero, 1, 0, 1));
        Assert.Equal(DeskCameraRig.MaxPitch, rig.PitchDegrees);
        Assert.True(rig.Position.Y > 0);

        rig.Update(10, new DeskCameraInput(Vector2.Zero, 0, 0, -1));
        Assert.Equal(DeskCameraRig.MinPitch, rig.PitchDegrees);
    }
}
