namespace Orvo.Platform.UI;

/// <summary>What one layout pass did; both zero in a frame in which nothing changed.</summary>
public readonly record struct LayoutPassStats(int ControllersRun, int NotificationsSent);
