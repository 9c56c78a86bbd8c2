using System.Text;
using Orvo.ContentService.Contracts;

namespace Orvo.ContentService.Storage;

/// <summary>
/// What an event costs against the analytics storage limit: an estimate of the bytes it takes in the database,
/// rows, indexes and derived dashboard facts included, not only its text. Measured on SQLite: an event of one
/// letter and no entries takes about 120 bytes, each entry about 33 more; the text is counted twice because the
/// ids and the user id are kept again in indexes and facts.
/// </summary>
public static class EventBundleSize
{
    public const int BytesPerEvent = 120;
    public const int BytesPerEntry = 32;

    public static long Of(CustomEventRequest analyticsEvent)
    {
        long text = Count(analyticsEvent.EventId) + Count(analyticsEvent.Name);
        var entries = analyticsEvent.Data ?? [];
        foreach (var entry in entries)
            text += Count(entry?.Name) + Count(entry?.Value);
        return BytesPerEvent + (long)BytesPerEntry * entries.Count + 2 * text;
    }

    private static int Count(string? text) => text is null ? 0 : Encoding.UTF8.GetByteCount(text);
}
