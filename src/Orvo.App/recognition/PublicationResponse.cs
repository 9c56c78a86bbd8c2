namespace Orvo.App.Recognition;

/// <summary>The envelope of the publication endpoint's answer.</summary>
public class PublicationResponse
{
    public int StatusCode;
    public PublicationInfo? Data;
}
