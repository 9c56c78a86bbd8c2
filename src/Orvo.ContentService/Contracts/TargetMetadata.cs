using System.Text.Json;

namespace Orvo.ContentService.Contracts;

/// <summary>The metadata object of a recognition target.</summary>
public sealed record TargetMetadata(string MarkerGuid)
{
    /// <summary>The metadata text of the page with <paramref name="markerGuid"/>, as the tracker hands it to the app.</summary>
    public static string TextFor(Guid markerGuid) =>
        JsonSerializer.Serialize(new TargetMetadata(markerGuid.ToString("D")), ContentJsonContext.Default.TargetMetadata);
}
