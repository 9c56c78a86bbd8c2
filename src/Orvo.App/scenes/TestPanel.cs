using System.Collections;
using Orvo.Platform.Core;
using Orvo.Platform.Devices;
using Orvo.Platform.UI;

namespace Orvo.App.Scenes;

/// <summary>
/// A panel that exercises the toolkit: the info button fades it in over half a second, pressing again
/// (or the back key) fades it out. While it is open the screen may turn with the device.
/// </summary>
public sealed class TestPanel : Component
{
    public const float FadeSeconds = 0.5f;

    public FadeGroup? Group;

    private Routine? _fade;

    public bool IsOpen { get; private set; }

    protected override void Awake()
    {
        if (Group is null) return;
        Group.Alpha = 0;
        Group.Interactable = false;
        Group.BlocksInput = false;
    }

    public void Toggle()
    {
        if (IsOpen) Close();
        else Show();
    }

    public void Show()
    {
        if (Group is null || IsOpen) return;
        IsOpen = true;
        Engine.Services.Screen.RequestedOrientation = ScreenOrientation.AutoRotation;
        Fade(1);
    }

    public void Close()
    {
        if (Group is null || !IsOpen) return;
        IsOpen = false;
        Engine.Services.Screen.RequestedOrientation = ScreenOrientation.Portrait;
        Fade(0);
    }

    private void Fade(float to)
    {
        if (_fade is not null) StopRoutine(_fade);
        _fade = StartRoutine(FadeTo(Group!, to));
    }

    private static IEnumerator FadeTo(FadeGroup group, float to)
    {
        var from = 1 - to;
        group.Interactable = false;
        group.BlocksInput = true;
        for (var t = 0f; t < FadeSeconds; t += group.Engine!.Time.DeltaTime)
        {
            group.Alpha = from + (to - from) * (t / FadeSeconds);
            yield return null;
        }

        group.Alpha = to;
        group.Interactable = to > 0;
        group.BlocksInput = to > 0;
    }
}
