/*
 * Drives DebugLog into file and terminal sinks and then reads back what they wrote, and checks the
 * text that LogText makes of raw bytes. File tests dispose the sink before they read, so the file
 * is complete and closed by then. Each test gets its own temporary folder, because xUnit builds a
 * new instance of the class per test and disposes it afterwards.
 */
using Orvo.Platform.Logging;
using Orvo.Platform.Tests.Storage;
using System.Globalization;

namespace Orvo.Platform.Tests.Logging;

/// <summary>What keeps the log bounded and readable whatever is logged: rolling files, a terminal that counts repeats, escaped excerpts.</summary>
public sealed class LogLimitsTests : IDisposable
{
    private readonly TemporaryFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void The_file_rolls_during_the_run_and_keeps_three_files_of_the_newest_lines()
    {
        var path = _temp.Combine("logs", "orvo.log");
        using (var sink = new FileLogSink(path, maxBytes: 10_000))
        {
            var log = new DebugLog(sink);
            // The message is 50 characters long, so 2000 of them are at least 100,000 bytes, ten
            // times the limit: the file must roll often and the oldest lines must go. The number
            // is padded to four digits because the check below cuts exactly four characters after
            // "line ".
            for (var i = 0; i < 2000; i++) log.Info($"line {i:D4} " + new string('x', 40));
        }

        var files = Directory.GetFiles(_temp.Combine("logs")).Select(Path.GetFileName).Order().ToList();
        Assert.Equal(["orvo.log", "orvo.log.1", "orvo.log.2"], files);
        // The 200 bytes above the limit leave room for a line that crosses it. The lower bound of
        // 1 rules out an empty file.
        Assert.All(files, f => Assert.InRange(new FileInfo(_temp.Combine("logs", f!)).Length, 1, 10_200));
        // The newest line is in orvo.log; orvo.log.2 holds older lines than orvo.log.1, and nothing in between is missing.
        var kept = new[] { "orvo.log.2", "orvo.log.1", "orvo.log" }
            .SelectMany(f => File.ReadAllLines(_temp.Combine("logs", f)))
            .Select(line => int.Parse(line.Split("line ")[1][..4], CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(1999, kept[^1]);
        // The files were joined oldest first, so the numbers must run without a gap or repeat from
        // the first one kept up to 1999. A line lost or doubled at a roll breaks the sequence.
        Assert.Equal(Enumerable.Range(kept[0], kept.Count), kept);
    }

    [Fact]
    public void A_file_past_the_limit_rolls_when_the_next_run_opens_it()
    {
        var path = _temp.Combine("orvo.log");
        File.WriteAllText(path, new string('o', 20_000));
        using (var sink = new FileLogSink(path, maxBytes: 10_000)) new DebugLog(sink).Info("new run");

        Assert.EndsWith("info new run", File.ReadAllText(path).TrimEnd());
        // Exactly 20,000 bytes shows that the old file was moved whole before the new line was
        // written. The check on the ending alone would also pass if the line had been appended to
        // the old file.
        Assert.Equal(20_000, new FileInfo(path + ".1").Length);
    }

    [Fact]
    public void The_file_keeps_debug_lines()
    {
        var path = _temp.Combine("orvo.log");
        using (var sink = new FileLogSink(path)) new DebugLog(sink).Debug("libVLC warning: detail");
        Assert.EndsWith("debug libVLC warning: detail", File.ReadAllText(path).TrimEnd());
    }

    [Fact]
    public void The_terminal_shows_notices_warnings_and_errors_once_and_counts_repeats()
    {
        var terminal = new StringWriter();
        var log = new DebugLog(new ConsoleLogSink(terminal));

        log.Notice("Orvo: window 540x960");
        log.Info("a marker answer");
        log.Debug("libVLC detail");
        // Of 120 equal warnings only the 1st, 10th and 100th reach the terminal, and the other 117
        // print nothing. Together with the notice and the error that makes five lines, as the info
        // and debug lines are left out.
        for (var i = 0; i < 120; i++) log.Warning("Marker request failed: Connection refused");
        log.Error("Video 3 failed");

        // Cuts the 13 characters in front of the level, so that the comparison starts at the level
        // and does not depend on them.
        var lines = terminal.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries).Select(l => l[13..]).ToList();
        Assert.Equal(
        [
            "notice Orvo: window 540x960",
            "warning Marker request failed: Connection refused",
            "warning Marker request failed: Connection refused (came 10 times so far)",
            "warning Marker request failed: Connection refused (came 100 times so far)",
            "error Video 3 failed",
        ], lines);
    }

    [Fact]
    public void A_verbose_terminal_shows_every_line()
    {
        var terminal = new StringWriter();
        var log = new DebugLog(new ConsoleLogSink(terminal) { Verbose = true });

        log.Debug("detail");
        log.Info("answer");
        log.Info("answer");

        // The repeated "answer" appears twice without a count, so Verbose lifts the holding back
        // of repeats as well as the level filter.
        Assert.Equal(["debug detail", "info answer", "info answer"],
            terminal.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries).Select(l => l[13..]));
    }

    /// <summary>
    /// The limit counts bytes, not characters. An incomplete character at the real end of the input
    /// is shown as \xC3, but one cut by the limit is dropped: 'a', C3, BC at limit 2 gives "a", and
    /// the note still says that the first 2 bytes are shown.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { (byte)'o', (byte)'k' }, 4096, "ok")]
    [InlineData(new byte[] { 0x00, 0x1B, (byte)'\n', (byte)'\r', (byte)'\t', 0x7F }, 4096, "\\u0000\\u001B\\n\\r\\t\\u007F")]
    [InlineData(new byte[] { 0xFF, (byte)'a', 0xC3 }, 4096, "\\xFFa\\xC3")] // not UTF-8, and a character cut short at the end
    [InlineData(new byte[] { 0xC3, 0xBC, 0xE2, 0x80, 0xA8 }, 4096, "ü\\u2028")] // a line separator is escaped too
    [InlineData(new byte[] { (byte)'a', (byte)'b', (byte)'c', (byte)'d' }, 2, "ab … (4 bytes, first 2 shown)")]
    [InlineData(new byte[] { (byte)'a', 0xC3, 0xBC }, 2, "a … (3 bytes, first 2 shown)")] // cut inside a character: it goes whole
    public void An_excerpt_is_cut_with_its_length_and_escapes_what_could_break_a_line(byte[] bytes, int limit, string expected) =>
        Assert.Equal(expected, LogText.Excerpt(bytes, limit));
}
