namespace Orvo.Platform.Tracking;

/// <summary>The AR tracker: the camera it drives and its cloud recognition.</summary>
public interface IArTracker
{
    ICameraDevice Camera { get; }

    /// <summary>The cloud recogniser, or nothing when this tracker has none.</summary>
    ICloudRecognizer? CloudRecognizer { get; }
}
