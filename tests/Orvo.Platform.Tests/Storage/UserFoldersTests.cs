/*
 * Checks how UserFolders picks the configuration and data folders from environment variables,
 * which are supplied through a lookup function so that the real environment stays untouched.
 */
using Orvo.Platform.Storage;

namespace Orvo.Platform.Tests.Storage;

public class UserFoldersTests
{
    /// <summary>
    /// The test puts the temporary home path in place of {home}. Unset, empty and relative values
    /// all fall back to the defaults below HOME; only an absolute path is taken over, with "orvo"
    /// added to it.
    /// </summary>
    [Theory]
    [InlineData(null, null, ".config/orvo", ".local/share/orvo")]
    [InlineData("", "", ".config/orvo", ".local/share/orvo")]
    [InlineData("{home}/xdg-config", "{home}/xdg-data", "xdg-config/orvo", "xdg-data/orvo")]
    [InlineData("relative/config", "relative/data", ".config/orvo", ".local/share/orvo")]
    public void Folders_follow_the_XDG_variables_with_home_defaults(string? config, string? data, string expectedConfig, string expectedData)
    {
        using var home = new TemporaryFolder();
        var env = new Dictionary<string, string?>
        {
            ["HOME"] = home.Path,
            ["XDG_CONFIG_HOME"] = config?.Replace("{home}", home.Path),
            ["XDG_DATA_HOME"] = data?.Replace("{home}", home.Path),
        };

        var folders = UserFolders.FromEnvironment(name => env.GetValueOrDefault(name));

        // This check has to come before ConfigFolder is read, because reading the property creates
        // the folder.
        Assert.False(Directory.Exists(home.Combine(expectedConfig)));   // nothing made before first use
        Assert.Equal(home.Combine(expectedConfig), folders.ConfigFolder);
        Assert.Equal(home.Combine(expectedData), folders.DataFolder);
        Assert.True(Directory.Exists(folders.ConfigFolder));
        Assert.True(Directory.Exists(folders.DataFolder));
    }
}
