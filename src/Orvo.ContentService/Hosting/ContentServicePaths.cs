/*
 * Works out the absolute paths of the database and folders from the options, filling each blank
 * one with a default that may build on another path.
 */
namespace Orvo.ContentService.Hosting;

/// <summary>The files and folders the service works with, with the defaults of <see cref="ContentServiceOptions"/> filled in.</summary>
public sealed record ContentServicePaths(string DatabasePath, string DemoFolder, string MediaFolder, string PublishedFolder)
{
    public static ContentServicePaths From(ContentServiceOptions options)
    {
        // The order matters: media falls back to a folder under demo, and published to one beside
        // the database. Relative settings resolve against the current directory.
        var demo = Path.GetFullPath(Blank(options.DemoFolder) ? Path.Combine(AppContext.BaseDirectory, "demo") : options.DemoFolder);
        var media = Path.GetFullPath(Blank(options.MediaFolder) ? Path.Combine(demo, "media") : options.MediaFolder);
        var database = Path.GetFullPath(Blank(options.DatabasePath) ? Path.Combine(DataFolder(), "content.db") : options.DatabasePath);
        // With the database at /srv/a/content.db and no folder set, this gives /srv/a/published,
        // so moving the database moves the default too.
        var published = Path.GetFullPath(Blank(options.PublishedFolder)
            ? Path.Combine(Path.GetDirectoryName(database) ?? DataFolder(), "published")
            : options.PublishedFolder);
        return new ContentServicePaths(database, demo, media, published);
    }

    /// <summary>$XDG_DATA_HOME/orvo, or ~/.local/share/orvo when the variable is unset or not an absolute path.</summary>
    public static string DataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !Blank(xdg) && Path.IsPathRooted(xdg)
            ? xdg!
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "orvo");
    }

    private static bool Blank(string? value) => string.IsNullOrWhiteSpace(value);
}
