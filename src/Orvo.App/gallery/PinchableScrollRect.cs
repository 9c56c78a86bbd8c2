using System.Numerics;
using Orvo.Platform.Devices;
using Orvo.Platform.UI;
using Orvo.Platform.UI.Controls;
using Orvo.Platform.UI.Events;

namespace Orvo.App.Gallery;

/// <summary>
/// A scroll view whose content, a picture, two fingers scale between the zoom at which the whole picture
/// fits the view and five times that, about the point between the fingers; one finger pans it while it is
/// zoomed. The page's <see cref="TogglePinchableScrollRect"/> switches it on and off.
/// </summary>
public class PinchableScrollRect : ScrollView
{
    public const float MaxZoomFactor = 5f;

    /// <summary>A zoom this close to the lowest counts as zoomed out.</summary>
    public const float ZoomedOutTolerance = 0.01f;

    private float _minZoom = 1;
    private float _maxZoom = 1;
    private float _currentZoom = 1;
    private bool _isPinching;
    private float _startPinchDist;
    private float _startPinchZoom;
    private Vector2 _startPinchCenterPosition;
    private bool _blockPan;

    public float MinZoom => _minZoom;

    public float MaxZoom => _maxZoom;

    public float CurrentZoom => _currentZoom;

    /// <summary>
    /// Takes the zoom range from the layout: the lowest zoom shows the whole picture inside the view, the
    /// highest is five times that; the zoom goes back to the lowest. A view or picture without size keeps
    /// zoom 1 rather than an endless one.
    /// </summary>
    public void UpdateContentSize()
    {
        var zoom = FitZoom();
        _currentZoom = zoom;
        _minZoom = zoom;
        _maxZoom = MaxZoomFactor * zoom;
        ApplyZoom();
    }

    /// <summary>The picture centred at the lowest zoom; the scale follows at once.</summary>
    public void ResetZoom()
    {
        if (Content is null) return;
        SetPivot(Content, new Vector2(0.5f, 0.5f));
        Content.AnchoredPosition = Vector2.Zero;
        Velocity = Vector2.Zero;
        _currentZoom = _minZoom;
        ApplyZoom();
    }

    public bool IsZoomedOut() => MathF.Abs(_currentZoom - _minZoom) < ZoomedOutTolerance;

    /// <summary>
    /// Sets the zoom (clamped to the range) keeping the picture point under <paramref name="screenPoint"/>
    /// where it is on the screen, as the mouse wheel and a double click do.
    /// </summary>
    public void ZoomAbout(Vector2 screenPoint, float zoom)
    {
        if (Content is null || !Content.TryScreenPointToLocal(screenPoint, null, out var local)) return;
        MovePivotTo(local);
        _currentZoom = Math.Clamp(zoom, _minZoom, _maxZoom);
        if (MathF.Abs(_currentZoom - _minZoom) < 0.001f) ResetZoom();
        ApplyZoom();
        KeepInsideView();
    }

    /// <summary>Whether the screen point lies on the picture as it is drawn now.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) =>
        Content is not null && Content.ContainsScreenPoint(screenPoint, null);

    /// <summary>The wheel zooms here (through the page's toggle) instead of scrolling.</summary>
    public override void OnScroll(ScrollEvent scroll)
    {
    }

    /// <summary>Moves the rectangle's pivot without moving the rectangle on the screen.</summary>
    public static void SetPivot(LayoutRect? rectTransform, Vector2 pivot)
    {
        if (rectTransform is null) return;
        var size = rectTransform.Rect.Size;
        var scale = rectTransform.Node.LocalScale.X;
        var shift = (rectTransform.Pivot - pivot) * size * scale;
        rectTransform.Pivot = pivot;
        rectTransform.Node.LocalPosition -= new Vector3(shift, 0);
    }

    /// <summary>Created: the picture's edges are kept here, since the pivot moves with every pinch.</summary>
    protected override void Awake()
    {
        base.Awake();
        MovementType = ScrollMovement.Unrestricted;
    }

    protected override void Update()
    {
        var input = Engine.Services.Input;
        if (input.TouchCount == 2 && ContainsScreenPoint(input.GetTouch(0).Position) && ContainsScreenPoint(input.GetTouch(1).Position))
        {
            if (!_isPinching)
            {
                _isPinching = true;
                OnPinchStart(input);
            }

            OnPinch(input);
            ApplyZoom();
            KeepInsideView();
        }
        else
        {
            _isPinching = false;
            if (input.TouchCount == 0) _blockPan = false;
        }

        ApplyZoom();
    }

    /// <summary>
    /// No move of the scroll view's own while two fingers pinch, nor until every finger has left after a
    /// pinch; other moves (a pan, its glide) stop at the picture's edges.
    /// </summary>
    protected override void SetContentAnchoredPosition(Vector2 position)
    {
        if (_isPinching || _blockPan) return;
        base.SetContentAnchoredPosition(position);
        KeepInsideView();
    }

    private void OnPinchStart(IInput input)
    {
        var (p0, p1) = (input.GetTouch(0).Position, input.GetTouch(1).Position);
        _startPinchDist = Distance(p0, p1) * Content!.Node.LocalScale.X;
        _startPinchZoom = _currentZoom;
        Content.TryScreenPointToLocal((p0 + p1) / 2, null, out _startPinchCenterPosition);
        MovePivotTo(_startPinchCenterPosition);
        _blockPan = true;
    }

    private void OnPinch(IInput input)
    {
        // Fingers that came down on one spot give no distance to compare with: the zoom stays.
        if (_startPinchDist <= 0) return;
        var distance = Distance(input.GetTouch(0).Position, input.GetTouch(1).Position) * Content!.Node.LocalScale.X;
        _currentZoom = Math.Clamp(_startPinchZoom * (distance / _startPinchDist), _minZoom, _maxZoom);
        // Closed to the whole picture: recentred. Fingers that have not moved yet keep the pivot under them.
        if (distance < _startPinchDist && MathF.Abs(_currentZoom - _minZoom) < 0.001f) ResetZoom();
    }

    /// <summary>The pivot under a point of the content (local coordinates), so scaling grows the picture about it.</summary>
    private void MovePivotTo(Vector2 local)
    {
        var content = Content!;
        var size = content.Rect.Size;
        if (size.X <= 0 || size.Y <= 0) return;
        var fromCorner = content.Pivot * size + local;
        SetPivot(content, fromCorner / size);
    }

    /// <summary>Finger distance in the content's local units; times the content's scale it is in the parent's units.</summary>
    private float Distance(Vector2 pos1, Vector2 pos2)
    {
        Content!.TryScreenPointToLocal(pos1, null, out var a);
        Content.TryScreenPointToLocal(pos2, null, out var b);
        return Vector2.Distance(a, b);
    }

    private void ApplyZoom()
    {
        if (Content is null || MathF.Abs(Content.Node.LocalScale.X - _currentZoom) <= 0.001f) return;
        Content.Node.LocalScale = new Vector3(_currentZoom, _currentZoom, _currentZoom);
    }

    /// <summary>A picture larger than the view keeps the view covered on both axes; a smaller one stays centred.</summary>
    private void KeepInsideView()
    {
        if (Content is null) return;
        var view = ViewRect.Rect;
        var bounds = ContentBounds();
        var shift = Vector2.Zero;
        for (var axis = 0; axis < 2; axis++)
        {
            if (bounds.Size[axis] <= view.Size[axis]) shift[axis] = view.Center[axis] - bounds.Center[axis];
            else if (bounds.Min[axis] > view.Min[axis]) shift[axis] = view.Min[axis] - bounds.Min[axis];
            else if (bounds.Max[axis] < view.Max[axis]) shift[axis] = view.Max[axis] - bounds.Max[axis];
        }

        if (shift != Vector2.Zero) Content.Node.LocalPosition += new Vector3(shift, 0);
    }

    private float FitZoom()
    {
        if (Content is null) return 1;
        var view = ViewRect.Rect.Size;
        var picture = Content.Rect.Size;
        if (view.X <= 0 || view.Y <= 0 || picture.X <= 0 || picture.Y <= 0) return 1;
        var zoom = MathF.Min(view.X / picture.X, view.Y / picture.Y);
        return float.IsFinite(zoom) && zoom > 0 ? zoom : 1;
    }
}
