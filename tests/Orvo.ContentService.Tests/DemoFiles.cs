using System.Text.Json;

namespace Orvo.ContentService.Tests;

/// <summary>The demo publication as copied next to the test assembly: the catalogue the service seeds from, and its media.</summary>
internal static class DemoFiles
{
    public static string Folder { get; } = Path.Combine(AppContext.BaseDirectory, "demo");

    public static JsonElement Catalogue { get; } = JsonDocument.Parse(File.ReadAllText(Path.Combine(Folder, "catalogue.json"))).RootElement;

    // The catalogue's keys, which happen to be the names of the lists here.
    private const string PagesKey = "Pages";
    private const string VideosKey = "Videos";

    public static IEnumerable<JsonElement> Pages => Catalogue.GetProperty(PagesKey).EnumerateArray();

    public static IEnumerable<JsonElement> Videos => Catalogue.GetProperty(VideosKey).EnumerateArray();

    public static JsonElement Page(string targetId) => Pages.Single(p => p.GetProperty("TargetId").GetString() == targetId);

    public static JsonElement Video(string key) => Videos.Single(v => v.GetProperty("Key").GetString() == key);

    public static string MediaFile(string relative) => Path.Combine(Folder, relative);
}
