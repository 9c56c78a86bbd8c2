namespace Orvo.Platform.UI.Events;

/// <summary>Which button a pointer event is for; every touch is the primary button.</summary>
public enum PointerButton
{
    Primary,
    Secondary,
    Middle,
}
