/*
 * Builds the help listing from empty key bindings and from bindings the desk has added its own
 * keys to, and requires the same lines from both.
 */
using Orvo.Desktop.Cameras;
using Orvo.Desktop.Desk;
using Orvo.Desktop.Host;
using Orvo.Desktop.Input;
using Orvo.Desktop.Rendering;

namespace Orvo.Desktop.Tests.Host;

/// <summary>The listing behind the help overlay (F1), without a window.</summary>
public sealed class HelpTextTests
{
    [Fact]
    public void The_desks_keys_are_listed_once_with_or_without_a_desk()
    {
        var withoutDesk = HelpText.Lines(new KeyBindings());
        var keys = new KeyBindings();
        using var textures = new TextureCache();
        new DeskBackdrop(new DeskTracker([], new VirtualCamera(), new DeskOptions()), textures, () => 0).AddKeys(keys);
        var withDesk = HelpText.Lines(keys);

        // Assert.Single fails on a missing name as well as on a repeated one; Trim allows for
        // padding in the left column.
        foreach (var lines in new[] { withoutDesk, withDesk })
        foreach (var name in new[] { "1 - 9", "0", "F3", "W A S D, arrows", "R / F", "Q / E", "T / G" })
            Assert.Single(lines, line => line.Left.Trim() == name);
        Assert.Equal(withoutDesk, withDesk);
    }
}
