/*
 * Checks a log file in a real temporary folder: lines written in parallel must arrive whole, and a
 * path that cannot be created must cost the lines and not the program.
 */
using Orvo.Platform.Logging;
using Orvo.Platform.Storage;
using Orvo.Platform.Tests.Storage;

namespace Orvo.Platform.Tests.Logging;

public sealed class FileLogSinkTests : IDisposable
{
    private readonly TemporaryFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void Lines_from_many_threads_arrive_whole_in_the_data_folder()
    {
        var folders = new UserFolders(_temp.Combine("config"), _temp.Combine("data"));
        string path;
        // The sink is disposed before the file is read, so no line is still on its way; the path
        // is kept outside the block for that reading.
        using (var sink = FileLogSink.InDataFolder(folders))
        {
            path = sink.FilePath;
            var log = new DebugLog(sink);
            Parallel.For(0, 400, i => log.Warning($"line {i} end"));
        }

        Assert.Equal(Path.Combine(folders.DataFolder, "logs", "orvo.log"), path);
        var lines = File.ReadAllLines(path);
        Assert.Equal(400, lines.Length);
        Assert.All(lines, line => Assert.Matches(@"warning line \d+ end$", line));
    }

    [Fact]
    public void An_unwritable_place_loses_the_lines_but_never_throws()
    {
        // A file cannot contain a folder, so creating logs below it fails whatever rights the user
        // has.
        File.WriteAllText(_temp.Combine("blocker"), "a file where the log folder should be");
        using var sink = new FileLogSink(_temp.Combine("blocker", "logs", "orvo.log"));

        sink.Write(new LogEntry(DateTimeOffset.Now, LogLevel.Error, "lost", null, null));
        new DebugLog(sink).Error("also lost");
    }
}
