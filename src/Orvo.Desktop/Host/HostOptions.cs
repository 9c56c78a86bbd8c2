using System.Globalization;
using Orvo.App.Shell;
using Orvo.Platform.Devices;

namespace Orvo.Desktop.Host;

/// <summary>The command line, parsed. Unknown or malformed options are errors, never guesses.</summary>
public sealed record HostOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    /// <summary>Window size in portrait; a landscape size is turned so the phone starts upright.</summary>
    public int Width { get; init; } = DefaultWidth;

    public int Height { get; init; } = DefaultHeight;

    /// <summary>Height in pixels of the unsafe strip at the top in portrait (a notch or status bar).</summary>
    public int Notch { get; init; }

    /// <summary>Overrides the system language, by its name (German, English, ...).</summary>
    public string? Language { get; init; }

    public bool Gyroscope { get; init; }

    public string? ScriptPath { get; init; }

    public bool ShowHelp { get; init; }

    /// <summary>The terminal shows every log line, not only the start line, warnings and errors once each.</summary>
    public bool Verbose { get; init; }

    /// <summary>The scene to show: "camera" (the app), "toolkit" (a tour of the UI toolkit) or "page-panel" (a panel on each recognised page).</summary>
    public string Scene { get; init; } = "camera";

    /// <summary>When set, links the app opens are written to this file, one a line, instead of reaching the browser.</summary>
    public string? BrowserLogPath { get; init; }

    /// <summary>The content service to use instead of the one the program starts on 127.0.0.1.</summary>
    public string? BaseUrl { get; init; }

    /// <summary>
    /// The phone has no network: no content service is started or reached, and pages, pictures and videos seen
    /// before come from the HTTP cache. The desk's pages are still recognised, on the device.
    /// </summary>
    public bool Offline { get; init; }

    /// <summary>False: the onboarding does not open by itself at the first start (scripted runs, screenshots).</summary>
    public bool OnboardingOnLaunch { get; init; } = true;

    /// <summary>The publication's web site that the info screen opens, instead of the configured one.</summary>
    public string? HomePage { get; init; }

    /// <summary>Who finds the pages: "geometric" (the desk's model) or "vision" (the camera picture's pixels).</summary>
    public string Locator { get; init; } = "vision";

    /// <summary>A webcam (a device such as /dev/video0) whose picture is the camera view; pages are found in it by vision.</summary>
    public string? Camera { get; init; }

    /// <summary>A video file played, looped, as the camera view; pages are found in it by vision.</summary>
    public string? CameraFile { get; init; }

    /// <summary>The field of view a webcam or video is taken to have while nobody gave it and it is not yet estimated, degrees.</summary>
    public const float DefaultCameraFieldOfView = 60;

    /// <summary>The vertical field of view of a webcam's or video's picture, degrees; nothing when not given (it is then estimated from the pictures).</summary>
    public float? CameraFieldOfView { get; init; }

    /// <summary>When set, one CSV line for each camera picture and tracked page goes to this file: the page's corners as drawn.</summary>
    public string? PoseLogPath { get; init; }

    /// <summary>When set, one CSV line a frame goes to this file: host work, presenting and CPU times.</summary>
    public string? FrameLogPath { get; init; }

    /// <summary>The options with their arguments and meaning, for --help and the help overlay.</summary>
    public static IReadOnlyList<(string Option, string Meaning)> Descriptions { get; } =
    [
        ("--window WxH", $"window size in portrait, default {DefaultWidth}x{DefaultHeight}"),
        ("--notch PIXELS", "a notch: unsafe strips this high at top and bottom in portrait"),
        ("--language NAME", "system language, e.g. German or English"),
        ("--gyro", "simulate a gyroscope (none by default)"),
        ("--script FILE", "run a script (lines below), with fixed frame times"),
        ("--scene NAME", "camera (the app, default), toolkit (a tour of the UI toolkit) or page-panel (a test panel on each recognised page)"),
        ("--base-url URL", "use this content service instead of starting one on 127.0.0.1"),
        ("--offline", "no network: what was seen before comes from the cache, the rest says it is offline"),
        ("--browser-log FILE, --frame-log FILE", "write the links the app opens (instead of opening them) / each frame's times as CSV to FILE"),
        ("--no-onboarding", "do not open the onboarding by itself at the first start"),
        ("--home-page URL", "the web site the info screen opens (http or https)"),
        ("--locator NAME", "pages found by vision (the picture's pixels, default) or geometric (the desk's model)"),
        ("--camera DEVICE, --camera-file FILE, --camera-fov DEGREES", "a webcam (/dev/video0) or a looped video as the camera, its vertical field of view (estimated from the pages seen when not given)"),
        ("--pose-log FILE", "write each camera picture's tracked pages' corners, as drawn, as CSV to FILE"),
        ("--help, --verbose", "print keys and options, then exit; show all log lines"),
    ];

    /// <summary>Parses <paramref name="args"/>; on failure returns null and says why in <paramref name="error"/>.</summary>
    public static HostOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var options = new HostOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            string? Value()
            {
                if (i + 1 < args.Count) return args[++i];
                return null;
            }

            switch (name)
            {
                case "--help" or "-h":
                    options = options with { ShowHelp = true };
                    break;
                case "--verbose":
                    options = options with { Verbose = true };
                    break;
                case "--no-onboarding":
                    options = options with { OnboardingOnLaunch = false };
                    break;
                case "--offline":
                    options = options with { Offline = true };
                    break;
                case "--home-page":
                    var homePage = Value();
                    if (!HomePageSettings.IsWebAddress(homePage))
                    {
                        error = "--home-page needs an http or https address, e.g. https://www.example.org/";
                        return null;
                    }

                    options = options with { HomePage = homePage };
                    break;
                case "--locator":
                    var locator = Value();
                    if (locator is not ("geometric" or "vision"))
                    {
                        error = "--locator needs geometric or vision";
                        return null;
                    }

                    options = options with { Locator = locator };
                    break;
                case "--camera" or "--camera-file":
                    var source = Value();
                    if (string.IsNullOrWhiteSpace(source))
                    {
                        error = name == "--camera" ? "--camera needs a device, e.g. /dev/video0" : "--camera-file needs a video file";
                        return null;
                    }

                    options = name == "--camera" ? options with { Camera = source, CameraFile = null } : options with { CameraFile = source, Camera = null };
                    break;
                case "--camera-fov":
                    if (!float.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out var fov) || !(fov is >= 10 and <= 150))
                    {
                        error = "--camera-fov needs degrees from 10 to 150";
                        return null;
                    }

                    options = options with { CameraFieldOfView = fov };
                    break;
                case "--gyro":
                    options = options with { Gyroscope = true };
                    break;
                case "--window":
                    if (!TryParseSize(Value(), out var width, out var height))
                    {
                        error = "--window needs a size like 540x960 (each side 100 to 8192 pixels)";
                        return null;
                    }

                    options = options with { Width = Math.Min(width, height), Height = Math.Max(width, height) };
                    break;
                case "--notch":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var notch) || notch > 1000)
                    {
                        error = "--notch needs a whole number of pixels from 0 to 1000";
                        return null;
                    }

                    options = options with { Notch = notch };
                    break;
                case "--language":
                    var language = Value();
                    if (!SystemLanguageLocale.TryParseName(language, out _))
                    {
                        error = "--language needs the name of a language, e.g. German or English";
                        return null;
                    }

                    options = options with { Language = language };
                    break;
                case "--script":
                    var script = Value();
                    if (string.IsNullOrWhiteSpace(script))
                    {
                        error = "--script needs a file";
                        return null;
                    }

                    options = options with { ScriptPath = script };
                    break;
                case "--scene":
                    var scene = Value();
                    if (scene is not ("camera" or "toolkit" or "page-panel"))
                    {
                        error = "--scene needs camera, toolkit or page-panel";
                        return null;
                    }

                    options = options with { Scene = scene };
                    break;
                case "--browser-log":
                    var browserLog = Value();
                    if (string.IsNullOrWhiteSpace(browserLog))
                    {
                        error = "--browser-log needs a file";
                        return null;
                    }

                    options = options with { BrowserLogPath = browserLog };
                    break;
                case "--pose-log":
                    var poseLog = Value();
                    if (string.IsNullOrWhiteSpace(poseLog))
                    {
                        error = "--pose-log needs a file";
                        return null;
                    }

                    options = options with { PoseLogPath = poseLog };
                    break;
                case "--frame-log":
                    var frameLog = Value();
                    if (string.IsNullOrWhiteSpace(frameLog))
                    {
                        error = "--frame-log needs a file";
                        return null;
                    }

                    options = options with { FrameLogPath = frameLog };
                    break;
                case "--base-url":
                    var baseUrl = Value();
                    if (string.IsNullOrWhiteSpace(baseUrl))
                    {
                        error = "--base-url needs an address, e.g. https://content.example.org/";
                        return null;
                    }

                    options = options with { BaseUrl = baseUrl };
                    break;
                default:
                    error = $"unknown option '{name}'; --help lists them";
                    return null;
            }
        }

        if (options.Notch >= options.Height / 2)
        {
            error = $"--notch {options.Notch} leaves too little of a {options.Height} pixel high screen";
            return null;
        }

        return options;
    }

    private static bool TryParseSize(string? text, out int width, out int height)
    {
        width = height = 0;
        var parts = text?.Split('x', 'X');
        return parts is { Length: 2 }
               && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
               && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
               && width is >= 100 and <= 8192 && height is >= 100 and <= 8192;
    }
}
