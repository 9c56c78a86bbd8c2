namespace Orvo.ContentService.Storage;

/// <summary>The users with any event on one day.</summary>
public sealed record DayUsers(DateOnly Day, long Users);
