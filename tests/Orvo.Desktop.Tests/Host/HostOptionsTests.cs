/*
 * Checks how HostOptions.Parse turns command line arguments into options. Good arguments give a
 * filled HostOptions and a null error; malformed ones give null and a text saying why. Most tests
 * need only the parser, while the last one passes the parsed options on to a DesktopHost to see
 * that the language reaches the app's services.
 */
using Orvo.Desktop.Host;
using Orvo.Desktop.Recognition;
using Orvo.Platform.Devices;
using Orvo.Platform.Logging;

namespace Orvo.Desktop.Tests.Host;

public sealed class HostOptionsTests
{
    [Fact]
    public void Reads_every_option()
    {
        var options = HostOptions.Parse(
            ["--window", "600x1000", "--notch", "44", "--language", "German", "--gyro", "--script", "demo.script", "--frame-log", "frames.csv"], out var error);
        // Comparing with a whole HostOptions also holds the options that were not given to their
        // defaults.
        Assert.Null(error);
        Assert.Equal(new HostOptions
        {
            Width = 600, Height = 1000, Notch = 44, Language = "German", Gyroscope = true, ScriptPath = "demo.script", FrameLogPath = "frames.csv",
        }, options);
    }

    [Fact]
    public void The_camera_options_choose_the_locator_and_the_picture_source_and_the_last_source_wins()
    {
        // The expected value names no camera device: the later --camera-file displaces the earlier
        // --camera instead of standing beside it.
        var options = HostOptions.Parse(["--locator", "vision", "--camera", "/dev/video2", "--camera-file", "clip.mp4", "--camera-fov", "72.5", "--pose-log", "poses.csv"], out var error);
        Assert.Null(error);
        Assert.Equal(new HostOptions { Locator = "vision", CameraFile = "clip.mp4", CameraFieldOfView = 72.5f, PoseLogPath = "poses.csv" }, options);
        // Without --camera-fov the field of view stays null, so a reader of the options can tell
        // "not given" from a chosen angle.
        Assert.Null(HostOptions.Parse(["--camera-file", "clip.mp4"], out _)!.CameraFieldOfView);
    }

    [Theory]
    [InlineData(new string[0], RecognitionSource.Both)]
    [InlineData(new[] { "--recognition", "device" }, RecognitionSource.Device)]
    [InlineData(new[] { "--recognition", "service" }, RecognitionSource.Service)]
    [InlineData(new[] { "--recognition", "device", "--recognition", "both" }, RecognitionSource.Both)]
    public void The_recognition_option_says_who_recognises_pages_and_both_is_the_default(string[] args, RecognitionSource expected)
    {
        // The last row gives the option twice: "both" comes after "device" and replaces it, with
        // no error for the repetition.
        Assert.Equal(expected, HostOptions.Parse(args, out var error)!.Recognition);
        Assert.Null(error);
    }

    [Fact]
    public void The_shell_options_leave_out_the_onboarding_and_name_the_home_page()
    {
        var options = HostOptions.Parse(["--no-onboarding", "--home-page", "http://www.example.org/orvo/"], out var error);
        Assert.Null(error);
        Assert.Equal(new HostOptions { OnboardingOnLaunch = false, HomePage = "http://www.example.org/orvo/" }, options);
        // Onboarding is on unless the switch turns it off.
        Assert.True(HostOptions.Parse([], out _)!.OnboardingOnLaunch);
    }

    [Fact]
    public void A_landscape_window_size_starts_the_phone_upright()
    {
        // The two sides are swapped, not refused: 960x540 becomes 540 wide and 960 high.
        var options = HostOptions.Parse(["--window", "960x540"], out _)!;
        Assert.Equal((540, 960), (options.Width, options.Height));
    }

    /// <summary>
    /// The rows cover missing values, unknown names and options, and numbers out of range. Some are
    /// easy to let through: Enum.TryParse accepts a number such as "15" as a name, and NaN is
    /// neither below a minimum nor above a maximum. "Device" is refused for its capital, though
    /// language names may be written in either case. A home page must be an absolute web address,
    /// so other schemes and a bare host name fail.
    /// </summary>
    [Theory]
    [InlineData("--window", "540")]
    [InlineData("--window", "0x960")]
    [InlineData("--window", "-540x960")]
    [InlineData("--window", "99999x960")]
    [InlineData("--notch", "-4")]
    [InlineData("--notch", "480")]
    [InlineData("--notch")]
    [InlineData("--language")]
    [InlineData("--language", "Klingon")]
    [InlineData("--language", "15")]
    [InlineData("--script")]
    [InlineData("--fullscreen")]
    [InlineData("--locator", "pixels")]
    [InlineData("--recognition")]
    [InlineData("--recognition", "cloud")]
    [InlineData("--recognition", "Device")]
    [InlineData("--camera")]
    [InlineData("--camera-file", " ")]
    [InlineData("--pose-log")]
    [InlineData("--camera-fov", "5")]
    [InlineData("--camera-fov", "NaN")]
    [InlineData("--frame-log")]
    [InlineData("--home-page")]
    [InlineData("--home-page", "javascript:alert(1)")]
    [InlineData("--home-page", "file:///etc/passwd")]
    [InlineData("--home-page", "www.example.org")]
    public void Refuses_malformed_options_with_a_reason(params string[] args)
    {
        Assert.Null(HostOptions.Parse(args, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Theory]
    [InlineData("german", SystemLanguage.German)]
    [InlineData("ChineseTraditional", SystemLanguage.ChineseTraditional)]
    public void The_language_option_is_the_system_language_the_app_reads(string name, SystemLanguage expected)
    {
        var options = HostOptions.Parse(["--language", name], out _)!;
        // The host is built from the parsed options and its language service is asked, so the test
        // covers the way from argument to app; "german" shows that case does not matter.
        using var host = new DesktopHost(options, new DebugLog(new MemoryLogSink()));
        Assert.Equal(expected, host.Engine.Services.Language.Current);
    }
}
