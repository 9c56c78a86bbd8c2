using System.Security.Cryptography;

namespace Orvo.ContentService.Hosting;

/// <summary>
/// The analytics read token a standalone service made for itself, kept in a file beside its database so that a
/// bookmarked dashboard address keeps working after a restart. Only the owner may read the file.
/// </summary>
public static class ReadTokenFile
{
    public const string FileName = "analytics-read-token";

    /// <summary>
    /// The token kept in <paramref name="folder"/>, or a new one written there. <paramref name="made"/> says that it is
    /// new (the one start that shows it); a file that cannot be written leaves a token for this run only.
    /// </summary>
    public static string LoadOrCreate(string folder, out bool made, Action<string>? warn = null)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            if (File.Exists(path))
            {
                var kept = File.ReadAllText(path).Trim();
                if (IsToken(kept))
                {
                    made = false;
                    return kept;
                }

                warn?.Invoke($"The analytics read token in '{path}' is not one this service made; a new one replaces it.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn?.Invoke($"The analytics read token in '{path}' cannot be read ({e.Message}); a new one replaces it.");
        }

        made = true;
        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        var temporary = $"{path}.{Guid.NewGuid():N}.tmp";
        try
        {
            Directory.CreateDirectory(folder);
            var owner = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var file = OperatingSystem.IsWindows()
                       ? new FileStream(temporary, FileMode.CreateNew, FileAccess.Write)
                       : new FileStream(temporary, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = owner }))
            using (var writer = new StreamWriter(file))
                writer.Write(token);
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(temporary);
            }
            catch (Exception)
            {
                // A stray temporary file holds a token no one uses.
            }

            warn?.Invoke($"The analytics read token cannot be kept in '{path}' ({e.Message}); it lasts for this run only.");
        }

        return token;
    }

    private static bool IsToken(string text) => text.Length == 64 && text.All(char.IsAsciiHexDigitLower);
}
