using System.Numerics;
using Orvo.App.Shell;
using Orvo.Platform.Core;
using Orvo.Platform.UI;
using Orvo.Platform.UI.Controls;
using Orvo.Platform.UI.Events;

namespace Orvo.App.Gallery;

/// <summary>
/// Switches a gallery page between paging mode (the pager scrolls, the pinch view is off, dots and title
/// shown) and zoom mode (the pinch view is on, the pager stands still, dots and title hidden). Two fingers
/// on the picture enter zoom mode; a pinch that ends zoomed out returns to paging mode. A double tap
/// toggles between the whole picture and <see cref="DoubleTapZoomFactor"/> times it at the tapped point; the mouse
/// wheel zooms about the pointer.
/// </summary>
public sealed class TogglePinchableScrollRect : Component, IPointerClickHandler, IScrollHandler
{
    public const float DoubleTapZoomFactor = 2.5f;

    /// <summary>One notch of the mouse wheel zooms by this factor (away from the user: in).</summary>
    public const float WheelZoomFactor = 1.25f;

    /// <summary>Two taps count as one double tap within this time and distance.</summary>
    public const float DoubleTapSeconds = 0.4f;
    public const float DoubleTapPixels = 40f;

    /// <summary>The page's title area; set in the template.</summary>
    public FadeGroup? TextCanvasGroup;

    private bool _isPinching;
    private PinchableScrollRect? _pinchableScrollRect;
    private ScrollView? _parentScrollRect;
    private FadeGroup? _pageControlCanvasGroup;
    private double _lastTapTime = double.NegativeInfinity;
    private Vector2 _lastTapPosition;

    /// <summary>Whether the page is in zoom mode.</summary>
    public bool IsZoomMode => _pinchableScrollRect is { Enabled: true };

    protected override void Awake()
    {
        _pinchableScrollRect = Node.GetComponent<PinchableScrollRect>();
        _parentScrollRect = Node.Parent?.GetComponentInParent<ScrollView>();
        var dots = _parentScrollRect?.Node.GetComponentInChildren<PageControl>();
        _pageControlCanvasGroup = dots?.Node.GetComponent<FadeGroup>();
        if (_pageControlCanvasGroup is null) Log.Error("Could not find Canvas group for page control", Node);
    }

    /// <summary>
    /// First activation: the picture whole, its pinch view off. The pager and the dots are left as they are,
    /// so a page that arrives while another is zoomed does not wake the pager under it.
    /// </summary>
    protected override void Start()
    {
        if (_pinchableScrollRect is null) return;
        _pinchableScrollRect.UpdateContentSize();
        _pinchableScrollRect.Enabled = false;
    }

    protected override void Update()
    {
        var input = Engine.Services.Input;
        if (_pinchableScrollRect is not null && input.TouchCount == 2 &&
            _pinchableScrollRect.ContainsScreenPoint(input.GetTouch(0).Position) &&
            _pinchableScrollRect.ContainsScreenPoint(input.GetTouch(1).Position))
        {
            if (_isPinching) return;
            _isPinching = true;
            SetZoomMode(true);
            return;
        }

        if (_isPinching) OnPinchEnd();
        _isPinching = false;
    }

    /// <summary>The second of two quick taps close together zooms in there, or back out to the whole picture.</summary>
    public void OnPointerClick(PointerEvent pointer)
    {
        var now = Time.Time;
        var isDouble = now - _lastTapTime <= DoubleTapSeconds && Vector2.Distance(pointer.Position, _lastTapPosition) <= DoubleTapPixels;
        _lastTapTime = isDouble ? double.NegativeInfinity : now;
        _lastTapPosition = pointer.Position;
        if (isDouble) ToggleZoomAt(pointer.Position);
    }

    /// <summary>From the whole picture to <see cref="DoubleTapZoomFactor"/> times it about the point, or back.</summary>
    public void ToggleZoomAt(Vector2 screenPoint)
    {
        if (_pinchableScrollRect is null) return;
        if (!_pinchableScrollRect.IsZoomedOut())
        {
            _pinchableScrollRect.ResetZoom();
            SetZoomMode(false);
            return;
        }

        SetZoomMode(true);
        _pinchableScrollRect.ZoomAbout(screenPoint, _pinchableScrollRect.MinZoom * DoubleTapZoomFactor);
    }

    /// <summary>The mouse wheel zooms about the pointer, entering zoom mode, and leaving it once zoomed out.</summary>
    public void OnScroll(ScrollEvent scroll)
    {
        if (_pinchableScrollRect is null || scroll.Delta.Y == 0) return;
        SetZoomMode(true);
        _pinchableScrollRect.ZoomAbout(scroll.Position, _pinchableScrollRect.CurrentZoom * MathF.Pow(WheelZoomFactor, scroll.Delta.Y));
        if (_pinchableScrollRect.IsZoomedOut()) OnPinchEnd();
    }

    /// <summary>After a size change: the zoom range anew, the picture whole, the page in paging mode.</summary>
    public void ShowWholePicture()
    {
        _isPinching = false;
        if (_pinchableScrollRect is null) return;
        _pinchableScrollRect.UpdateContentSize();
        _pinchableScrollRect.ResetZoom();
        SetZoomMode(false);
    }

    /// <summary>Back to paging mode without touching the zoom: the pager moves again, the dots and the title show.</summary>
    public void LeaveZoomMode()
    {
        _isPinching = false;
        if (IsZoomMode) SetZoomMode(false);
    }

    private void OnPinchEnd()
    {
        if (_pinchableScrollRect is null || !_pinchableScrollRect.IsZoomedOut()) return;
        _pinchableScrollRect.ResetZoom();
        SetZoomMode(false);
    }

    private void SetZoomMode(bool zoom)
    {
        if (_pinchableScrollRect is not null) _pinchableScrollRect.Enabled = zoom;
        if (_parentScrollRect is not null) _parentScrollRect.Enabled = !zoom;
        CanvasGroupExtensions.SetVisible(_pageControlCanvasGroup, !zoom);
        CanvasGroupExtensions.SetVisible(TextCanvasGroup, !zoom);
    }
}
