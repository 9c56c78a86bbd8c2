/*
 * Runs the app as a child process on generated videos and scores the corner log it writes against
 * the footage's truth file. The public Measure makes a hand-held and a still video, then calls the
 * private Measure three times, using the hand-held one twice. Each call gets a freshly named run
 * folder, which stays on disk afterwards.
 */
using System.Diagnostics;
using System.Globalization;
using OpenCvSharp;

namespace Orvo.Benchmarks.Vision;

/// <summary>
/// The real program (--camera-file, --pose-log) on generated footage of page 3 with known corners: how far the
/// drawn outline lies from the page, picture by picture, on hand-held footage with the field of view given and
/// not given, and how much it trembles on a still page. Needs a display (Xvfb).
/// </summary>
public static class PoseInProgram
{
    /// <summary>
    /// Pictures counts what the pose log holds; Played is worked out from the script's waiting time
    /// and the frame rate, not observed.
    /// </summary>
    public sealed record Run(string Name, int Pictures, int Played, List<double> Errors, double Jitter);

    /// <param name="program">The app's orvo.dll to run (another build's, to compare).</param>
    public static List<Run> Measure(string program, string folder)
    {
        var settings = new FootageSettings { Seconds = 10 };
        var still = settings with { Motion = FootageMotion.Still, Seconds = 5 };
        var (handHeldVideo, handHeldTruth) = FootageCommand.Make(folder, 3, settings);
        var (stillVideo, stillTruth) = FootageCommand.Make(folder, 3, still);
        var fov = settings.FieldOfViewDegrees.ToString(CultureInfo.InvariantCulture);
        return
        [
            Measure(program, folder, "hand-held, --camera-fov given", handHeldVideo, handHeldTruth, ["--camera-fov", fov], settings),
            Measure(program, folder, "hand-held, field of view not given", handHeldVideo, handHeldTruth, [], settings),
            Measure(program, folder, "held still, --camera-fov given", stillVideo, stillTruth, ["--camera-fov", fov], still),
        ];
    }

    private static Run Measure(string program, string folder, string name, string video, string truthFile, string[] extra, FootageSettings settings)
    {
        var run = Directory.CreateDirectory(Path.Combine(folder, $"run-{Guid.NewGuid():N}")).FullName;
        Directory.CreateDirectory(Path.Combine(run, "config", "orvo"));
        // Must exist before the process starts, in the folder that XDG_CONFIG_HOME is pointed at
        // below.
        File.WriteAllText(Path.Combine(run, "config", "orvo", "preferences.json"), "{\"ShouldShowOnLaunch\": 0}");
        var script = Path.Combine(run, "script.txt");
        // One second less than the footage lasts: 9 for the hand-held 10, 4 for the still 5.
        // Played is computed from the same number.
        var seconds = settings.Seconds - 1;
        File.WriteAllText(script, string.Create(CultureInfo.InvariantCulture, $"wait {seconds}\nquit\n"));
        var poses = Path.Combine(run, "poses.csv");
        var info = new ProcessStartInfo("dotnet") { WorkingDirectory = run, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in (string[])[program, "--script", script, "--camera-file", video, "--pose-log", poses, .. extra]) info.ArgumentList.Add(a);
        info.Environment["XDG_DATA_HOME"] = Path.Combine(run, "data");
        info.Environment["XDG_CONFIG_HOME"] = Path.Combine(run, "config");
        using (var process = Process.Start(info)!)
        {
            // Both redirected pipes have to be drained, or a child that fills one would block on
            // writing and not reach its quit.
            _ = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromSeconds(180))) process.Kill(entireProcessTree: true);
        }

        var truth = FootageTruth.Read(truthFile);
        var drawn = FootageTruth.Read(poses);
        var size = new Size(settings.Width, settings.Height);
        // Only logged pictures add errors; one without an outline shows up as a lower Pictures
        // count instead.
        var errors = drawn.Pictures.SelectMany(p => truth.Errors(p, drawn.CornersOf(p)!, size)).ToList();
        // The first ten logged pictures are left out here, though their errors count above.
        var jitter = FootageTruth.Jitter(drawn.Pictures.Skip(10).Select(p => drawn.CornersOf(p)!).ToList());
        return new Run(name, drawn.Count, (int)(seconds * settings.FramesPerSecond), errors, jitter);
    }
}
