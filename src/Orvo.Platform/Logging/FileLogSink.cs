using System.Text;
using Orvo.Platform.Storage;

namespace Orvo.Platform.Logging;

/// <summary>
/// Appends debug log lines to a file, by default <c>logs/orvo.log</c> in the data folder. Safe from any thread;
/// a line that cannot be written is dropped, never thrown. The file rolls when it passes <see cref="MaxBytes"/>,
/// at start and during the run: orvo.log becomes orvo.log.1, that one orvo.log.2, and so on; <see cref="KeptFiles"/>
/// files are kept in all, so the log never takes more than about their sum.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const long MaxBytes = 10 * 1024 * 1024;

    /// <summary>The file being written and the older ones kept beside it.</summary>
    public const int KeptFiles = 3;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly object _lock = new();
    private readonly string _path;
    private readonly long _maxBytes;
    private StreamWriter? _writer;
    private long _length;
    private bool _failed;

    public FileLogSink(string path, long maxBytes = MaxBytes)
    {
        _path = Path.GetFullPath(path);
        _maxBytes = maxBytes;
    }

    public static FileLogSink InDataFolder(IUserFolders folders) =>
        new(Path.Combine(folders.DataFolder, "logs", "orvo.log"));

    public string FilePath => _path;

    /// <summary>The file keeps every line from here up; debug lines included unless set higher.</summary>
    public LogLevel MinimumLevel { get; init; } = LogLevel.Debug;

    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel) return;
        var line = entry.ToString();
        lock (_lock)
        {
            try
            {
                var writer = Open();
                if (writer is null) return;
                writer.WriteLine(line);
                _length += Utf8.GetByteCount(line) + 1;
                if (_length > _maxBytes) Close();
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
            if (existing.Exists && existing.Length >= _maxBytes) Roll();
            var stream = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            _length = stream.Length;
            _writer = new StreamWriter(stream, Utf8) { AutoFlush = true };
        }
        catch
        {
            _failed = true;   // tried once; a folder we cannot write stays unwritable for this run
        }

        return _writer;
    }

    /// <summary>Moves each kept file one number up; the oldest goes.</summary>
    private void Roll()
    {
        for (var number = KeptFiles - 1; number >= 1; number--)
        {
            var older = number == 1 ? _path : $"{_path}.{number - 1}";
            if (File.Exists(older)) File.Move(older, $"{_path}.{number}", overwrite: true);
        }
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
