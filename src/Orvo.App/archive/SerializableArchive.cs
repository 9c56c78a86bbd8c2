namespace Orvo.App.Archive;

/// <summary>A list of archive videos as one record; nothing stores or reads it yet.</summary>
public class SerializableArchive
{
    public List<ArchiveVideoInfo> ArchiveVideos = [];
}
