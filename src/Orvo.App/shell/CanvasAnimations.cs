using System.Collections;
using System.Numerics;
using Orvo.Platform.Core;
using Orvo.Platform.UI;

namespace Orvo.App.Shell;

/// <summary>
/// Routines that fade a fade group or slide a layout rectangle over a given time, linear in the summed
/// frame time. The caller starts them on one of its own components, so they stop (without final values or
/// completion) when that component's node is deactivated or it is destroyed. During both fades the group
/// takes no clicks but swallows touches.
/// </summary>
public static class CanvasAnimations
{
    public static IEnumerator ShowFadeGroup(FadeGroup? canvasGroup, float time, Action? complete = null)
    {
        ArgumentNullException.ThrowIfNull(canvasGroup);
        var clock = FrameTimeOf(canvasGroup.Node);
        canvasGroup.Interactable = false;
        canvasGroup.BlocksInput = true;
        canvasGroup.Alpha = 0;
        var t = 0f;
        while (t < time && clock is not null)
        {
            if (canvasGroup.IsDestroyed) yield break;
            canvasGroup.Alpha = t / time;
            yield return null;
            t += clock.DeltaTime;
        }

        if (!canvasGroup.IsDestroyed)
        {
            canvasGroup.Alpha = 1;
            canvasGroup.Interactable = true;
        }

        complete?.Invoke();
    }

    public static IEnumerator HideFadeGroup(FadeGroup? canvasGroup, float time, Action? complete = null)
    {
        ArgumentNullException.ThrowIfNull(canvasGroup);
        var clock = FrameTimeOf(canvasGroup.Node);
        canvasGroup.Interactable = false;
        canvasGroup.BlocksInput = true;
        canvasGroup.Alpha = 1;
        var t = 0f;
        while (t < time && clock is not null)
        {
            if (canvasGroup.IsDestroyed) yield break;
            canvasGroup.Alpha = 1 - t / time;
            yield return null;
            t += clock.DeltaTime;
        }

        if (canvasGroup.IsDestroyed) yield break;
        canvasGroup.Alpha = 0;
        canvasGroup.Interactable = false;
        canvasGroup.BlocksInput = false;
        complete?.Invoke();
    }

    /// <summary>Slides the rectangle down from one own height above into place.</summary>
    public static IEnumerator AnimateFromTop(LayoutRect? rect, float duration, Action? complete = null)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var clock = FrameTimeOf(rect.Node);
        rect.Node.LocalPosition = new Vector3(0, rect.SizeDelta.Y, 0);
        var t = 0f;
        while (t < duration && clock is not null)
        {
            rect.AnchoredPosition = new Vector2(0, (1 - t / duration) * rect.SizeDelta.Y);
            yield return null;
            t += clock.DeltaTime;
        }

        rect.AnchoredPosition = Vector2.Zero;
        complete?.Invoke();
    }

    /// <summary>Slides the rectangle up by its own height.</summary>
    public static IEnumerator AnimateToTop(LayoutRect? rect, float duration, Action? complete = null)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var clock = FrameTimeOf(rect.Node);
        rect.Node.LocalPosition = Vector3.Zero;
        var t = 0f;
        while (t < duration && clock is not null)
        {
            rect.AnchoredPosition = new Vector2(0, t / duration * rect.SizeDelta.Y);
            yield return null;
            t += clock.DeltaTime;
        }

        rect.AnchoredPosition = new Vector2(0, rect.SizeDelta.Y);
        complete?.Invoke();
    }

    /// <summary>A node outside any loaded scene has no frames to animate over: it gets its final values at once.</summary>
    private static FrameTime? FrameTimeOf(Node node) => node.Engine?.Time;
}
