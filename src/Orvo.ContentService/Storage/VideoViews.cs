namespace Orvo.ContentService.Storage;

/// <summary>
/// The plays of one video in a period: how many started, how many were watched to the end, and the mean and median
/// share watched when they stopped (0 to 1; null before any stop).
/// </summary>
public sealed record VideoViews(string Video, long Starts, long Completions, double? ShareWatched, double? MedianShare);
