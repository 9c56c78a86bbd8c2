namespace Orvo.Platform.UI;

/// <summary>One laid-out line of a text view: its characters and their advance width.</summary>
public readonly record struct TextLine(string Text, float Width);
