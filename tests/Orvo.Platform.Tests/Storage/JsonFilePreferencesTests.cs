/*
 * Checks JsonFilePreferences, a store of ints and strings kept in preferences.json: what survives
 * reopening, what reads of missing or mismatched keys give, and how damaged files and failed
 * writes are handled. Opening a second store over the same folders plays the part of a restart,
 * since it has to read everything from disk. xUnit creates the class anew for each test case, so
 * each has its own temporary folder and log sink.
 */
using Orvo.Platform.Logging;
using Orvo.Platform.Storage;

namespace Orvo.Platform.Tests.Storage;

public sealed class JsonFilePreferencesTests : IDisposable
{
    private readonly TemporaryFolder _temp = new();
    private readonly MemoryLogSink _lines = new();
    private readonly UserFolders _folders;

    /// <summary>
    /// Set here because a field initializer cannot use _temp. The subfolders are only named, so a
    /// test that plants a file creates the config folder first.
    /// </summary>
    public JsonFilePreferencesTests() => _folders = new UserFolders(_temp.Combine("config"), _temp.Combine("data"));

    public void Dispose() => _temp.Dispose();

    private string FilePath => Path.Combine(_folders.ConfigFolder, "preferences.json");

    /// <summary>
    /// Every store a test opens logs to the same sink, so _lines covers reopened stores too.
    /// </summary>
    private JsonFilePreferences Open() => new(_folders, new DebugLog(_lines));

    [Fact]
    public void Values_survive_a_restart()
    {
        var first = Open();
        first.SetString("AnalyticsUserId", "3f2b8c1e-0000-4000-8000-000000000001");
        first.SetInt("ShouldShowOnLaunch", 0);
        first.SetInt("Removed", 5);
        first.DeleteKey("Removed");

        // Save is not called before this, so each set and delete must have reached the file by
        // itself.
        var second = Open();

        Assert.Equal("3f2b8c1e-0000-4000-8000-000000000001", second.GetString("AnalyticsUserId"));
        Assert.True(second.HasKey("ShouldShowOnLaunch"));
        // The default differs from the stored 0, so a lost value would show as 1.
        Assert.Equal(0, second.GetInt("ShouldShowOnLaunch", 1));
        Assert.False(second.HasKey("Removed"));
        Assert.Empty(_lines.Entries);
    }

    [Fact]
    public void A_missing_file_is_an_empty_store_and_reading_the_other_kind_gives_the_default()
    {
        var store = Open();
        Assert.Null(store.GetString("AnalyticsUserId"));
        Assert.Equal(1, store.GetInt("ShouldShowOnLaunch", 1));
        // Opening a store and reading from it must not create the file; only a write does.
        Assert.False(File.Exists(FilePath));

        store.SetString("name", "text");
        // The key exists but holds a string, so the int read falls back to its default of 7.
        Assert.Equal(7, store.GetInt("name", 7));
        Assert.Null(Open().GetString("missing"));
    }

    [Fact]
    public void Writes_leave_only_the_file_itself_behind()
    {
        var store = Open();
        for (var i = 0; i < 20; i++) store.SetInt("counter", i);
        store.Save();

        // The full listing would show any helper file left over from the 20 writes.
        Assert.Equal(["preferences.json"], Directory.GetFiles(_folders.ConfigFolder).Select(Path.GetFileName));
        Assert.Equal(19, Open().GetInt("counter"));
    }

    /// <summary>
    /// Three kinds of damage: JSON cut short, valid JSON whose root is not an object, and text that
    /// is no JSON at all.
    /// </summary>
    [Theory]
    [InlineData("{\"ShouldShowOnLaunch\": 1")]
    [InlineData("[1, 2]")]
    [InlineData("\u0000\u0001binary")]
    public void A_corrupt_file_is_kept_aside_and_the_store_starts_empty(string corrupt)
    {
        Directory.CreateDirectory(_folders.ConfigFolder);
        File.WriteAllText(FilePath, corrupt);

        var store = Open();

        Assert.False(store.HasKey("ShouldShowOnLaunch"));
        Assert.True(store.StartedFromDamagedFile);
        var aside = Assert.Single(Directory.GetFiles(_folders.ConfigFolder, "preferences.json.corrupt-*"));
        Assert.Equal(corrupt, File.ReadAllText(aside));
        Assert.Contains(_lines.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("kept aside"));

        // The store must stay usable after the damage: this write makes a new file that reopens
        // normally.
        store.SetInt("ShouldShowOnLaunch", 0);
        Assert.Equal(0, Open().GetInt("ShouldShowOnLaunch", 1));
    }

    [Theory]
    [InlineData("1.5")]
    [InlineData("{\"nested\": true}")]
    [InlineData("null")]
    [InlineData("true")]
    public void A_value_of_another_type_is_left_out_and_the_good_values_are_kept(string bad)
    {
        Directory.CreateDirectory(_folders.ConfigFolder);
        // With two dollar signs only the doubled braces are filled in, so the single ones stay
        // JSON. Just the middle entry is bad; its neighbours on both sides must survive.
        var original = $$"""{"ShareUsageStatistics": 0, "ShouldShowOnLaunch": {{bad}}, "AnalyticsUserId": "kept"}""";
        File.WriteAllText(FilePath, original);

        var store = Open();

        Assert.Equal(0, store.GetInt("ShareUsageStatistics", 1));
        Assert.Equal("kept", store.GetString("AnalyticsUserId"));
        Assert.False(store.HasKey("ShouldShowOnLaunch"));
        Assert.True(store.StartedFromDamagedFile);
        Assert.Contains(_lines.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("'ShouldShowOnLaunch' is neither an int nor a string"));
        // Although the good values are kept, the whole file is also copied aside, so the dropped
        // entry can still be recovered.
        var copy = Assert.Single(Directory.GetFiles(_folders.ConfigFolder, "preferences.json.corrupt-*"));
        Assert.Equal(original, File.ReadAllText(copy));
    }

    [Fact]
    public void A_failed_write_is_logged_and_the_value_stays_in_memory()
    {
        var store = Open();
        // Done after Open, so the store starts normally and only the later write fails.
        Directory.CreateDirectory(FilePath);   // a folder where the file should go: the rename cannot replace it

        store.SetString("AnalyticsUserId", "kept");

        Assert.Equal("kept", store.GetString("AnalyticsUserId"));
        Assert.True(_lines.Contains("could not be saved"));
        // This listing includes folders, so the one expected entry is the blocking folder, and a
        // leftover temporary file would fail the check.
        Assert.Equal(["preferences.json"], Directory.GetFileSystemEntries(_folders.ConfigFolder).Select(Path.GetFileName));
    }
}
