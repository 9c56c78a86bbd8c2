using System.Globalization;
using Orvo.Platform.Logging;
using Orvo.Platform.Net;
using Orvo.Platform.Storage;

namespace Orvo.Desktop.Host;

/// <summary>
/// The app's HTTP cache in the data folder, bounded by <c>"HttpCacheMegabytes"</c> in <c>settings.json</c>
/// (200 when absent; a value that is not a positive whole number is logged and the default stays).
/// </summary>
public static class HttpCacheSetting
{
    public const string Key = "HttpCacheMegabytes";

    public static HttpCache Open(IUserFolders folders, DebugLog log) =>
        HttpCache.InDataFolder(folders, CapacityBytes(SettingsFile.Read(folders, Key, log), log), log);

    public static long CapacityBytes(string? setting, DebugLog log)
    {
        if (setting is null) return HttpCache.DefaultCapacityBytes;
        if (long.TryParse(setting.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var megabytes) && megabytes is > 0 and < 1024 * 1024)
            return megabytes * 1024 * 1024;
        log.Warning($"\"{Key}\" in {SettingsFile.FileName} is '{setting}', not a number of megabytes; the HTTP cache keeps {HttpCache.DefaultCapacityBytes / (1024 * 1024)} MB.");
        return HttpCache.DefaultCapacityBytes;
    }
}
