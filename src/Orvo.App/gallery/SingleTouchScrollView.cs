using Orvo.Platform.UI.Controls;
using Orvo.Platform.UI.Events;

namespace Orvo.App.Gallery;

/// <summary>A scroll view that holds still while more than one finger touches the screen, so a pinch does not scroll it.</summary>
public class SingleTouchScrollView : ScrollView
{
    public override void OnDrag(PointerEvent pointer)
    {
        if (Engine.Services.Input.TouchCount == 1) base.OnDrag(pointer);
    }
}
