using System.Text;
using Orvo.ContentService.Contracts;

namespace Orvo.ContentService.Storage;

/// <summary>
/// What an event costs against the analytics storage limit: an estimate of the bytes it takes in the database,
/// rows, indexes and derived dashboard facts included, not only its text. Each store has its own costs a row,
/// measured by posting thousands of events: an event of one letter and no entries, and each entry on top. The
/// text counts twice because the ids and the user id are kept again in indexes and facts.
/// </summary>
public readonly record struct EventBundleSize(int BytesPerEvent, int BytesPerEntry)
{
    /// <summary>SQLite: about 120 bytes an event, 33 an entry (a typical scan of 115 bytes of text takes 454).</summary>
    public static EventBundleSize Sqlite { get; } = new(120, 32);

    /// <summary>PostgreSQL's rows carry larger headers: about 186 bytes an event (a typical scan takes 742).</summary>
    public static EventBundleSize Postgres { get; } = new(190, 110);

    public long Of(CustomEventRequest analyticsEvent)
    {
        long text = Count(analyticsEvent.EventId) + Count(analyticsEvent.Name);
        var entries = analyticsEvent.Data ?? [];
        foreach (var entry in entries)
            text += Count(entry?.Name) + Count(entry?.Value);
        return BytesPerEvent + (long)BytesPerEntry * entries.Count + 2 * text;
    }

    private static int Count(string? text) => text is null ? 0 : Encoding.UTF8.GetByteCount(text);
}
