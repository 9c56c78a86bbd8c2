namespace Orvo.Platform.UI;

/// <summary>
/// The metrics of the font the host draws with. Text views lay their lines out with it, so that wrapping
/// and alignment match what the host draws. Sizes are in the same units as the font size.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>The advance width of one line of text (no line breaks in it).</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize);

    /// <summary>The distance from one line's top to the next one's.</summary>
    float LineHeight(float fontSize);
}
