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

    /// <summary>
    /// The folders of the current user, each tried by writing a file into it. One that cannot be written (read-only,
    /// a file in its place, no room) is replaced for this run by a new temporary folder, so the program runs with
    /// defaults and keeps what it makes until it ends; <paramref name="problem"/> then says so in one sentence, and
    /// <paramref name="temporary"/> lists the folders to delete at the end.
    /// </summary>
    public static UserFolders ForThisRun(out string? problem, out IReadOnlyList<string> temporary, Func<string, string?>? getVariable = null)
    {
        var wanted = FromEnvironment(getVariable);
        var made = new List<string>();
        var problems = new List<string>();
        string Usable(string folder, string what)
        {
            try
            {
                Directory.CreateDirectory(folder);
                var probe = Path.Combine(folder, $".write-test-{Guid.NewGuid():N}");
                File.WriteAllBytes(probe, []);
                File.Delete(probe);
                return folder;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                var standIn = Directory.CreateTempSubdirectory("orvo-run-").FullName;
                made.Add(standIn);
                problems.Add($"the {what} folder '{folder}' cannot be written ({e.Message})");
                return standIn;
            }
        }

        var folders = new UserFolders(Usable(wanted._configFolder, "configuration"), Usable(wanted._dataFolder, "data"));
        temporary = made;
        problem = problems.Count == 0 ? null
            : $"Orvo runs with default settings: {string.Join("; ", problems)}. What this run keeps goes to '{string.Join("', '", made)}' and is gone when it ends.";
        return folders;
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
