/*
 * Checks what SettingsFile.Read returns for the key HomePage, and whether it logs a warning, by
 * writing each case's text into a temporary folder that is deleted after the case.
 */
using Orvo.Desktop.Host;
using Orvo.Platform.Logging;
using Orvo.Platform.Storage;

namespace Orvo.Desktop.Tests.Host;

/// <summary>The deployment's settings file in a fresh configuration folder.</summary>
public sealed class SettingsFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("orvo-settings-").FullName;
    private readonly MemoryLogSink _log = new();

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string? Read(string? text)
    {
        var folders = new UserFolders(Path.Combine(_folder, "config"), Path.Combine(_folder, "data"));
        // A null text writes nothing, which makes the missing-file case. WriteAllText creates no
        // directories, so the config folder has to exist once UserFolders has been built and asked
        // for it.
        if (text is not null) File.WriteAllText(Path.Combine(folders.ConfigFolder, SettingsFile.FileName), text);
        return SettingsFile.Read(folders, "HomePage", new DebugLog(_log));
    }

    [Theory]
    [InlineData(null, null, false)]
    [InlineData("""{"HomePage": "https://www.example.org/"}""", "https://www.example.org/", false)]
    [InlineData("""{"HomePage": 7}""", null, false)]
    [InlineData("""["HomePage"]""", null, false)]
    [InlineData("""{"HomePage": """, null, true)]
    public void Gives_the_text_of_a_key_and_nothing_for_a_missing_file_another_kind_or_a_broken_file(string? text, string? expected, bool warned)
    {
        Assert.Equal(expected, Read(text));
        // Only the text that breaks off as JSON warns; a number as the value or an array at the
        // top gives null silently.
        Assert.Equal(warned, _log.Entries.Any(e => e.Level == LogLevel.Warning));
    }
}
