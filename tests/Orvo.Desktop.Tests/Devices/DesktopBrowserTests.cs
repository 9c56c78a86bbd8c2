/*
 * Checks which addresses DesktopBrowser hands to the system opener and how it passes them. A
 * recording launcher stands in for starting a process, so the tests inspect the start information
 * and the log.
 */
using System.Diagnostics;
using Orvo.Desktop.Devices;
using Orvo.Platform.Logging;

namespace Orvo.Desktop.Tests.Devices;

public sealed class DesktopBrowserTests
{
    private readonly MemoryLogSink _log = new();
    private readonly List<ProcessStartInfo> _started = [];

    /// <summary>
    /// Returns null in place of a process, so nothing is launched.
    /// </summary>
    private DesktopBrowser Browser() => new(new DebugLog(_log), info =>
    {
        _started.Add(info);
        return null;
    });

    [Fact]
    public void Hands_an_address_to_xdg_open_as_one_argument_without_a_shell()
    {
        Browser().OpenUrl("https://example.org/a page?x=1;rm -rf ~&y=$(id)");
        var info = Assert.Single(_started);
        Assert.Equal("xdg-open", info.FileName);
        Assert.False(info.UseShellExecute);
        Assert.Equal("", info.Arguments);
        var argument = Assert.Single(info.ArgumentList);
        // The space is escaped as %20, while the characters a shell would act on stay as plain
        // text within the one argument.
        Assert.Equal("https://example.org/a%20page?x=1;rm%20-rf%20~&y=$(id)", argument);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("mailto:someone@example.org")]
    [InlineData("ftp://example.org/")]
    [InlineData("--help")]
    [InlineData("example.org")]
    [InlineData("")]
    [InlineData(null)]
    public void Refuses_anything_but_http_and_https_with_a_log_line(string? url)
    {
        // The cases cover other schemes, text that is no absolute address, an option-like string,
        // empty and null; each gives false and starts nothing.
        Assert.False(Browser().OpenUrl(url));
        Assert.Empty(_started);
        Assert.True(_log.Contains("only http and https addresses are opened"));
    }
}
