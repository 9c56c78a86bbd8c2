using System.Numerics;
using System.Text.Json;

namespace Orvo.Desktop.Recognition;

/// <summary>
/// Reads the recognition endpoint's answer, <c>{"Found": [ {TargetId, Metadata, Score, Corners, Name, ImageUrl,
/// WidthMeters, HeightMeters} ]}</c>, as data from outside: every field is checked, and an answer with any field out
/// of its bounds is refused whole with the reason (a service that answers nonsense for one page is not trusted for
/// the others).
/// </summary>
public static class ServiceAnswer
{
    /// <summary>More pages than a camera picture can show.</summary>
    public const int MaxFound = 16;

    private const int MaxIdLength = 256, MaxMetadataLength = 4096, MaxAddressLength = 2048;
    private const float MinPageMeters = 0.02f, MaxPageMeters = 2;

    /// <summary>A page smaller than this share of the picture cannot have been recognised in it.</summary>
    private const float MinPictureShare = 0.002f;

    private static readonly JsonDocumentOptions Strict = new() { MaxDepth = 8 };

    /// <summary>
    /// The pages of <paramref name="json"/>, an answer for a picture of <paramref name="width"/> x
    /// <paramref name="height"/> pixels, with their corners multiplied by <paramref name="scale"/> (back to the
    /// caller's picture). Throws <see cref="FormatException"/> saying what is wrong.
    /// </summary>
    public static IReadOnlyList<ServiceFind> Read(ReadOnlyMemory<byte> json, int width, int height, float scale = 1)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, Strict);
        }
        catch (JsonException e)
        {
            throw new FormatException($"the answer is not JSON ({e.Message})", e);
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("Found", out var found) || found.ValueKind != JsonValueKind.Array)
                throw new FormatException("the answer has no list \"Found\"");
            if (found.GetArrayLength() > MaxFound)
                throw new FormatException($"the answer lists {found.GetArrayLength()} pages, more than {MaxFound}");
            var pages = new List<ServiceFind>(found.GetArrayLength());
            var index = 0;
            foreach (var entry in found.EnumerateArray())
            {
                try
                {
                    pages.Add(Page(entry, width, height, scale));
                }
                catch (FormatException e)
                {
                    throw new FormatException($"page {index + 1} of the answer: {e.Message}", e);
                }

                index++;
            }

            return pages;
        }
    }

    private static ServiceFind Page(JsonElement entry, int width, int height, float scale)
    {
        if (entry.ValueKind != JsonValueKind.Object) throw new FormatException("not an object");
        var targetId = Text(entry, "TargetId", MaxIdLength, required: true)!;
        if (targetId.Length == 0 || targetId.Any(char.IsControl)) throw new FormatException("\"TargetId\" is empty or holds control characters");
        var metadata = Text(entry, "Metadata", MaxMetadataLength, required: true)!;
        if (!IsJsonObject(metadata)) throw new FormatException("\"Metadata\" is not a JSON object");
        var name = Text(entry, "Name", MaxIdLength, required: false) is { Length: > 0 } given && !given.Any(char.IsControl) ? given : targetId;
        var score = Number(entry, "Score");
        if (score < 0) throw new FormatException("\"Score\" is negative");
        var address = Text(entry, "ImageUrl", MaxAddressLength, required: true)!;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var image) || (image.Scheme != Uri.UriSchemeHttp && image.Scheme != Uri.UriSchemeHttps))
            throw new FormatException("\"ImageUrl\" is not an http or https address");
        var pageWidth = (float)Number(entry, "WidthMeters");
        var pageHeight = (float)Number(entry, "HeightMeters");
        if (pageWidth is < MinPageMeters or > MaxPageMeters || pageHeight is < MinPageMeters or > MaxPageMeters)
            throw new FormatException($"the page's size {pageWidth} x {pageHeight} m is not a printed page's");
        var corners = Corners(entry, width, height);
        for (var i = 0; i < corners.Length; i++) corners[i] *= scale;
        return new ServiceFind(targetId, name, metadata, score, corners, image, pageWidth, pageHeight);
    }

    /// <summary>
    /// Four corners, clockwise on the screen (y down) as a page seen from its printed side is, enclosing a convex
    /// quadrilateral of some size, and lying near the picture (a page may reach out of it, not far).
    /// </summary>
    private static Vector2[] Corners(JsonElement entry, int width, int height)
    {
        if (!entry.TryGetProperty("Corners", out var list) || list.ValueKind != JsonValueKind.Array || list.GetArrayLength() != 4)
            throw new FormatException("\"Corners\" is not a list of four points");
        var corners = new Vector2[4];
        var i = 0;
        foreach (var point in list.EnumerateArray())
        {
            if (point.ValueKind != JsonValueKind.Object) throw new FormatException("a corner is not a point");
            var x = Number(point, "X");
            var y = Number(point, "Y");
            if (x < -2.0 * width || x > 3.0 * width || y < -2.0 * height || y > 3.0 * height)
                throw new FormatException($"corner ({x}, {y}) lies far outside the {width} x {height} picture");
            corners[i++] = new Vector2((float)x, (float)y);
        }

        var area = 0f;
        for (var k = 0; k < 4; k++)
        {
            var (a, b, c) = (corners[k], corners[(k + 1) % 4], corners[(k + 2) % 4]);
            var turn = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
            if (!(turn > 0)) throw new FormatException("the corners are not a convex page seen from its printed side");
            area += a.X * b.Y - b.X * a.Y;
        }

        if (area / 2 < MinPictureShare * width * height) throw new FormatException("the corners enclose almost nothing");
        return corners;
    }

    private static string? Text(JsonElement entry, string key, int maxLength, bool required)
    {
        if (!entry.TryGetProperty(key, out var value) || value.ValueKind == JsonValueKind.Null)
            return required ? throw new FormatException($"\"{key}\" is missing") : null;
        if (value.ValueKind != JsonValueKind.String) throw new FormatException($"\"{key}\" is not a text");
        var text = value.GetString()!;
        return text.Length > maxLength ? throw new FormatException($"\"{key}\" is longer than {maxLength} characters") : text;
    }

    private static double Number(JsonElement entry, string key)
    {
        if (!entry.TryGetProperty(key, out var value) || value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out var number)
            || !double.IsFinite(number))
            throw new FormatException($"\"{key}\" is not a number");
        return number;
    }

    private static bool IsJsonObject(string text)
    {
        try
        {
            using var metadata = JsonDocument.Parse(text, Strict);
            return metadata.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
