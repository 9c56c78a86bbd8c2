namespace Orvo.ContentService.Storage;

/// <summary>The users who scanned or watched with their device in one language on one day ("not given" when the app sent none it could name).</summary>
public sealed record LanguageUsers(DateOnly Day, string Language, long Users);
