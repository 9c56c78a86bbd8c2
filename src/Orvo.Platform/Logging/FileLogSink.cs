using System.Text;
using Orvo.Platform.Storage;

namespace Orvo.Platform.Logging;

/// <summary>
/// Appends debug log lines to a file, by default <c>logs/orvo.log</c> in the data folder. Safe from any
/// thread; a line that cannot be written is dropped, never thrown. A file grown past
/// <see cref="MaxBytes"/> is moved to <c>orvo.log.1</c> when the sink opens it, so one old run is kept.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const long MaxBytes = 10 * 1024 * 1024;

    private readonly object _lock = new();
    private readonly string _path;
    private StreamWriter? _writer;
    private bool _failed;

    public FileLogSink(string path) => _path = Path.GetFullPath(path);

    public static FileLogSink InDataFolder(IUserFolders folders) =>
        new(Path.Combine(folders.DataFolder, "logs", "orvo.log"));

    public string FilePath => _path;

    public LogLevel MinimumLevel { get; init; } = LogLevel.Info;

    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel) return;
        var line = entry.ToString();
        lock (_lock)
        {
            try
            {
                var writer = Open();
                writer?.WriteLine(line);
            }
            catch
            {
                // The disk is full or the file went away: the log must never take the program with it.
                Close();
            }
        }
    }

    public void Dispose()
    {
        lock (_lock) Close();
    }

    private StreamWriter? Open()
    {
        if (_writer is not null || _failed) return _writer;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            var existing = new FileInfo(_path);
            if (existing.Exists && existing.Length > MaxBytes) File.Move(_path, _path + ".1", overwrite: true);
            var stream = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            _writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true };
        }
        catch
        {
            _failed = true;   // tried once; a folder we cannot write stays unwritable for this run
        }

        return _writer;
    }

    private void Close()
    {
        try
        {
            _writer?.Dispose();
        }
        catch
        {
            // Closing a broken stream may fail again; there is nothing left to save.
        }

        _writer = null;
    }
}
