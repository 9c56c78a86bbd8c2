using System.Collections;
using Orvo.Platform.UI;

namespace Orvo.App.Shell;

public static class CanvasAnimations
{
    /// <summary>Fades the group in linearly over <paramref name="time"/> seconds; it takes no clicks until the end.</summary>
    public static IEnumerator ShowFadeGroup(FadeGroup canvasGroup, float time, Action? complete)
    {
        ArgumentNullException.ThrowIfNull(canvasGroup);
        canvasGroup.Interactable = false;
        canvasGroup.BlocksInput = true;
        canvasGroup.Alpha = 0;
        var t = 0f;
        while (t < time)
        {
            if (canvasGroup.IsDestroyed) yield break;
            canvasGroup.Alpha = t / time;
            yield return null;
            t += canvasGroup.Engine.Time.DeltaTime;
        }

        if (!canvasGroup.IsDestroyed)
        {
            canvasGroup.Alpha = 1;
            canvasGroup.Interactable = true;
        }

        complete?.Invoke();
    }
}
