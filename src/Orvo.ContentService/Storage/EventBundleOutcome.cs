namespace Orvo.ContentService.Storage;

/// <summary>What became of a bundle: events stored now, events whose id was stored before, or nothing because the store is full.</summary>
public sealed record EventBundleOutcome(int Stored, int AlreadyStored, bool StorageFull)
{
    public static EventBundleOutcome Full { get; } = new(0, 0, true);
}
