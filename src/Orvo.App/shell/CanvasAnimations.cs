using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Orvo.Platform.Core;
using Orvo.Platform.UI;

namespace Orvo.App.Shell;

/// <summary>
/// Routines that fade a fade group or slide a layout rectangle over a given time, linear in the summed
/// frame time. The caller starts them on one of its own components, so they stop (without final values or
/// completion) when that component's node is deactivated or it is destroyed. During both fades the group
/// takes no clicks but swallows touches; a newer fade on the same group stops the one still running.
/// </summary>
public static class CanvasAnimations
{
    public static IEnumerator ShowFadeGroup(FadeGroup? canvasGroup, float time, Action? complete = null) =>
        Fade(canvasGroup, time, complete, show: true);

    public static IEnumerator HideFadeGroup(FadeGroup? canvasGroup, float time, Action? complete = null) =>
        Fade(canvasGroup, time, complete, show: false);

    /// <summary>
    /// The fade that started last on a group owns it: an earlier one still running stops at its next step,
    /// without final values or completion, so a view closed and soon reopened (or the other way round)
    /// ends up as the newer fade leaves it, whichever component runs either fade.
    /// </summary>
    private static IEnumerator Fade(FadeGroup? canvasGroup, float time, Action? complete, bool show)
    {
        ArgumentNullException.ThrowIfNull(canvasGroup);
        var group = canvasGroup;
        var owner = new object();
        var owners = group.Node.Engine is { } engine ? AppParts.Of(engine).Fades : null;
        owners?.AddOrUpdate(group, owner);
        try
        {
            var clock = FrameTimeOf(group.Node);
            group.Interactable = false;
            group.BlocksInput = true;
            group.Alpha = show ? 0 : 1;
            var t = 0f;
            while (t < time && clock is not null)
            {
                if (group.IsDestroyed) yield break;
                group.Alpha = show ? t / time : 1 - t / time;
                yield return null;
                if (!Owns(owners, group, owner)) yield break;
                t += clock.DeltaTime;
            }

            if (!group.IsDestroyed)
            {
                group.Alpha = show ? 1 : 0;
                group.Interactable = show;
                group.BlocksInput = show;
            }
            else if (!show)
            {
                yield break;
            }

            complete?.Invoke();
        }
        finally
        {
            if (Owns(owners, group, owner)) owners!.Remove(group);
        }
    }

    // Outside an engine a fade ends at its first step, and nothing can start another on the group meanwhile.
    private static bool Owns(ConditionalWeakTable<FadeGroup, object>? owners, FadeGroup group, object owner) =>
        owners is null || (owners.TryGetValue(group, out var current) && current == owner);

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
