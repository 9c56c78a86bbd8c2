using OpenCvSharp;

namespace Orvo.ContentService.Publishing;

/// <summary>What a publication's media files must be: pictures that decode, videos in a container a player opens.</summary>
public static class MediaFiles
{
    /// <summary>Whether an address points away from the folder (a web address): such files are not looked at.</summary>
    public static bool IsWebAddress(string path) =>
        path.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || path.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    /// <summary>The file <paramref name="relative"/> names inside <paramref name="folder"/>, or nothing when it would leave it.</summary>
    public static string? Resolve(string folder, string relative) => Apis.MediaApi.Resolve(folder, relative);

    /// <summary>The picture's size, or the fault.</summary>
    public static (Size Size, string? Fault) Picture(string file)
    {
        if (!File.Exists(file)) return (default, "the file is missing.");
        try
        {
            using var picture = Cv2.ImRead(file, ImreadModes.Unchanged);
            return picture.Empty() ? (default, "the file is no picture that can be decoded (PNG or JPEG).") : (picture.Size(), null);
        }
        catch (OpenCVException e)
        {
            return (default, $"the picture could not be decoded ({e.Message}).");
        }
    }

    /// <summary>
    /// The fault of a video file, or nothing: it must exist and begin as an MP4/QuickTime, WebM/Matroska, Ogg or
    /// MPEG transport stream does. Its streams themselves are decoded by the reader's player.
    /// </summary>
    public static string? Video(string file)
    {
        if (!File.Exists(file)) return "the file is missing.";
        var head = new byte[12];
        using (var stream = File.OpenRead(file))
            if (stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) < head.Length)
                return "the file is too short to be a video.";
        var mp4 = head[4] == 'f' && head[5] == 't' && head[6] == 'y' && head[7] == 'p';
        var matroska = head[0] == 0x1A && head[1] == 0x45 && head[2] == 0xDF && head[3] == 0xA3;
        var ogg = head[0] == 'O' && head[1] == 'g' && head[2] == 'g' && head[3] == 'S';
        var transport = head[0] == 0x47;
        return mp4 || matroska || ogg || transport ? null : "the file is no video a player opens (MP4, WebM, Ogg or MPEG-TS).";
    }
}
