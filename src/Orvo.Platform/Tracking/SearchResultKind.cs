namespace Orvo.Platform.Tracking;

public enum SearchResultKind
{
    /// <summary>Recognised by the cloud service against the publication's target database.</summary>
    Cloud = 0,

    /// <summary>Recognised from a database stored on the device.</summary>
    OnDevice = 1,
}
