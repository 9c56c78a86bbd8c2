using Orvo.Platform.UI;

namespace Orvo.App.Shell;

public static class CanvasGroupExtensions
{
    /// <summary>Shows or hides the group at once; an absent or destroyed group is left alone.</summary>
    public static void SetVisible(this FadeGroup? canvasGroup, bool visible)
    {
        if (canvasGroup is null || canvasGroup.IsDestroyed) return;
        canvasGroup.Alpha = visible ? 1 : 0;
        canvasGroup.BlocksInput = visible;
        canvasGroup.Interactable = visible;
    }
}
