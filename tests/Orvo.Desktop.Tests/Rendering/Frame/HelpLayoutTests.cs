using System.Numerics;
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
    [InlineData(400, 300)]
    public void Every_key_fits_the_window(int width, int height)
    {
        var (runs, size) = HelpLayout.Lay(HelpText.KeyLines(DeskKeys()), new Vector2(width, height), Width);

        Assert.All(runs, run =>
        {
            Assert.InRange(run.Position.X + Width(run.Text, size), 0, width);
            Assert.InRange(run.Position.Y + Metrics.LineHeight(size), 0, height);
        });
    }

    [Fact]
    public void At_the_default_window_size_the_keys_take_one_readable_column()
    {
        var (runs, size) = HelpLayout.Lay(HelpText.KeyLines(DeskKeys()), new Vector2(540, 960), Width);

        Assert.Single(runs.Where(r => !r.IsMeaning).Select(r => r.Position.X).Distinct());
        Assert.True(size >= 14, $"the keys are drawn at {size} px");
    }

    [Fact]
    public void The_overlay_lists_keys_and_leaves_options_and_script_lines_to_the_command_line()
    {
        var overlay = HelpText.KeyLines(DeskKeys());
        var full = HelpText.Lines(DeskKeys());

        Assert.DoesNotContain(overlay, line => line.Left.TrimStart().StartsWith("--") || line.Left.Contains("Script"));
        Assert.Contains(full, line => line.Left.TrimStart().StartsWith("--script"));
        Assert.Contains(full, line => line.Left.TrimStart().StartsWith("hold"));
    }

    private static float Width(string text, int size) => Metrics.MeasureWidth(text, size);

    private static KeyBindings DeskKeys()
    {
        var keys = new KeyBindings();
        using var textures = new TextureCache();
        new DeskBackdrop(new DeskTracker([], new VirtualCamera(), new DeskOptions()), textures, () => 0).AddKeys(keys);
        return keys;
    }
}
