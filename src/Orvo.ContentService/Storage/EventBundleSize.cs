using System.Text;
using Orvo.ContentService.Contracts;

namespace Orvo.ContentService.Storage;

/// <summary>What an event costs against the analytics storage limit: the UTF-8 bytes of its id, name, keys and values.</summary>
public static class EventBundleSize
{
    public static long Of(CustomEventRequest analyticsEvent)
    {
        long bytes = Count(analyticsEvent.EventId) + Count(analyticsEvent.Name);
        foreach (var entry in analyticsEvent.Data ?? [])
            bytes += Count(entry?.Name) + Count(entry?.Value);
        return bytes;
    }

    private static int Count(string? text) => text is null ? 0 : Encoding.UTF8.GetByteCount(text);
}
