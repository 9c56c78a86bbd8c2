/*
 * Checks the routines that load pictures over HTTP into a view, a texture or a callback, and the
 * turning of a spinner. A routine is started on a component in the test's own engine, and tests
 * that expect a download step frames until its completion has run. The content service is shared
 * by the class, whereas the engine is new for each test. The spinner tests need no network and
 * build engines with a fixed frame time, so that angles can be worked out from the frame count.
 */
using System.Numerics;
using Orvo.App.Gallery;
using Orvo.Platform.Imaging;
using Orvo.Platform.UI.Views;

namespace Orvo.App.Tests.Gallery;

public sealed class RawImageHelperTests(ContentServiceGate service) : IClassFixture<ContentServiceGate>
{
    private readonly AppTestEngine _app = new();

    [Fact]
    public void Without_a_target_nothing_is_downloaded_and_the_completion_runs_inside_the_start_call()
    {
        var runner = _app.AddNode("Runner").AddComponent<RawImageView>();
        var before = service.RequestedPaths.Count;
        var completed = false;

        runner.StartRoutine(RawImageHelper.LoadImageToTexture(service.BaseUrl + "media/thumbs/storm.jpg", null, () => completed = true));

        Assert.True(completed);
        // A request sent late would need frames to go out, so the count is compared only after
        // three of them. The baseline is needed because other tests use the same service.
        _app.RunFrames(3);
        Assert.Equal(before, service.RequestedPaths.Count);
    }

    [Fact]
    public void An_empty_address_logs_one_error_and_completes_with_nothing_inside_the_start_call()
    {
        var runner = _app.AddNode("Runner").AddComponent<RawImageView>();
        var calls = new List<Texture?>();

        runner.StartRoutine(RawImageHelper.LoadImage(_app.Engine, "", calls.Add));

        // A list holding one null is not an empty list: the callback did run, once, and received
        // no texture.
        Assert.Equal([null], calls);
        Assert.Equal(["Cannot load empty URL into texture"], _app.LogLines.Messages(Orvo.Platform.Logging.LogLevel.Error));
    }

    [Fact]
    public void A_thumbnail_arrives_in_the_view_and_a_missing_one_leaves_the_view_as_it_was()
    {
        var view = _app.AddNode("Thumbnail").AddComponent<RawImageView>();
        // The placeholder tells the outcomes apart: a failed load must leave this very instance in
        // the view, a successful one must put a wider texture in its place.
        var placeholder = new Texture(1, 1, new byte[4]);
        view.Texture = placeholder;
        var completions = 0;

        view.StartRoutine(RawImageHelper.LoadImageToTexture(service.BaseUrl + "media/no-such.jpg", view, () => completions++));
        _app.RunUntil(() => completions == 1);
        Assert.Same(placeholder, view.Texture);

        view.StartRoutine(RawImageHelper.LoadImageToTexture(service.BaseUrl + "media/thumbs/storm.jpg", view, () => completions++));
        _app.RunUntil(() => completions == 2);
        Assert.NotSame(placeholder, view.Texture);
        Assert.True(view.Texture!.Width > 1);
        // The missing thumbnail above completed without an error line, unlike LoadImage, which
        // logs one for a 404.
        Assert.Empty(_app.LogLines.Messages(Orvo.Platform.Logging.LogLevel.Error));
    }

    [Fact]
    public void A_404_for_LoadImage_logs_the_error_text_and_passes_nothing()
    {
        var runner = _app.AddNode("Runner").AddComponent<RawImageView>();
        var calls = new List<Texture?>();

        runner.StartRoutine(RawImageHelper.LoadImage(_app.Engine, service.BaseUrl + "media/no-such.jpg", calls.Add));
        _app.RunUntil(() => calls.Count == 1);

        Assert.Null(calls[0]);
        var error = Assert.Single(_app.LogLines.Messages(Orvo.Platform.Logging.LogLevel.Error));
        Assert.StartsWith("Error loading image: ", error);
        Assert.Contains("404", error);
    }

    [Fact]
    public void A_routine_whose_runner_is_deactivated_never_completes()
    {
        var view = _app.AddNode("Thumbnail").AddComponent<RawImageView>();
        var completed = false;

        view.StartRoutine(RawImageHelper.LoadImageToTexture(service.BaseUrl + "media/thumbs/storm.jpg", view, () => completed = true));
        view.Node.SetActive(false);
        // A completion that must not come gives nothing to wait for, so a fixed number of frames
        // is run instead.
        _app.RunFrames(40);

        Assert.False(completed);
        Assert.Null(view.Texture);
    }

    [Fact]
    public void TextureImageHelper_decodes_into_the_callers_texture()
    {
        var runner = _app.AddNode("Runner").AddComponent<RawImageView>();
        var texture = new Texture(1, 1, new byte[4]);
        var completed = false;

        runner.StartRoutine(TextureImageHelper.LoadImageToTexture(_app.Engine, service.BaseUrl + "media/thumbs/storm.jpg", texture, () => completed = true));
        _app.RunUntil(() => completed);

        // The caller's own object is filled in place, so its width must grow from 1; the view
        // version replaces the view's texture instead.
        Assert.True(texture.Width > 1);
    }

    [Fact]
    public void A_spinner_turns_200_degrees_a_second()
    {
        var app = new AppTestEngine(frameSeconds: 0.05);
        var spinner = app.AddNode("Spinner").AddComponent<Spinner>();

        app.RunFrames(1);
        // W holds the cosine of half the angle, so the angle is twice its arc cosine: 200 x 0.05 =
        // 10 degrees gives cos 5°. The clamp guards against rounding past 1, where Acos returns
        // NaN. The result carries no direction.
        var angle = 2 * Math.Acos(Math.Clamp(spinner.Node.LocalRotation.W, -1, 1)) * 180 / Math.PI;

        Assert.Equal(10, angle, 3);
        Assert.Equal(UVRectUtils.GetUVRectForPlatfrm(), new Orvo.Platform.UI.UiRect(0, 0, 1, 1));
    }

    [Fact]
    public void A_tilted_spinner_turns_about_its_own_forward_axis()
    {
        var app = new AppTestEngine(frameSeconds: 0.05);
        var spinner = app.AddNode("Spinner").AddComponent<Spinner>();
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        spinner.Node.LocalRotation = tilt;

        // Eighteen frames of 10 degrees make 180. The tilt points the forward axis to (0, -1, 0);
        // a turn about the world's z axis would carry it to (0, 1, 0) and fail the first check,
        // though the second would still hold.
        app.RunFrames(18);

        // Half a turn later the forward axis points where it did, and the right axis the other way.
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitZ, tilt), Vector3.Transform(Vector3.UnitZ, spinner.Node.LocalRotation)) < 1e-4f);
        Assert.True(Vector3.Distance(-Vector3.Transform(Vector3.UnitX, tilt), Vector3.Transform(Vector3.UnitX, spinner.Node.LocalRotation)) < 1e-4f);
    }
}
