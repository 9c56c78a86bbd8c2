namespace Orvo.App.Recognition;

/// <summary>The metadata of a cloud target: the key of its marker at the content service.</summary>
public class MetaData
{
    public string? MarkerGuid;
}
