namespace Orvo.Desktop.Pages;

/// <summary>What a locator's result on one picture tells the desk: the picture's time, and whether a look for pages not yet followed came with it.</summary>
public readonly record struct PictureResult(double Time, bool LookedForNew);
