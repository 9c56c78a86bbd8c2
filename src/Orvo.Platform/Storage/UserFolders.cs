namespace Orvo.Platform.Storage;

/// <summary>
/// The user's folders after the XDG base-directory convention: <c>$XDG_CONFIG_HOME/orvo</c> (default
/// <c>~/.config/orvo</c>) and <c>$XDG_DATA_HOME/orvo</c> (default <c>~/.local/share/orvo</c>).
/// Nothing is created until a folder is first asked for. Tests pass two temporary folders instead.
/// </summary>
public sealed class UserFolders : IUserFolders
{
    private readonly string _configFolder;
    private readonly string _dataFolder;

    public UserFolders(string configFolder, string dataFolder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(configFolder);
        ArgumentException.ThrowIfNullOrWhiteSpace(dataFolder);
        _configFolder = Path.GetFullPath(configFolder);
        _dataFolder = Path.GetFullPath(dataFolder);
    }

    public string ConfigFolder => Ensure(_configFolder);

    public string DataFolder => Ensure(_dataFolder);

    /// <summary>The folders of the current user, from the environment.</summary>
    public static UserFolders FromEnvironment(Func<string, string?>? getVariable = null)
    {
        getVariable ??= Environment.GetEnvironmentVariable;
        var home = getVariable("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return new UserFolders(
            Path.Combine(BaseFolder(getVariable("XDG_CONFIG_HOME"), home, ".config"), "orvo"),
            Path.Combine(BaseFolder(getVariable("XDG_DATA_HOME"), home, Path.Combine(".local", "share")), "orvo"));
    }

    // The convention ignores relative values: they would depend on the working folder.
    private static string BaseFolder(string? fromEnvironment, string home, string fallback) =>
        fromEnvironment is { Length: > 0 } && Path.IsPathRooted(fromEnvironment) ? fromEnvironment : Path.Combine(home, fallback);

    private static string Ensure(string folder)
    {
        Directory.CreateDirectory(folder);
        return folder;
    }
}
