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

    /// <summary>A publication folder (catalogue.json and media/) the embedded service serves instead of the demo.</summary>
    public string? PublicationFolder { get; init; }

    /// <summary>The desk's options: what parsing takes and what --help lists.</summary>
    public static IReadOnlyList<CommandLineOption<DeskOptions>> Table { get; } =
    [
        new(["--cloud-offline"], null, "every recognition query fails with no network connection", static (o, _) => o with { CloudOffline = true }),
        new(["--recognition-delay"], "MS", $"how long recognition takes, default {DefaultRecognitionDelaySeconds * 1000:0} ms", static (o, v) =>
            int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var ms) && ms <= 60_000
                ? o with { RecognitionDelaySeconds = ms / 1000.0 }
                : CommandLineOption<DeskOptions>.Refuse("--recognition-delay needs whole milliseconds from 0 to 60000")),
        new(["--desk"], "FILE", "lay the pages of a target list file on the desk (image addresses relative to it, or web addresses: the service's own list)",
            static (o, v) => string.IsNullOrWhiteSpace(v) ? CommandLineOption<DeskOptions>.Refuse("--desk needs a target list file") : o with { TargetsFile = v }),
        new(["--publication"], "DIR", "the embedded content service serves this publication folder instead of the demo", static (o, v) =>
            string.IsNullOrWhiteSpace(v) || !File.Exists(Path.Combine(v, "catalogue.json"))
                ? CommandLineOption<DeskOptions>.Refuse("--publication needs a folder with a catalogue.json (docs/publication.md)")
                : o with { PublicationFolder = Path.GetFullPath(v) }),
    ];

    public static IEnumerable<(string Option, string Meaning)> Descriptions => Table.Select(o => o.Description);

    /// <summary>
    /// Takes the desk's options out of <paramref name="args"/> and leaves the others, in order, for the host.
    /// On a malformed value returns null and says why in <paramref name="error"/>.
    /// </summary>
    public static DeskOptions? Take(IReadOnlyList<string> args, List<string> remaining, out string? error) =>
        CommandLineOption<DeskOptions>.Parse(Table, args, new DeskOptions(), remaining, out error);
}
