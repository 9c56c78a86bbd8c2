using System.Numerics;
using Orvo.Platform.Core;
using Orvo.Platform.UI.Events;

namespace Orvo.Platform.UI.Controls;

/// <summary>
/// Shows a content rectangle through a viewport and lets a finger move it, on the axes allowed. After a
/// drag it glides on (inertia) and, when pulled past an edge, springs back (elastic) or never got there
/// (clamped). Every move the scroll view itself makes (dragging, gliding, settling) goes through
/// <see cref="SetContentAnchoredPosition"/>, which subclasses override to veto or adjust moves; the
/// normalised-position setters are explicit placements by the caller and set the content directly.
/// The content is expected to be a child of the viewport (their units are taken as the same).
/// <para>
/// The first finger to drag owns the drag until it lifts: other fingers on the view neither restart nor
/// end it (they are free for a pinch). The scroll wheel moves the content too, never past its edges.
/// </para>
/// </summary>
public class ScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private const float StopSpeed = 1f;
    private int _dragPointer;
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _previousPosition;

    public LayoutRect? Content { get; set; }

    /// <summary>The visible window; the scroll view's own rectangle when not set.</summary>
    public LayoutRect? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public ScrollMovement MovementType { get; set; } = ScrollMovement.Elastic;

    /// <summary>Seconds the spring takes to bring the content back (roughly).</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>The share of the gliding speed left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units per second of the glide.</summary>
    public Vector2 Velocity { get; set; }

    public bool IsDragging { get; private set; }

    /// <summary>Canvas units the content moves per notch of the scroll wheel.</summary>
    public float ScrollSensitivity { get; set; } = 50f;

    public LayoutRect ViewRect => Viewport ?? Node.GetOrAddComponent<LayoutRect>();

    /// <summary>0 shows the content's left edge, 1 its right edge.</summary>
    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    /// <summary>0 shows the content's bottom edge, 1 its top edge.</summary>
    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    protected internal override void Awake() => Node.GetOrAddComponent<LayoutRect>();

    public virtual void OnBeginDrag(PointerEvent pointer)
    {
        if (pointer.Button != PointerButton.Primary || IsDragging || !IsActiveAndEnabled || Content is null) return;
        // Measured from where the finger went down, so the content keeps up with it past the drag threshold.
        if (!ViewRect.TryScreenPointToLocal(pointer.PressPosition, pointer.PressCamera, out _pointerStart)) return;
        Velocity = Vector2.Zero;
        _contentStart = Content.AnchoredPosition;
        _dragPointer = pointer.PointerId;
        IsDragging = true;
    }

    public virtual void OnDrag(PointerEvent pointer)
    {
        if (!OwnsDrag(pointer) || !IsActiveAndEnabled || Content is null) return;
        if (!pointer.TryGetLocalPoint(ViewRect, out var local)) return;
        var position = _contentStart + (local - _pointerStart);
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == ScrollMovement.Elastic)
        {
            // Past an edge the content follows the finger ever more reluctantly.
            var view = ViewRect.Rect.Size;
            if (offset.X != 0) position.X -= RubberDelta(offset.X, view.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, view.Y);
        }

        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEvent pointer)
    {
        if (OwnsDrag(pointer)) IsDragging = false;
    }

    /// <summary>
    /// A vertical wheel turn scrolls a view that only moves sideways, and the other way round; towards
    /// the user (down) shows what comes later: lower rows, pages further right.
    /// </summary>
    public virtual void OnScroll(ScrollEvent scroll)
    {
        // While a finger drags, the finger decides where the content is.
        if (!IsActiveAndEnabled || IsDragging || Content is null) return;
        var delta = scroll.Delta;
        if (Horizontal && !Vertical && MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta = new Vector2(-delta.Y, 0);
        if (Vertical && !Horizontal && MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta = new Vector2(0, -delta.X);
        var current = Content.AnchoredPosition;
        var position = current + new Vector2(-delta.X, -delta.Y) * ScrollSensitivity;
        position += CalculateOffset(position - current);
        Velocity = Vector2.Zero;
        SetContentAnchoredPosition(position);
    }

    /// <summary>A hidden view forgets its drag: the finger's end of drag will not reach it.</summary>
    protected internal override void OnDisable()
    {
        IsDragging = false;
        Velocity = Vector2.Zero;
    }

    private bool OwnsDrag(PointerEvent pointer) => IsDragging && pointer.PointerId == _dragPointer && pointer.Button == PointerButton.Primary;

    /// <summary>The one way the scroll view moves its content; only the allowed axes change.</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (Content is null) return;
        var current = Content.AnchoredPosition;
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position != current) Content.AnchoredPosition = position;
    }

    protected internal override void LateUpdate()
    {
        if (Content is null) return;
        var deltaTime = Time.DeltaTime;
        if (deltaTime <= 0) return;
        var position = Content.AnchoredPosition;
        var offset = CalculateOffset(Vector2.Zero);
        if (!IsDragging && (offset != Vector2.Zero || Velocity != Vector2.Zero))
        {
            var velocity = Velocity;
            for (var axis = 0; axis < 2; axis++)
            {
                if (MovementType == ScrollMovement.Elastic && offset[axis] != 0)
                {
                    var speed = velocity[axis];
                    position[axis] = SmoothDamp(position[axis], position[axis] + offset[axis], ref speed, Elasticity, deltaTime);
                    velocity[axis] = MathF.Abs(speed) < StopSpeed ? 0 : speed;
                }
                else if (Inertia)
                {
                    velocity[axis] *= MathF.Pow(DecelerationRate, deltaTime);
                    if (MathF.Abs(velocity[axis]) < StopSpeed) velocity[axis] = 0;
                    position[axis] += velocity[axis] * deltaTime;
                }
                else
                {
                    velocity[axis] = 0;
                }
            }

            Velocity = velocity;
            if (MovementType == ScrollMovement.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
            SetContentAnchoredPosition(position);
        }

        if (IsDragging && Inertia)
        {
            var dragVelocity = (Content.AnchoredPosition - _previousPosition) / deltaTime;
            Velocity = Vector2.Lerp(Velocity, dragVelocity, Math.Min(1, deltaTime * 10));
        }

        _previousPosition = Content.AnchoredPosition;
    }

    /// <summary>The content's bounds in the viewport's space; content smaller than the view counts as view-sized about its pivot.</summary>
    public UiRect ContentBounds()
    {
        if (Content is null) return UiRect.Zero;
        Span<Vector3> corners = stackalloc Vector3[4];
        Content.GetWorldCorners(corners);
        if (!Matrix4x4.Invert(ViewRect.Node.WorldMatrix, out var toView)) return UiRect.Zero;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in corners)
        {
            var local = Vector3.Transform(corner, toView);
            min = Vector2.Min(min, new Vector2(local.X, local.Y));
            max = Vector2.Max(max, new Vector2(local.X, local.Y));
        }

        return UiRect.FromMinMax(min, max);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, must go back to stay within the view.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == ScrollMovement.Unrestricted || Content is null) return Vector2.Zero;
        var view = ViewRect.Rect;
        var bounds = ContentBounds();
        var min = bounds.Min + delta;
        var max = bounds.Max + delta;
        var excess = view.Size - bounds.Size;
        var pivot = Content.Pivot;
        var offset = Vector2.Zero;
        for (var axis = 0; axis < 2; axis++)
        {
            if (axis == 0 ? !Horizontal : !Vertical) continue;
            if (excess[axis] > 0)
            {
                min[axis] -= excess[axis] * pivot[axis];
                max[axis] += excess[axis] * (1 - pivot[axis]);
            }

            if (min[axis] > view.Min[axis]) offset[axis] = view.Min[axis] - min[axis];
            else if (max[axis] < view.Max[axis]) offset[axis] = view.Max[axis] - max[axis];
        }

        return offset;
    }

    private float GetNormalized(int axis)
    {
        var view = ViewRect.Rect;
        var bounds = ContentBounds();
        var hidden = bounds.Size[axis] - view.Size[axis];
        if (hidden <= 0) return view.Min[axis] > bounds.Min[axis] ? 1 : 0;
        return (view.Min[axis] - bounds.Min[axis]) / hidden;
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content is null) return;
        var view = ViewRect.Rect;
        var bounds = ContentBounds();
        var hidden = bounds.Size[axis] - view.Size[axis];
        var wantedMin = view.Min[axis] - value * hidden;
        var shift = wantedMin - bounds.Min[axis];
        if (MathF.Abs(shift) < 1e-4f) return;
        var position = Content.AnchoredPosition;
        position[axis] += shift;
        Content.AnchoredPosition = position;
    }

    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? overStretching : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>A critically damped spring from <paramref name="current"/> to <paramref name="target"/>.</summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        smoothTime = Math.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        var decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var step = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * step) * decay;
        var result = target + (change + step) * decay;
        if ((target - current > 0) == (result > target))
        {
            result = target;
            velocity = 0;
        }

        return result;
    }
}
