using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Orvo.Benchmarks.Vision;

/// <summary>
/// Time to content in the real program: footage in which page 1 comes into view after 2 s, and the instants from
/// the program's own log and pose log (one clock): the picture in which the page is first wholly in view read,
/// the page recognised, first drawn tracked, its overlay placed, and its video's first picture on screen. The floor
/// is what no app can skip, from the same run: the marker's round trip to the service and the video's open to
/// its first decoded picture. Needs a display.
/// </summary>
public static partial class TimeToContent
{
    public sealed record Run(double Recognised, double Tracked, double Overlay, double Video, double MarkerTrip, double FirstPicture);

    public static List<Run> Measure(string program, string folder, int runs)
    {
        var settings = new FootageSettings { Motion = FootageMotion.Still, Seconds = 6, EnterAt = 2 };
        var (video, truthFile) = FootageCommand.Make(folder, 1, settings, "page-1-entering");
        var truth = FootageTruth.Read(truthFile);
        var size = new OpenCvSharp.Size(settings.Width, settings.Height);
        var appears = truth.Pictures.First(p => truth.CornersOf(p)!.All(c => c.X >= 0 && c.Y >= 0 && c.X <= size.Width && c.Y <= size.Height));
        var results = new List<Run>();
        for (var n = 0; n < runs; n++)
        {
            var run = Directory.CreateDirectory(Path.Combine(folder, $"content-{n}")).FullName;
            Directory.CreateDirectory(Path.Combine(run, "config", "orvo"));
            File.WriteAllText(Path.Combine(run, "config", "orvo", "preferences.json"), "{\"ShouldShowOnLaunch\": 0}");
            File.WriteAllText(Path.Combine(run, "script.txt"), "wait 6\nquit\n");
            var poses = Path.Combine(run, "poses.csv");
            var info = new ProcessStartInfo("dotnet") { WorkingDirectory = run, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in (string[])[program, "--verbose", "--script", "script.txt", "--camera-file", video, "--camera-fov", "48", "--pose-log", poses])
                info.ArgumentList.Add(a);
            info.Environment["XDG_DATA_HOME"] = Path.Combine(run, "data");
            info.Environment["XDG_CONFIG_HOME"] = Path.Combine(run, "config");
            string output;
            using (var process = Process.Start(info)!)
            {
                var error = process.StandardError.ReadToEndAsync();
                output = process.StandardOutput.ReadToEnd() + error.Result;
                process.WaitForExit();
            }

            if (Parse(output, FootageTruth.Read(poses), appears, settings.FramesPerSecond) is { } result) results.Add(result);
        }

        return results;
    }

    /// <summary>The instants, seconds after the picture in which the page is wholly in view was read; nothing when a step is missing from the log.</summary>
    private static Run? Parse(string output, FootageTruth poses, long appears, double fps)
    {
        var lines = output.Split('\n');
        double? Stamp(Func<string, bool> match) =>
            lines.FirstOrDefault(match) is { Length: > 12 } line && TimeSpan.TryParse(line[..12], CultureInfo.InvariantCulture, out var at) ? at.TotalSeconds : null;
        var camera = lines.Select(l => CameraLine().Match(l)).FirstOrDefault(m => m.Success);
        if (camera is null || !TimeSpan.TryParse(camera.Groups[1].Value, CultureInfo.InvariantCulture, out var cameraAt)) return null;
        // The log's wall clock less the pose log's: both are read in the same line.
        var offset = cameraAt.TotalSeconds - double.Parse(camera.Groups[3].Value, CultureInfo.InvariantCulture);
        var read = double.Parse(camera.Groups[3].Value, CultureInfo.InvariantCulture) + (appears - long.Parse(camera.Groups[2].Value, CultureInfo.InvariantCulture)) / fps;
        var recognised = Stamp(l => l.Contains("info Metadata: ", StringComparison.Ordinal));
        var asked = Stamp(l => l.Contains("/api/v1/marker/", StringComparison.Ordinal));
        var answered = Stamp(l => l.Contains("GOT RESULT FROM SERVER", StringComparison.Ordinal));
        var overlay = Stamp(l => l.Contains("/ImageTarget] ", StringComparison.Ordinal));
        var opened = Stamp(l => l.Contains("ARVideoContent] PATH = ", StringComparison.Ordinal));
        var picture = Stamp(l => l.Contains("MEDIA PLAYER", StringComparison.Ordinal) && l.Contains("playing", StringComparison.Ordinal) && !l.Contains(" 0x0 ", StringComparison.Ordinal));
        var tracked = poses.Pictures.FirstOrDefault(p => p >= appears);
        if (recognised is null || asked is null || answered is null || overlay is null || opened is null || picture is null || tracked == 0) return null;
        var trackedAt = poses.SecondsOf(tracked);
        return new Run(recognised.Value - offset - read, trackedAt - read, overlay.Value - offset - read, picture.Value - offset - read,
            answered.Value - asked.Value, picture.Value - opened.Value);
    }

    [GeneratedRegex(@"^(\d\d:\d\d:\d\d\.\d{3}) \w+ Camera: picture (\d+) of .* read at ([\d.]+) s")]
    private static partial Regex CameraLine();
}
