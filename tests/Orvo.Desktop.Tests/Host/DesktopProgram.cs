using System.Diagnostics;
using System.Text;

namespace Orvo.Desktop.Tests.Host;

/// <summary>
/// The real program, as built next to these tests (src/Orvo.Desktop/bin/&lt;configuration&gt;), started with
/// its own data and configuration folders in a fresh temporary folder. Unless told it is the first launch,
/// its preferences say the onboarding has been seen, so the run starts in the camera view.
/// </summary>
public sealed class DesktopProgram : IDisposable
{
    public DesktopProgram(bool firstLaunch = false)
    {
        Folder = Directory.CreateTempSubdirectory("orvo-desktop-test-").FullName;
        if (firstLaunch) return;
        Directory.CreateDirectory(ConfigFolder);
        File.WriteAllText(Path.Combine(ConfigFolder, "preferences.json"), "{\"ShouldShowOnLaunch\": 0}");
    }

    /// <summary>Runs pass --verbose, so the output holds every log line; off for what the terminal shows by default.</summary>
    public bool Verbose { get; init; } = true;

    /// <summary>Environment variables for the runs, over the test's own; a null value removes the variable.</summary>
    public Dictionary<string, string?> Environment { get; init; } = [];

    /// <summary>Called with each line of output as it comes, on a thread of its own: a test acts while the program runs.</summary>
    public Action<string>? OnLine { get; init; }

    /// <summary>The log file the runs write.</summary>
    public string LogFile => Path.Combine(DataFolder, "logs", "orvo.log");

    /// <summary>The run's temporary folder; relative script paths resolve here.</summary>
    public string Folder { get; }

    public string DataFolder => Path.Combine(Folder, "data", "orvo");

    public string ConfigFolder => Path.Combine(Folder, "config", "orvo");

    /// <summary>The checkout these tests were built in: the folder with Orvo.sln.</summary>
    public static string RepositoryRoot
    {
        get
        {
            var root = new DirectoryInfo(AppContext.BaseDirectory);
            while (root is not null && !File.Exists(Path.Combine(root.FullName, "Orvo.sln"))) root = root.Parent;
            return root?.FullName ?? throw new InvalidOperationException("Orvo.sln not found above the test folder.");
        }
    }

    public static string ProgramPath
    {
        get
        {
            // The tests live in tests/Orvo.Desktop.Tests/bin/<configuration>/<framework>/.
            var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            var framework = here.Name;
            var configuration = here.Parent!.Name;
            var program = Path.Combine(RepositoryRoot, "src", "Orvo.Desktop", "bin", configuration, framework, "orvo.dll");
            if (!File.Exists(program))
                throw new InvalidOperationException($"{program} is missing; build the solution first (bash scripts/test does).");
            return program;
        }
    }

    /// <summary>
    /// Runs the program to its end (at most <paramref name="timeout"/>, then it is stopped). A run that names
    /// no locator and no camera finds pages from the desk's model, so tests of what is shown on a page do not
    /// wait on recognition; the vision tests name their locator or camera.
    /// </summary>
    public RunResult Run(string? display, TimeSpan timeout, params string[] arguments)
    {
        if (!arguments.Any(a => a is "--locator" or "--camera" or "--camera-file")) arguments = ["--locator", "geometric", .. arguments];
        var info = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = Folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(ProgramPath);
        if (Verbose) info.ArgumentList.Add("--verbose");
        foreach (var argument in arguments) info.ArgumentList.Add(argument);
        if (display is null) info.Environment.Remove("DISPLAY");
        else info.Environment["DISPLAY"] = display;
        info.Environment["XDG_DATA_HOME"] = Path.Combine(Folder, "data");
        info.Environment["XDG_CONFIG_HOME"] = Path.Combine(Folder, "config");
        foreach (var (name, value) in Environment)
        {
            if (value is null) info.Environment.Remove(name);
            else info.Environment[name] = value;
        }

        var output = new StringBuilder();
        using var process = new Process { StartInfo = info };
        void Read(string? line)
        {
            lock (output) output.AppendLine(line);
            if (line is not null) OnLine?.Invoke(line);
        }

        process.OutputDataReceived += (_, e) => Read(e.Data);
        process.ErrorDataReceived += (_, e) => Read(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            lock (output) return new RunResult(-1, output + $"\n(stopped after {timeout.TotalSeconds} s)");
        }

        process.WaitForExit();   // drains the output readers
        lock (output) return new RunResult(process.ExitCode, output.ToString());
    }

    public string WriteScript(params string[] lines)
    {
        var path = Path.Combine(Folder, "run.script");
        File.WriteAllLines(path, lines);
        return path;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }
}
