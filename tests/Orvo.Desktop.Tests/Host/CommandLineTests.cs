/*
 * Runs the built program with DISPLAY removed from its environment and checks the exit code and
 * the combined output: 0 for help, 2 for a refused script or option, 1 when no window can be
 * opened.
 */
namespace Orvo.Desktop.Tests.Host;

/// <summary>The real program's answers that need no window.</summary>
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// Past this limit Run kills the process and returns exit code -1, so a hang fails the test's
    /// exit code assertion.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);
    private readonly DesktopProgram _program = new();

    [Fact]
    public void Help_lists_keys_with_the_desks_options_and_script_lines_without_opening_a_window()
    {
        var result = _program.Run(display: null, Timeout, "--help");
        Assert.Equal(0, result.ExitCode);
        foreach (var text in new[]
                 {
                     "F1", "F2", "F12", "Escape", "--window WxH", "--notch PIXELS", "--language NAME", "--gyro", "--script FILE", "tap X Y",
                     "screenshot PATH", "W A S D, arrows", "R / F", "Q / E", "T / G", "1 - 9", "lift the camera", "F3", "tracker diagnostics",
                     "page-panel",
                 })
            Assert.Contains(text, result.Output);
    }

    [Theory]
    [InlineData("tap 1 2\nswipe 3 4", "line 2: unknown command 'swipe'")]
    [InlineData("wait forever", "line 1: 'forever' is not a number")]
    public void A_bad_script_is_refused_before_the_window_opens(string script, string message)
    {
        var path = _program.WriteScript(script);
        var result = _program.Run(display: null, Timeout, "--script", path);
        // With no display, opening a window would end in 1, so 2 shows the script was rejected
        // first.
        Assert.Equal(2, result.ExitCode);
        Assert.Contains(message, result.Output);
    }

    [Fact]
    public void Without_a_display_the_program_says_so_and_ends()
    {
        var path = _program.WriteScript("quit");
        var result = _program.Run(display: null, Timeout, "--script", path);
        Assert.Equal(1, result.ExitCode);
        Assert.Contains("Could not open a window", result.Output);
    }

    [Fact]
    public void An_unknown_option_is_refused()
    {
        var result = _program.Run(display: null, Timeout, "--fullscreen");
        Assert.Equal(2, result.ExitCode);
        Assert.Contains("unknown option '--fullscreen'", result.Output);
    }

    public void Dispose() => _program.Dispose();
}
