namespace Orvo.ContentService.Storage;

/// <summary>A write refused or given up because the store is closing (the service stops); nothing of it was stored.</summary>
public sealed class StoreClosedException(string message) : InvalidOperationException(message);
