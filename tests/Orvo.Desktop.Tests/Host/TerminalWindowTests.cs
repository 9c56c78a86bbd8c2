/*
 * Runs the real program with a scripted sequence of keys and compares what it prints on the
 * terminal with what it writes to its log file. Each test calls Run, which returns once the
 * program has quit, and then picks the log lines out of the output with Lines. One test runs with
 * the content service answering, the other against a closed port, where warnings are bound to
 * recur.
 */
using Orvo.Desktop.Tests.Desk;

namespace Orvo.Desktop.Tests.Host;

/// <summary>
/// What the terminal shows of a real run under Xvfb without --verbose: the start line, then warnings and errors
/// once each; the log file keeps every line. A video plays meanwhile, so libVLC's messages would show here.
/// </summary>
[Collection(DeskWindowCollection.Name)]
public sealed class TerminalWindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each test, so each run has its own fixture and its own
    /// program, and so its own log file.
    /// </summary>
    private readonly XvfbFixture _display = new();
    private readonly DesktopProgram _program = new() { Verbose = false };

    [Fact]
    public void A_run_with_a_video_shows_the_start_line_and_no_chatter_while_the_log_file_keeps_everything()
    {
        var result = Run([]);

        Assert.True(result.ExitCode == 0, result.Output);
        var lines = Lines(result);
        // Single fails on a second match as well as on none, so the start line must appear exactly
        // once.
        var start = Assert.Single(lines, l => l.Contains("notice Orvo: window 540x960; content service http://127.0.0.1:", StringComparison.Ordinal));
        Assert.Contains("(answers)", start);
        Assert.Contains($"data in {_program.DataFolder}", start);
        Assert.Contains("Ctrl+Q", start);
        Assert.DoesNotContain(lines, l => l.Contains(" info ", StringComparison.Ordinal) || l.Contains("libVLC", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("ALSA", StringComparison.OrdinalIgnoreCase));

        var log = File.ReadAllText(_program.LogFile);
        Assert.Contains("api/v1/marker/", log);
        Assert.Contains("\"StatusCode\":200", log);
        Assert.Contains("Video: libVLC", log);
        // The embedded content service logs into the same file.
        Assert.Contains("info Orvo.ContentService.Hosting.ContentStoreInitializer: Content database SQLite ", log);
    }

    [Fact]
    public void Offline_the_start_line_says_so_and_a_repeated_warning_is_counted_not_repeated()
    {
        // With the keys Run adds itself, the script presses One, Two, Three and One again, so a
        // failure tied to One has the chance to come up twice.
        var result = Run(["--base-url", $"http://127.0.0.1:{LoopbackPorts.Closed()}/"], "key Two", "wait 1", "key Three", "wait 1", "key One", "wait 1");

        Assert.True(result.ExitCode == 0, result.Output);
        var lines = Lines(result);
        Assert.Contains(lines, l => l.Contains("content service http://127.0.0.1:", StringComparison.Ordinal) && l.Contains("(does not answer)", StringComparison.Ordinal));
        // Lines that carry a running count are left out, since they may recur. The cut drops the
        // 13 characters of time in front, as in "12:34:56.789 ", because otherwise equal messages
        // would differ by their time; Lines keeps only longer lines, so the slice stays in range.
        var repeated = lines.Where(l => !l.Contains(" times so far)", StringComparison.Ordinal)).Select(l => l[13..])
            .GroupBy(l => l).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.True(repeated.Count == 0, "repeated on the terminal:\n" + string.Join("\n", repeated));
        // The check above misses a flood of differing or counted lines; this bound catches it.
        Assert.True(lines.Count < 40, $"{lines.Count} terminal lines:\n{result.Output}");
    }

    public void Dispose()
    {
        // The program is a client of the display, so it goes first.
        _program.Dispose();
        _display.Dispose();
    }

    private RunResult Run(string[] options, params string[] moreScript)
    {
        // The closing quit ends the program by itself; without it the run would last until the 120
        // second limit.
        string[] script = ["wait 3 frames", "key One", "wait 3", .. moreScript, "quit"];
        return _program.Run(_display.Display, TimeSpan.FromSeconds(120), ["--script", _program.WriteScript(script), .. options]);
    }

    /// <summary>The terminal's log lines (they start with a time), without the blank ones.</summary>
    private static List<string> Lines(RunResult result) =>
        result.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r'))
            .Where(l => l.Length > 13 && l[2] == ':' && l[5] == ':').ToList();
}
