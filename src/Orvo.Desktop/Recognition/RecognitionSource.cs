namespace Orvo.Desktop.Recognition;

/// <summary>Who recognises the pages in the camera's picture (--recognition).</summary>
public enum RecognitionSource
{
    /// <summary>Only the device, from the desk's pages; the content service is never asked.</summary>
    Device,

    /// <summary>Only the content service: the device tracks the pages the service found, none of the desk's own.</summary>
    Service,

    /// <summary>The device first, from the desk's pages; the content service for a page the device does not hold.</summary>
    Both,
}
