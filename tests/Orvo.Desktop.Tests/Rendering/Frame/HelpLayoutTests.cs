/*
 * Checks the help overlay's layout and wording without opening a window. HelpText.Lines turns the
 * desk's key bindings into lines, HelpLayout.Lay places them for a window size and picks a text
 * size, and the assertions measure the placed runs again. Width is both the measure given to Lay
 * and the one used in the checks, so the two can't disagree about how wide a text is. DeskKeys
 * builds new bindings on each call, which leaves the metrics as the only shared state.
 */
using System.Numerics;
using Orvo.Desktop.Cameras;
using Orvo.Desktop.Desk;
using Orvo.Desktop.Host;
using Orvo.Desktop.Input;
using Orvo.Desktop.Rendering;

namespace Orvo.Desktop.Tests.Rendering;

/// <summary>The help overlay's layout with the window's real font metrics, without a window.</summary>
public sealed class HelpLayoutTests
{
    private static readonly FontMetrics Metrics = new();

    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    [InlineData(540, 400)]
    [InlineData(300, 200)]
    public void Every_line_fits_the_width_and_the_list_is_as_tall_as_its_lines(int width, int height)
    {
        foreach (var german in new[] { false, true })
        {
            var (runs, size, listHeight) = HelpLayout.Lay(HelpText.Lines(DeskKeys(), german), new Vector2(width, height), Width);

            Assert.All(runs, run =>
            {
                Assert.InRange(run.Position.X, 0, width);
                Assert.InRange(run.Position.X + Width(run.Text, size), 0, width);
                // A line's bottom edge is held to the list's height, not the window's, because a
                // list taller than the window scrolls.
                Assert.InRange(run.Position.Y + Metrics.LineHeight(size), 0, listHeight);
            });
            // A list 1200 high in a window of 960 scrolls by at most 240; one that fits gives 0,
            // never a negative range.
            Assert.Equal(Math.Max(0, listHeight - height), HelpLayout.MaxScroll(listHeight, height));
        }
    }

    [Fact]
    public void At_the_default_window_size_the_lines_take_one_readable_column_that_scrolls()
    {
        var (runs, size, height) = HelpLayout.Lay(HelpText.Lines(DeskKeys()), new Vector2(540, 960), Width);

        Assert.Single(runs.Where(r => r.IsMeaning).Select(r => r.Position.X).Distinct());
        Assert.True(size >= 14, $"the lines are drawn at {size} px");
        Assert.True(height > 960, "keys, options and script lines fit without scrolling: the test no longer shows the scrolling");
    }

    [Fact]
    public void The_overlay_lists_what_help_lists_and_in_german_every_heading_key_and_meaning_has_its_german_text()
    {
        var english = HelpText.Lines(DeskKeys(), german: false);
        var german = HelpText.Lines(DeskKeys(), german: true);

        Assert.Equal(HelpText.Lines(DeskKeys()), english);
        Assert.Contains(english, line => line.Left.TrimStart().StartsWith("--script", StringComparison.Ordinal));
        Assert.Contains(english, line => line.Left.TrimStart().StartsWith("hold", StringComparison.Ordinal));
        // Zip stops at the shorter list, so without equal counts surplus lines would escape the
        // pairwise checks below.
        Assert.Equal(english.Count, german.Count);
        Assert.All(english.Where(l => l.Left.Length > 0), l => Assert.True(HelpGerman.Has(l.Left, l.Right), $"no German for '{l.Left.Trim()}': add it to HelpGerman.cs"));
        Assert.All(english.Zip(german).Where(p => p.First.Right.Length > 0), p => Assert.NotEqual(p.First.Right, p.Second.Right));
        // Option and command names are typed as they are, in either language.
        Assert.All(english.Zip(german).Where(p => p.First.Left.TrimStart().StartsWith("--", StringComparison.Ordinal)), p => Assert.Equal(p.First.Left, p.Second.Left));
    }

    private static float Width(string text, int size) => Metrics.MeasureWidth(text, size);

    private static KeyBindings DeskKeys()
    {
        var keys = new KeyBindings();
        using var textures = new TextureCache();
        // The backdrop is built only for its AddKeys: an empty list and a frame number fixed at 0
        // are enough for that.
        new DeskBackdrop(new DeskTracker([], new VirtualCamera(), new DeskOptions()), textures, () => 0).AddKeys(keys);
        return keys;
    }
}
