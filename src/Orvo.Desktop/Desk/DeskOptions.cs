using System.Globalization;
using Orvo.Desktop.Host;

namespace Orvo.Desktop.Desk;

/// <summary>The desk's settings from the command line.</summary>
public sealed record DeskOptions
{
    /// <summary>About what a recognition query costs here: the service's answer for a camera picture, on this machine.</summary>
    public const double DefaultRecognitionDelaySeconds = 0.05;

    /// <summary>How long the cloud takes to answer a query that found a page.</summary>
    public double RecognitionDelaySeconds { get; init; } = DefaultRecognitionDelaySeconds;

    /// <summary>Every cloud recognition query fails as if there were no network; no page is recognised.</summary>
    public bool CloudOffline { get; init; }

    /// <summary>
    /// The longest side of a page's image as drawn, in pixels: a framed page fills at most
    /// <see cref="DeskCameraRig.FrameFill"/> of the window's long side, so more pixels than that would never be seen.
    /// </summary>
    public int PageImageSide { get; init; } = PageImageSideFor(HostOptions.DefaultHeight);

    public static int PageImageSideFor(int windowLongSide) => (int)MathF.Ceiling(DeskCameraRig.FrameFill * windowLongSide);

    /// <summary>A target list on disk (the content service's target-list JSON) to lay on the desk, images beside it.</summary>
    public string? TargetsFile { get; init; }

    public static IReadOnlyList<(string Option, string Meaning)> Descriptions { get; } =
    [
        ("--cloud-offline", "every recognition query fails with no network connection"),
        ("--recognition-delay MS", $"how long recognition takes, default {DefaultRecognitionDelaySeconds * 1000:0} ms"),
        ("--desk FILE", "lay the pages of a target list file on the desk (image addresses relative to it)"),
    ];

    /// <summary>
    /// Takes the desk's options out of <paramref name="args"/> and leaves the others, in order, for the host.
    /// On a malformed value returns null and says why in <paramref name="error"/>.
    /// </summary>
    public static DeskOptions? Take(IReadOnlyList<string> args, List<string> remaining, out string? error)
    {
        var options = new DeskOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--cloud-offline":
                    options = options with { CloudOffline = true };
                    break;
                case "--recognition-delay":
                    var text = i + 1 < args.Count ? args[++i] : null;
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var ms) || ms > 60_000)
                    {
                        error = "--recognition-delay needs whole milliseconds from 0 to 60000";
                        return null;
                    }

                    options = options with { RecognitionDelaySeconds = ms / 1000.0 };
                    break;
                case "--desk":
                    var file = i + 1 < args.Count ? args[++i] : null;
                    if (string.IsNullOrWhiteSpace(file))
                    {
                        error = "--desk needs a target list file";
                        return null;
                    }

                    options = options with { TargetsFile = file };
                    break;
                default:
                    remaining.Add(args[i]);
                    break;
            }
        }

        return options;
    }
}
