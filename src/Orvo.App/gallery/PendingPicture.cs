namespace Orvo.App.Gallery;

/// <summary>A gallery picture waiting for its download: its address and its title.</summary>
public readonly record struct PendingPicture(string? Url, string? Title);
