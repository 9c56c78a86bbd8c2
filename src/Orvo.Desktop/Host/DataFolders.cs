namespace Orvo.Desktop.Host;

/// <summary>The user's folders for Orvo: data (logs, screenshots, caches) under XDG_DATA_HOME.</summary>
public static class DataFolders
{
    public static string Data => Path.Combine(XdgFolder("XDG_DATA_HOME", ".local/share"), "orvo");

    public static string Screenshots => Path.Combine(Data, "screenshots");

    private static string XdgFolder(string variable, string fallbackUnderHome)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        // The XDG rules ignore relative paths: they would depend on the directory the program started in.
        if (!string.IsNullOrEmpty(value) && Path.IsPathRooted(value)) return value;
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), fallbackUnderHome);
    }
}
