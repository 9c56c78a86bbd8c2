using System.Text.Json;
using Orvo.Desktop.Pages;
using Orvo.Platform.Imaging;
using Orvo.Platform.Logging;

namespace Orvo.Desktop.Desk;

/// <summary>
/// Turns the content service's target list into pages on the desk. The list comes from the network, so every
/// record is checked: a bad one is logged and left out, the others are laid out.
/// </summary>
public static class DeskCatalogue
{
    public const int MaxPages = 64;
    private const double MinSide = 0.02, MaxSide = 2.0;   // metres: a stamp to a poster
    private const int MaxIdLength = 200;
    private const int MaxMetadataLength = 4096;

    private static readonly JsonSerializerOptions Json = new() { PropertyNameCaseInsensitive = false };

    /// <summary>The valid records of <paramref name="json"/>, in order; nothing but log lines for text that is not a list.</summary>
    public static List<DeskTargetRecord> Parse(string json, DebugLog log)
    {
        List<DeskTargetRecord?>? records;
        try
        {
            records = JsonSerializer.Deserialize<List<DeskTargetRecord?>>(json, Json);
        }
        catch (JsonException e)
        {
            log.Error($"Desk: the target list is not a JSON list of targets ({e.Message}); the desk stays empty.");
            return [];
        }

        var valid = new List<DeskTargetRecord>();
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var record in records ?? [])
        {
            if (valid.Count == MaxPages)
            {
                log.Warning($"Desk: more than {MaxPages} targets; the rest are left off the desk.");
                break;
            }

            if (Problem(record, ids) is { } problem) log.Warning($"Desk: target left out: {problem}.");
            else valid.Add(record!);
        }

        return valid;
    }

    /// <summary>
    /// Pages for <paramref name="records"/>, laid out on the table. <paramref name="imageBytes"/> gives the bytes of an
    /// image address (nothing when it could not be had); <paramref name="decode"/> makes a texture of them (nothing when
    /// they are not an image). A page without an image lies there as a blank sheet.
    /// </summary>
    public static List<DeskPage> ToPages(IReadOnlyList<DeskTargetRecord> records, Func<string, byte[]?> imageBytes,
        Func<byte[], Texture?> decode, DebugLog log)
    {
        var pages = records.Select(record => ToPage(record, imageBytes, decode, log)).ToList();
        DeskLayout.Arrange(pages);
        return pages;
    }

    /// <summary>The page of one record, not yet laid out; a blank sheet when its image cannot be had.</summary>
    public static DeskPage ToPage(DeskTargetRecord record, Func<string, byte[]?> imageBytes, Func<byte[], Texture?> decode, DebugLog log)
    {
        Texture? image = null;
        byte[]? file = null;
        if (!string.IsNullOrEmpty(record.ImageUrl))
        {
            try
            {
                file = imageBytes(record.ImageUrl);
                image = file is null ? null : decode(file);
            }
            catch (Exception e)
            {
                log.Warning($"Desk: the image of '{record.TargetId}' could not be read ({e.Message}); a blank sheet lies there.");
            }
        }

        if (image is null) log.Warning($"Desk: no image for '{record.TargetId}'; a blank sheet lies there.");
        return new DeskPage(record.TargetId, record.Name, (float)record.WidthMeters, (float)record.HeightMeters, record.Metadata, image,
            image is null ? null : file);
    }

    private static string? Problem(DeskTargetRecord? record, HashSet<string> ids)
    {
        if (record is null) return "an empty entry";
        if (string.IsNullOrWhiteSpace(record.TargetId) || record.TargetId.Length > MaxIdLength) return "its TargetId is missing or too long";
        if (!ids.Add(record.TargetId)) return $"'{record.TargetId}' is listed twice";
        if (!InRange(record.WidthMeters) || !InRange(record.HeightMeters))
            return $"'{record.TargetId}' has a printed size of {record.WidthMeters} x {record.HeightMeters} m (each side {MinSide} to {MaxSide} m)";
        if (record.Metadata is null || record.Metadata.Length > MaxMetadataLength) return $"'{record.TargetId}' has no usable Metadata";
        return null;
    }

    private static bool InRange(double side) => double.IsFinite(side) && side is >= MinSide and <= MaxSide;
}
