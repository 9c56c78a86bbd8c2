/*
 * Names the modes passed to SetFocusMode; an unset value means Normal.
 */
namespace Orvo.Platform.Tracking;

public enum FocusMode
{
    Normal = 0,
    ContinuousAutofocus = 1,
}
