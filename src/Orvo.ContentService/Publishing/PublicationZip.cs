using System.IO.Compression;

namespace Orvo.ContentService.Publishing;

/// <summary>
/// A publication folder sent as a zip, unpacked into a folder of its own. Nothing is unpacked unless every entry
/// lies inside the folder; the zip's size, its entries and the bytes unpacked are all bounded, counted as they
/// are read rather than taken from the zip's own headers.
/// </summary>
public static class PublicationZip
{
    public const int MaxEntries = 10_000;

    /// <summary>How many times the zip's size its contents may take unpacked.</summary>
    public const int UnpackedFactor = 4;

    /// <summary>
    /// Unpacks <paramref name="body"/> into a new folder under <paramref name="stagingRoot"/>; the folder holding
    /// catalogue.json (the zip's top, or its one top folder) comes back, or the faults. The caller deletes
    /// <paramref name="staging"/> when done.
    /// </summary>
    public static async Task<(string? Folder, List<string> Errors)> UnpackAsync(Stream body, long limitBytes, string staging, CancellationToken cancellationToken)
    {
        Directory.CreateDirectory(staging);
        var zipPath = Path.Combine(staging, "upload.zip");
        var errors = new List<string>();
        await using (var file = File.Create(zipPath))
        {
            if (!await CopyBoundedAsync(body, file, limitBytes, cancellationToken))
                return (null, [$"The zip is larger than {limitBytes / (1024 * 1024)} MiB, the limit of one publication."]);
        }

        var folder = Path.Combine(staging, "folder");
        try
        {
            using var zip = ZipFile.OpenRead(zipPath);
            if (zip.Entries.Count > MaxEntries)
                return (null, [$"The zip holds {zip.Entries.Count} entries; a publication may have {MaxEntries} at most."]);
            foreach (var entry in zip.Entries)
                if (!IsInside(entry.FullName))
                    errors.Add($"zip entry '{entry.FullName}' lies outside the publication folder; nothing was unpacked.");
            if (errors.Count > 0) return (null, errors);

            var left = limitBytes * UnpackedFactor;
            var root = Path.GetFullPath(folder) + Path.DirectorySeparatorChar;
            foreach (var entry in zip.Entries)
            {
                var target = Path.GetFullPath(Path.Combine(root, entry.FullName));
                if (entry.FullName.EndsWith('/'))
                {
                    Directory.CreateDirectory(target);
                    continue;
                }

                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                await using var source = entry.Open();
                await using var output = File.Create(target);
                var before = output.Length;
                if (!await CopyBoundedAsync(source, output, left, cancellationToken))
                    return (null, [$"The zip unpacks to more than {limitBytes * UnpackedFactor / (1024 * 1024)} MiB; a publication may take that much at most."]);
                left -= output.Length - before;
            }
        }
        catch (InvalidDataException e)
        {
            return (null, [$"The upload is not a readable zip ({e.Message})."]);
        }

        var top = Directory.Exists(folder) ? folder : null;
        if (top is not null && !File.Exists(Path.Combine(top, Catalogue.PublicationCatalogue.FileName))
                            && Directory.GetFiles(top).Length == 0 && Directory.GetDirectories(top) is [var only])
            top = only;
        if (top is null || !File.Exists(Path.Combine(top, Catalogue.PublicationCatalogue.FileName)))
            return (null, [$"{Catalogue.PublicationCatalogue.FileName}: not found at the top of the zip (or of its one top folder)."]);
        return (top, []);
    }

    /// <summary>Whether a zip entry's name stays inside the folder it is unpacked into.</summary>
    public static bool IsInside(string name)
    {
        if (name.Length == 0 || name.Contains('\\') || name.Contains(':') || name.StartsWith('/') || name.Any(char.IsControl))
            return false;
        var segments = name.TrimEnd('/').Split('/');
        return segments.All(segment => segment is not ("" or "." or ".."));
    }

    /// <summary>Copies at most <paramref name="limit"/> bytes; false (and a partial copy) when there are more.</summary>
    private static async Task<bool> CopyBoundedAsync(Stream from, Stream to, long limit, CancellationToken cancellationToken)
    {
        var buffer = new byte[81920];
        long copied = 0;
        int read;
        while ((read = await from.ReadAsync(buffer, cancellationToken)) > 0)
        {
            copied += read;
            if (copied > limit) return false;
            await to.WriteAsync(buffer.AsMemory(0, read), cancellationToken);
        }
        return true;
    }
}
