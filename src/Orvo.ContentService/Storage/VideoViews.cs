namespace Orvo.ContentService.Storage;

/// <summary>
/// The plays of one video in a period and the mean share watched when they stopped (0 to 1; null before any stop).
/// </summary>
public sealed record VideoViews(string Video, long Starts, double? ShareWatched);
