using System.Globalization;
using Orvo.App.Shell;
using Orvo.Desktop.Recognition;
using Orvo.Platform.Devices;

namespace Orvo.Desktop.Host;

/// <summary>The command line, parsed. Unknown or malformed options are errors, never guesses.</summary>
public sealed record HostOptions
{
    private static CommandLineOption<HostOptions>.Outcome Refuse(string error) => CommandLineOption<HostOptions>.Refuse(error);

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

    /// <summary>Who recognises the pages in the picture: the device (the desk's pages), the content service, or both (the service for the pages the device does not hold).</summary>
    public RecognitionSource Recognition { get; init; } = RecognitionSource.Both;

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

    /// <summary>Every option: what parsing takes and what --help lists, in the order listed.</summary>
    public static IReadOnlyList<CommandLineOption<HostOptions>> Table { get; } =
    [
        new(["--window"], "WxH", $"window size in portrait, default {DefaultWidth}x{DefaultHeight}", static (o, v) =>
            TryParseSize(v, out var width, out var height)
                ? o with { Width = Math.Min(width, height), Height = Math.Max(width, height) }
                : Refuse("--window needs a size like 540x960 (each side 100 to 8192 pixels)")),
        new(["--notch"], "PIXELS", "a notch: unsafe strips this high at top and bottom in portrait", static (o, v) =>
            int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var notch) && notch <= 1000
                ? o with { Notch = notch }
                : Refuse("--notch needs a whole number of pixels from 0 to 1000")),
        new(["--language"], "NAME", "system language, e.g. German or English", static (o, v) =>
            SystemLanguageLocale.TryParseName(v, out _)
                ? o with { Language = v }
                : Refuse("--language needs the name of a language, e.g. German or English")),
        new(["--gyro"], null, "simulate a gyroscope (none by default)", static (o, _) => o with { Gyroscope = true }),
        new(["--script"], "FILE", "run a script (lines below), with fixed frame times", static (o, v) =>
            string.IsNullOrWhiteSpace(v) ? Refuse("--script needs a file") : o with { ScriptPath = v }),
        new(["--scene"], "NAME", "camera (the app, default), toolkit (a tour of the UI toolkit) or page-panel (a test panel on each recognised page)",
            static (o, v) => v is "camera" or "toolkit" or "page-panel" ? o with { Scene = v } : Refuse("--scene needs camera, toolkit or page-panel")),
        new(["--base-url"], "URL", "use this content service instead of starting one on 127.0.0.1", static (o, v) =>
            string.IsNullOrWhiteSpace(v) ? Refuse("--base-url needs an address, e.g. https://content.example.org/") : o with { BaseUrl = v }),
        new(["--offline"], null, "no network: what was seen before comes from the cache, the rest says it is offline",
            static (o, _) => o with { Offline = true }),
        new(["--browser-log"], "FILE", "write the links the app opens to FILE instead of opening them", static (o, v) =>
            string.IsNullOrWhiteSpace(v) ? Refuse("--browser-log needs a file") : o with { BrowserLogPath = v }),
        new(["--frame-log"], "FILE", "write each frame's times as CSV to FILE", static (o, v) =>
            string.IsNullOrWhiteSpace(v) ? Refuse("--frame-log needs a file") : o with { FrameLogPath = v }),
        new(["--no-onboarding"], null, "do not open the onboarding by itself at the first start", static (o, _) => o with { OnboardingOnLaunch = false }),
        new(["--home-page"], "URL", "the web site the info screen opens (http or https)", static (o, v) =>
            HomePageSettings.IsWebAddress(v) ? o with { HomePage = v } : Refuse("--home-page needs an http or https address, e.g. https://www.example.org/")),
        new(["--locator"], "NAME", "pages found by vision (the picture's pixels, default) or geometric (the desk's model)", static (o, v) =>
            v is "geometric" or "vision" ? o with { Locator = v } : Refuse("--locator needs geometric or vision")),
        new(["--recognition"], "NAME", "who recognises pages: device (the desk's pages), service (the content service) or both (default: the service for pages the device does not hold)",
            static (o, v) => v switch
            {
                "device" => o with { Recognition = RecognitionSource.Device },
                "service" => o with { Recognition = RecognitionSource.Service },
                "both" => o with { Recognition = RecognitionSource.Both },
                _ => Refuse("--recognition needs device, service or both"),
            }),
        new(["--camera"], "DEVICE", "a webcam (/dev/video0) as the camera", static (o, v) =>
            string.IsNullOrWhiteSpace(v) ? Refuse("--camera needs a device, e.g. /dev/video0") : o with { Camera = v, CameraFile = null }),
        new(["--camera-file"], "FILE", "a video, looped, as the camera", static (o, v) =>
            string.IsNullOrWhiteSpace(v) ? Refuse("--camera-file needs a video file") : o with { CameraFile = v, Camera = null }),
        new(["--camera-fov"], "DEGREES", "the camera's vertical field of view (estimated from the pages seen when not given)", static (o, v) =>
            float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var fov) && fov is >= 10 and <= 150
                ? o with { CameraFieldOfView = fov }
                : Refuse("--camera-fov needs degrees from 10 to 150")),
        new(["--pose-log"], "FILE", "write each camera picture's tracked pages' corners, as drawn, as CSV to FILE", static (o, v) =>
            string.IsNullOrWhiteSpace(v) ? Refuse("--pose-log needs a file") : o with { PoseLogPath = v }),
        new(["--help", "-h"], null, "print keys and options, then exit", static (o, _) => o with { ShowHelp = true }),
        new(["--verbose"], null, "show all log lines", static (o, _) => o with { Verbose = true }),
    ];

    /// <summary>The options with their arguments and meaning, for --help.</summary>
    public static IEnumerable<(string Option, string Meaning)> Descriptions => Table.Select(o => o.Description);

    /// <summary>Parses <paramref name="args"/>; on failure returns null and says why in <paramref name="error"/>.</summary>
    public static HostOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var options = CommandLineOption<HostOptions>.Parse(Table, args, new HostOptions(), remaining: null, out error);
        if (options is null) return null;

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
