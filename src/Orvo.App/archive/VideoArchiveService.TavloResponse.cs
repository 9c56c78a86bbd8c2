namespace Orvo.App.Archive;

public sealed partial class VideoArchiveService
{
    /// <summary>The envelope of the videos endpoint's answer. Only <see cref="Data"/> is read.</summary>
    public class TavloResponse<T>
    {
        public int StatusCode;
        public List<string>? Messages;
        public string? DebugError;
        public List<T>? Data;
    }
}
