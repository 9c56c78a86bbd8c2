using Orvo.App.Recognition;

namespace Orvo.App.Shell;

/// <summary>A printed page that carries digital content: its 1-based number, name, picture and the kinds of its items.</summary>
public sealed record ContentPage(int Number, string TargetId, string Name, string? ImageUrl, IReadOnlyList<ContentType> Carries);
