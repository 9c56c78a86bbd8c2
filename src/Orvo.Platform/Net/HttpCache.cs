using System.Security.Cryptography;
using System.Text;
using Orvo.Platform.Logging;
using Orvo.Platform.Storage;

namespace Orvo.Platform.Net;

/// <summary>
/// The app's disk cache of HTTP answers (marker answers, thumbnails, gallery pictures) and of the videos
/// played, one file per address. An address under a named service's base address is kept under the service's
/// name and the path and query below that base (<see cref="NameService"/>), so the answers of a service that
/// moves (the embedded one takes a new port each run) are found again; any other address under itself.
/// Bounded: once the files pass <see cref="CapacityBytes"/>, the least recently used go first. Each file is
/// written beside its place and moved there in one step, so a crash leaves the old entry or the new one, never
/// half of one; a file that is cut short or does not match its checksum is deleted and counts as absent.
/// Safe to use from several threads at once.
/// </summary>
public sealed class HttpCache
{
    public const long DefaultCapacityBytes = 200L * 1024 * 1024;
    public const string FolderName = "http-cache";

    private const string EntryExtension = ".entry";
    private const string MediaExtension = ".media";
    // Entries of this format end in a hash of everything before it: header fields and body alike.
    private static ReadOnlySpan<byte> Magic => "ORVOHC03"u8;

    // Entries of earlier formats, read as they are until stored again; their hash covers only the body.
    // The second had the hash before the body; the first also had the address as its key and no media type.
    private static ReadOnlySpan<byte> SecondMagic => "ORVOHC02"u8;
    private static ReadOnlySpan<byte> FirstMagic => "ORVOHC01"u8;

    private readonly DebugLog _log;
    private readonly TimeProvider _clock;
    private readonly Lock _lock = new();
    private Dictionary<string, (long Size, DateTimeOffset Used)>? _index;
    private long _totalBytes;
    private volatile (string BaseUrl, string Name)[] _services = [];

    public HttpCache(string folder, long capacityBytes, DebugLog log, TimeProvider? clock = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacityBytes);
        Folder = Path.GetFullPath(folder);
        CapacityBytes = capacityBytes;
        _log = log;
        _clock = clock ?? TimeProvider.System;
    }

    public string Folder { get; }

    public long CapacityBytes { get; }

    /// <summary>The bytes the entries take on disk now.</summary>
    public long TotalBytes
    {
        get
        {
            lock (_lock)
            {
                EnsureIndex();
                return _totalBytes;
            }
        }
    }

    public DateTimeOffset Now => _clock.GetUtcNow();

    public static HttpCache InDataFolder(IUserFolders folders, long capacityBytes, DebugLog log) =>
        new(Path.Combine(folders.DataFolder, FolderName), capacityBytes, log);

    /// <summary>
    /// Keeps the answers of addresses under <paramref name="baseUrl"/> as <paramref name="name"/> followed by the
    /// rest of the address, so they are found again when the service answers under another base address: a text
    /// answer stored under the old base has that base's addresses in it moved to the new one when it is read.
    /// </summary>
    public void NameService(string baseUrl, string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(baseUrl);
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        var prefix = baseUrl.EndsWith('/') ? baseUrl : baseUrl + "/";
        var label = name.EndsWith('/') ? name : name + "/";
        lock (_lock) _services = [.. _services.Where(s => s.BaseUrl != prefix), (prefix, label)];
    }

    /// <summary>What the entry of <paramref name="url"/> is kept under: the service's name and the rest, or the address.</summary>
    public string KeyOf(string url) => Split(url).Key;

    // The key, and how long the part of the address below its service's base is (-1: under no named service).
    private (string Key, int Below) Split(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        foreach (var (baseUrl, name) in _services)
            if (url.StartsWith(baseUrl, StringComparison.Ordinal)) return (name + url[baseUrl.Length..], url.Length - baseUrl.Length);
        return (url, -1);
    }

    /// <summary>The stored answer for <paramref name="url"/>; nothing when there is none or it was damaged.</summary>
    public CacheEntry? Find(string url)
    {
        var (key, rest) = Split(url);
        var path = PathOfFile(FileOf(key, EntryExtension));
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return null;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"HTTP cache: the entry for {url} could not be read ({e.Message})");
            return null;
        }

        var entry = Decode(bytes, key);
        if (entry is null)
        {
            _log.Warning($"HTTP cache: dropped a damaged entry for {url}");
            Remove(url);
            return null;
        }

        return entry.Url == url || rest < 0 ? entry with { Url = url } : Rebased(entry, url, rest);
    }

    /// <summary>
    /// An entry fetched under another base address of the same service, as if fetched from <paramref name="url"/>:
    /// the old base in a text answer (the absolute addresses of its media) becomes the new one.
    /// </summary>
    private static CacheEntry Rebased(CacheEntry entry, string url, int rest)
    {
        var oldBase = entry.Url.Length >= rest ? entry.Url[..^rest] : "";
        var newBase = url[..^rest];
        if (!entry.IsText || oldBase.Length == 0 || oldBase == newBase) return entry with { Url = url };
        var text = Encoding.UTF8.GetString(entry.Body).Replace(oldBase, newBase, StringComparison.Ordinal);
        return entry with { Url = url, Body = Encoding.UTF8.GetBytes(text) };
    }

    /// <summary>Marks the entry as just used, so it is among the last to be evicted.</summary>
    public void Touch(string url) => TouchFile(FileOf(KeyOf(url), EntryExtension));

    /// <summary>Stores (or replaces) the answer for <see cref="CacheEntry.Url"/>, then evicts down to the capacity.</summary>
    public void Store(CacheEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        var key = KeyOf(entry.Url);
        var bytes = Encode(entry, key);
        if (bytes.Length > CapacityBytes) return;
        var file = FileOf(key, EntryExtension);
        var temporary = TemporaryPath(file);
        try
        {
            File.WriteAllBytes(temporary, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"HTTP cache: the answer for {entry.Url} was not stored ({e.Message})");
            TryDelete(temporary);
            return;
        }

        Place(temporary, file, bytes.Length, entry.Url);
    }

    /// <summary>
    /// The stored answer for <paramref name="url"/>, if any, is no longer fresh: it stays (for offline use, and its
    /// validators), but the next GET asks the server, which answers 304 when nothing changed. For an answer known to
    /// have changed before its max-age ran out (a new version of the publication), or one watched for changes.
    /// </summary>
    public void Expire(string url)
    {
        if (Find(url) is { FreshFor.Ticks: > 0 } entry) Store(entry with { FreshFor = TimeSpan.Zero });
    }

    /// <summary>Forgets the answer for <paramref name="url"/>, and its kept video.</summary>
    public void Remove(string url)
    {
        var key = KeyOf(url);
        lock (_lock)
        {
            var index = EnsureIndex();
            foreach (var file in (string[])[FileOf(key, EntryExtension), FileOf(key, MediaExtension)])
            {
                if (index.Remove(file, out var item)) _totalBytes -= item.Size;
                TryDelete(PathOfFile(file));
            }
        }
    }

    /// <summary>The largest video kept: a quarter of the capacity, so one video cannot push out everything else.</summary>
    public long LargestKeptFile => CapacityBytes / 4;

    /// <summary>The kept file of the video at <paramref name="url"/>, marked as just used; nothing when none is kept.</summary>
    public string? KeptFile(string url)
    {
        var file = FileOf(KeyOf(url), MediaExtension);
        lock (_lock)
        {
            if (!EnsureIndex().ContainsKey(file)) return null;
        }

        var path = PathOfFile(file);
        if (!File.Exists(path)) return null;
        TouchFile(file);
        return path;
    }

    /// <summary>
    /// Downloads the video at <paramref name="url"/> into the cache, unless it is kept already. Never throws; a
    /// video larger than <see cref="LargestKeptFile"/> is not kept.
    /// </summary>
    public async Task<KeepOutcome> KeepAsync(string url, CancellationToken cancel = default)
    {
        if (KeptFile(url) is not null) return KeepOutcome.Kept;
        var file = FileOf(KeyOf(url), MediaExtension);
        var temporary = TemporaryPath(file);
        var (outcome, size, error) = await HttpTransport.DownloadAsync(url, temporary, LargestKeptFile, cancel).ConfigureAwait(false);
        if (outcome != KeepOutcome.Kept)
        {
            TryDelete(temporary);
            _log.Info(outcome == KeepOutcome.TooLarge
                ? $"HTTP cache: the video {url} is larger than {LargestKeptFile / (1024 * 1024)} MB, a quarter of the cache, and is not kept"
                : $"HTTP cache: the video {url} was not kept ({error})");
            return outcome;
        }

        return Place(temporary, file, size, url) ? KeepOutcome.Kept : KeepOutcome.Failed;
    }

    private void TouchFile(string file)
    {
        var now = Now;
        lock (_lock)
        {
            var index = EnsureIndex();
            if (!index.TryGetValue(file, out var item)) return;
            index[file] = item with { Used = now };
            try
            {
                File.SetLastWriteTimeUtc(PathOfFile(file), now.UtcDateTime);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The order in memory still holds for this run.
            }
        }
    }

    /// <summary>Moves a written file into its place in one step, then evicts down to the capacity.</summary>
    private bool Place(string temporary, string file, long size, string url)
    {
        var path = PathOfFile(file);
        var now = Now;
        lock (_lock)
        {
            var index = EnsureIndex();
            try
            {
                File.Move(temporary, path, overwrite: true);
                File.SetLastWriteTimeUtc(path, now.UtcDateTime);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Warning($"HTTP cache: {url} was not stored ({e.Message})");
                TryDelete(temporary);
                return false;
            }

            if (index.Remove(file, out var old)) _totalBytes -= old.Size;
            index[file] = (size, now);
            _totalBytes += size;
            EvictOverCapacity(index, keep: file);
            return true;
        }
    }

    private void EvictOverCapacity(Dictionary<string, (long Size, DateTimeOffset Used)> index, string keep)
    {
        while (_totalBytes > CapacityBytes && index.Count > 1)
        {
            var oldest = index.Where(pair => pair.Key != keep).MinBy(pair => pair.Value.Used);
            index.Remove(oldest.Key);
            _totalBytes -= oldest.Value.Size;
            TryDelete(PathOfFile(oldest.Key));
        }
    }

    // Read from disk once: what earlier runs stored, in the order of their last use.
    private Dictionary<string, (long Size, DateTimeOffset Used)> EnsureIndex()
    {
        if (_index is not null) return _index;
        _index = [];
        _totalBytes = 0;
        try
        {
            Directory.CreateDirectory(Folder);
            foreach (var file in new DirectoryInfo(Folder).EnumerateFiles())
            {
                if (file.Name.EndsWith(".tmp", StringComparison.Ordinal))
                {
                    // Left by a run that ended while writing.
                    TryDelete(file.FullName);
                    continue;
                }

                if (!file.Name.EndsWith(EntryExtension, StringComparison.Ordinal) && !file.Name.EndsWith(MediaExtension, StringComparison.Ordinal)) continue;
                _index[file.Name] = (file.Length, new DateTimeOffset(file.LastWriteTimeUtc, TimeSpan.Zero));
                _totalBytes += file.Length;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"HTTP cache: the folder {Folder} could not be read ({e.Message})");
        }

        return _index;
    }

    private string PathOfFile(string file) => Path.Combine(Folder, file);

    // The folder is read first: reading it deletes the temporary files that earlier runs left.
    private string TemporaryPath(string file)
    {
        lock (_lock) EnsureIndex();
        return PathOfFile(file) + "." + Guid.NewGuid().ToString("N") + ".tmp";
    }

    private static string FileOf(string key, string extension) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(key))) + extension;

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Gone already, or held by another process; the next start reads what is there.
        }
    }

    private static byte[] Encode(CacheEntry entry, string key)
    {
        using var stream = new MemoryStream(entry.Body.Length + 256);
        using (var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            writer.Write(Magic);
            writer.Write(key);
            writer.Write(entry.Url);
            writer.Write(entry.MediaType ?? "");
            writer.Write(entry.ETag ?? "");
            writer.Write(entry.LastModified?.ToUnixTimeMilliseconds() ?? long.MinValue);
            writer.Write(entry.StoredAt.ToUnixTimeMilliseconds());
            writer.Write(entry.FreshFor.Ticks);
            writer.Write(entry.Body.Length);
            writer.Write(entry.Body);
        }

        stream.Write(SHA256.HashData(stream.GetBuffer().AsSpan(0, (int)stream.Length)));
        return stream.ToArray();
    }

    /// <summary>The entry in <paramref name="bytes"/>, or nothing when any part of it is missing or wrong.</summary>
    private static CacheEntry? Decode(byte[] bytes, string key)
    {
        try
        {
            using var reader = new BinaryReader(new MemoryStream(bytes, writable: false), Encoding.UTF8);
            var magic = reader.ReadBytes(Magic.Length).AsSpan();
            var first = magic.SequenceEqual(FirstMagic);
            var whole = magic.SequenceEqual(Magic);
            if (!first && !whole && !magic.SequenceEqual(SecondMagic)) return null;
            var entryLength = bytes.Length - (whole ? SHA256.HashSizeInBytes : 0);
            if (whole && (entryLength < 0 || !SHA256.HashData(bytes.AsSpan(0, entryLength)).AsSpan().SequenceEqual(bytes.AsSpan(entryLength)))) return null;
            var storedKey = reader.ReadString();
            var url = first ? storedKey : reader.ReadString();
            var mediaType = first ? "" : reader.ReadString();
            var etag = reader.ReadString();
            var lastModified = reader.ReadInt64();
            var storedAt = reader.ReadInt64();
            var freshFor = reader.ReadInt64();
            var length = reader.ReadInt32();
            var hash = whole ? [] : reader.ReadBytes(SHA256.HashSizeInBytes);
            if (storedKey != key || length < 0 || length != entryLength - reader.BaseStream.Position) return null;
            var body = reader.ReadBytes(length);
            if (!whole && !SHA256.HashData(body).AsSpan().SequenceEqual(hash)) return null;
            return new CacheEntry(url, etag.Length > 0 ? etag : null,
                lastModified == long.MinValue ? null : DateTimeOffset.FromUnixTimeMilliseconds(lastModified),
                DateTimeOffset.FromUnixTimeMilliseconds(storedAt), TimeSpan.FromTicks(Math.Max(0, freshFor)), body)
            {
                MediaType = mediaType.Length > 0 ? mediaType : null,
            };
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or FormatException or ArgumentException)
        {
            return null;
        }
    }
}
