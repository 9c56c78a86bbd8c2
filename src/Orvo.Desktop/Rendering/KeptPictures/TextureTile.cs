using Raylib_cs;

namespace Orvo.Desktop.Rendering;

/// <summary>
/// One GPU texture holding a part of a large picture: the picture is drawn as one quad per tile. U runs
/// left to right over the whole picture, t from its top row, both as fractions.
/// </summary>
public readonly record struct TextureTile(Texture2D Gpu, float U0, float U1, float T0, float T1);
