/*
 * Checks how UserFolders chooses the configuration and data folders from environment variables,
 * and what it falls back to when one cannot be made. The variables come through a lookup function,
 * so the tests leave the real process environment alone and point HOME at a temporary folder.
 * FromEnvironment covers the plain path rules, while ForThisRun also hands back a problem text and
 * the list of substitute folders, which the caller has to delete.
 */
using Orvo.Platform.Storage;

namespace Orvo.Platform.Tests.Storage;

public class UserFoldersTests
{
    /// <summary>
    /// Unset, empty and relative values all lead to the defaults under home; only an absolute path
    /// is taken, with "orvo" appended.
    /// </summary>
    [Theory]
    [InlineData(null, null, ".config/orvo", ".local/share/orvo")]
    [InlineData("", "", ".config/orvo", ".local/share/orvo")]
    [InlineData("{home}/xdg-config", "{home}/xdg-data", "xdg-config/orvo", "xdg-data/orvo")]
    [InlineData("relative/config", "relative/data", ".config/orvo", ".local/share/orvo")]
    public void Folders_follow_the_XDG_variables_with_home_defaults(string? config, string? data, string expectedConfig, string expectedData)
    {
        using var home = new TemporaryFolder();
        // Attribute arguments must be constants, so "{home}" marks where the real path goes in at
        // run time. A null stays null and acts as an unset variable.
        var env = new Dictionary<string, string?>
        {
            ["HOME"] = home.Path,
            ["XDG_CONFIG_HOME"] = config?.Replace("{home}", home.Path),
            ["XDG_DATA_HOME"] = data?.Replace("{home}", home.Path),
        };

        var folders = UserFolders.FromEnvironment(name => env.GetValueOrDefault(name));

        Assert.False(Directory.Exists(home.Combine(expectedConfig)));   // nothing made before first use
        // Reading the property creates the folder, so the check that it does not exist has to come
        // before this line.
        Assert.Equal(home.Combine(expectedConfig), folders.ConfigFolder);
        Assert.Equal(home.Combine(expectedData), folders.DataFolder);
        Assert.True(Directory.Exists(folders.ConfigFolder));
        Assert.True(Directory.Exists(folders.DataFolder));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_folder_that_cannot_be_made_is_replaced_for_the_run_by_a_temporary_one_and_said_once(bool configBlocked, bool dataBlocked)
    {
        using var home = new TemporaryFolder();
        // A file where a folder should go: it cannot be made, for every user (root included).
        File.WriteAllText(home.Combine("blocked"), "");
        var env = new Dictionary<string, string?>
        {
            ["HOME"] = home.Path,
            ["XDG_CONFIG_HOME"] = configBlocked ? home.Combine("blocked") : home.Combine("config"),
            ["XDG_DATA_HOME"] = dataBlocked ? home.Combine("blocked") : home.Combine("data"),
        };

        var folders = UserFolders.ForThisRun(out var problem, out var temporary, name => env.GetValueOrDefault(name));
        try
        {
            // A folder outside home means a substitute was used. With only the configuration
            // blocked, ConfigFolder must lie outside home and DataFolder inside it.
            Assert.Equal(configBlocked, !folders.ConfigFolder.StartsWith(home.Path, StringComparison.Ordinal));
            Assert.Equal(dataBlocked, !folders.DataFolder.StartsWith(home.Path, StringComparison.Ordinal));
            // One substitute per blocked folder: 1 + 0 = 1 when one is blocked, 1 + 1 = 2 for
            // both.
            Assert.Equal((configBlocked ? 1 : 0) + (dataBlocked ? 1 : 0), temporary.Count);
            Assert.NotNull(problem);
            // A single text reports both folders, so it must name each blocked one and leave out
            // the other.
            Assert.Equal(configBlocked, problem.Contains("configuration folder", StringComparison.Ordinal));
            Assert.Equal(dataBlocked, problem.Contains("data folder", StringComparison.Ordinal));

            // What the run keeps can be written and read back there.
            var preferences = new JsonFilePreferences(folders, new Orvo.Platform.Logging.DebugLog());
            preferences.SetString("AnalyticsUserId", "this-run");
            // Read through a second store, so the value must come from the file and not from the
            // first one's memory.
            Assert.Equal("this-run", new JsonFilePreferences(folders, new Orvo.Platform.Logging.DebugLog()).GetString("AnalyticsUserId"));
        }
        finally
        {
            // The substitutes lie outside home, so disposing home would leave them behind; the
            // finally block removes them even when a check fails.
            foreach (var folder in temporary) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Folders_that_can_be_written_are_used_as_they_are_without_a_word()
    {
        using var home = new TemporaryFolder();
        // Every variable except HOME is unset, so both folders take their defaults under home.
        var folders = UserFolders.ForThisRun(out var problem, out var temporary, name => name == "HOME" ? home.Path : null);

        Assert.Null(problem);
        Assert.Empty(temporary);
        Assert.Equal(home.Combine(".config/orvo"), folders.ConfigFolder);
        Assert.Empty(Directory.GetFiles(folders.ConfigFolder));   // the write test leaves nothing behind
    }
}
