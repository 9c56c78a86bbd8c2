using System.Security.Cryptography;
using System.Text;
using Orvo.Platform.Logging;
using Orvo.Platform.Storage;

namespace Orvo.Platform.Net;

/// <summary>
/// The app's disk cache of HTTP answers (marker answers, thumbnails, gallery pictures), one file per address.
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
    private static ReadOnlySpan<byte> Magic => "ORVOHC01"u8;

    private readonly DebugLog _log;
    private readonly TimeProvider _clock;
    private readonly Lock _lock = new();
    private Dictionary<string, (long Size, DateTimeOffset Used)>? _index;
    private long _totalBytes;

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

    /// <summary>The stored answer for <paramref name="url"/>; nothing when there is none or it was damaged.</summary>
    public CacheEntry? Find(string url)
    {
        var path = PathOf(url);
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

        var entry = Decode(bytes, url);
        if (entry is null)
        {
            _log.Warning($"HTTP cache: dropped a damaged entry for {url}");
            Remove(url);
        }

        return entry;
    }

    /// <summary>Marks the entry as just used, so it is among the last to be evicted.</summary>
    public void Touch(string url)
    {
        var key = KeyOf(url);
        var now = Now;
        lock (_lock)
        {
            var index = EnsureIndex();
            if (!index.TryGetValue(key, out var item)) return;
            index[key] = item with { Used = now };
            try
            {
                File.SetLastWriteTimeUtc(PathOfKey(key), now.UtcDateTime);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The order in memory still holds for this run.
            }
        }
    }

    /// <summary>Stores (or replaces) the answer for <see cref="CacheEntry.Url"/>, then evicts down to the capacity.</summary>
    public void Store(CacheEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        var bytes = Encode(entry);
        if (bytes.Length > CapacityBytes) return;
        var key = KeyOf(entry.Url);
        var path = PathOfKey(key);
        var now = Now;
        lock (_lock)
        {
            var index = EnsureIndex();
            var temporary = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
            try
            {
                File.WriteAllBytes(temporary, bytes);
                File.Move(temporary, path, overwrite: true);
                File.SetLastWriteTimeUtc(path, now.UtcDateTime);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Warning($"HTTP cache: the answer for {entry.Url} was not stored ({e.Message})");
                TryDelete(temporary);
                return;
            }

            if (index.Remove(key, out var old)) _totalBytes -= old.Size;
            index[key] = (bytes.Length, now);
            _totalBytes += bytes.Length;
            EvictOverCapacity(index, keep: key);
        }
    }

    /// <summary>Forgets the answer for <paramref name="url"/>.</summary>
    public void Remove(string url)
    {
        var key = KeyOf(url);
        lock (_lock)
        {
            var index = EnsureIndex();
            if (index.Remove(key, out var item)) _totalBytes -= item.Size;
            TryDelete(PathOfKey(key));
        }
    }

    private void EvictOverCapacity(Dictionary<string, (long Size, DateTimeOffset Used)> index, string keep)
    {
        while (_totalBytes > CapacityBytes && index.Count > 1)
        {
            var oldest = index.Where(pair => pair.Key != keep).MinBy(pair => pair.Value.Used);
            index.Remove(oldest.Key);
            _totalBytes -= oldest.Value.Size;
            TryDelete(PathOfKey(oldest.Key));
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

                if (!file.Name.EndsWith(EntryExtension, StringComparison.Ordinal)) continue;
                _index[Path.GetFileNameWithoutExtension(file.Name)] = (file.Length, new DateTimeOffset(file.LastWriteTimeUtc, TimeSpan.Zero));
                _totalBytes += file.Length;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"HTTP cache: the folder {Folder} could not be read ({e.Message})");
        }

        return _index;
    }

    private string PathOf(string url) => PathOfKey(KeyOf(url));

    private string PathOfKey(string key) => Path.Combine(Folder, key + EntryExtension);

    private static string KeyOf(string url) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url)));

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

    private static byte[] Encode(CacheEntry entry)
    {
        using var stream = new MemoryStream(entry.Body.Length + 256);
        using (var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            writer.Write(Magic);
            writer.Write(entry.Url);
            writer.Write(entry.ETag ?? "");
            writer.Write(entry.LastModified?.ToUnixTimeMilliseconds() ?? long.MinValue);
            writer.Write(entry.StoredAt.ToUnixTimeMilliseconds());
            writer.Write(entry.FreshFor.Ticks);
            writer.Write(entry.Body.Length);
            writer.Write(SHA256.HashData(entry.Body));
            writer.Write(entry.Body);
        }

        return stream.ToArray();
    }

    /// <summary>The entry in <paramref name="bytes"/>, or nothing when any part of it is missing or wrong.</summary>
    private static CacheEntry? Decode(byte[] bytes, string url)
    {
        try
        {
            using var reader = new BinaryReader(new MemoryStream(bytes, writable: false), Encoding.UTF8);
            if (!reader.ReadBytes(Magic.Length).AsSpan().SequenceEqual(Magic)) return null;
            var storedUrl = reader.ReadString();
            var etag = reader.ReadString();
            var lastModified = reader.ReadInt64();
            var storedAt = reader.ReadInt64();
            var freshFor = reader.ReadInt64();
            var length = reader.ReadInt32();
            var hash = reader.ReadBytes(SHA256.HashSizeInBytes);
            if (storedUrl != url || length < 0 || length != bytes.Length - reader.BaseStream.Position) return null;
            var body = reader.ReadBytes(length);
            if (!SHA256.HashData(body).AsSpan().SequenceEqual(hash)) return null;
            return new CacheEntry(url, etag.Length > 0 ? etag : null,
                lastModified == long.MinValue ? null : DateTimeOffset.FromUnixTimeMilliseconds(lastModified),
                DateTimeOffset.FromUnixTimeMilliseconds(storedAt), TimeSpan.FromTicks(Math.Max(0, freshFor)), body);
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or FormatException or ArgumentException)
        {
            return null;
        }
    }
}
