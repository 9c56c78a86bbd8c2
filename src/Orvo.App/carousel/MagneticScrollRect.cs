using System.Collections;
using System.Numerics;
using Orvo.Platform.Core;
using Orvo.Platform.UI;
using Orvo.Platform.UI.Events;

namespace Orvo.App.Carousel;

/// <summary>
/// A carousel: the children of <see cref="content"/> in a row (or a column), one page apart, seen one at a
/// time through <see cref="viewport"/>. The content follows drags; when a drag ends it glides to a resting
/// element chosen by the snap mode. Rest positions, the drag clamp and the nearest element are all worked
/// out in the content's own anchored coordinates, so they hold for any pivot and any canvas scale.
/// </summary>
public sealed partial class MagneticScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public LayoutRect? content;
    public LayoutRect? viewport;
    public PanelIndexIndicator? panelIndexIndicator;
    public bool isVertical;
    public bool fitToViewport = true;
    public Vector2 elementsSize = new(100, 100);
    public float elementPadding = 100;
    public float scrollAditionalLimits = 150;
    public float transitionSpeed = 4;
    public float swipeDelay = 0.5f;
    public SnapMode snapMode = SnapMode.Swipe;

    private LayoutRect[] _elements = [];
    private Vector2[] _elementsStartPos = [];
    private Vector2[] _pivotCancel = [];
    private int _targetElement;
    private SwipeDetection? _swipeDetect;
    private bool _isScrolling;
    private Vector2 _startLocalCursor;
    private Vector2 _contentStartPosition;
    private readonly DrivenRectTracker _drivenRTTracker = new();

    /// <summary>The element the carousel rests on or glides to.</summary>
    public int TargetElement => _targetElement;

    public int ElementCount => _elements.Length;

    /// <summary>True while a glide runs.</summary>
    public bool IsScrolling => _isScrolling;

    public IReadOnlyList<Vector2> ElementsStartPos => _elementsStartPos;

    /// <summary>The node's swipe detector; added when missing in swipe mode.</summary>
    public SwipeDetection? SwipeDetect
    {
        get
        {
            _swipeDetect ??= Node.GetComponent<SwipeDetection>();
            if (_swipeDetect is null && snapMode == SnapMode.Swipe) _swipeDetect = Node.AddComponent<SwipeDetection>();
            return _swipeDetect;
        }
    }

    protected override void Awake()
    {
        _targetElement = 0;
        _swipeDetect = Node.GetComponent<SwipeDetection>() ?? Node.AddComponent<SwipeDetection>();
        ArrangeElements();
    }

    /// <summary>A glide stopped with the node leaves no carousel stuck in "scrolling".</summary>
    protected override void OnDisable() => _isScrolling = false;

    /// <summary>Rebuilds from the content's children two frames from now, keeping the current element.</summary>
    public void Refresh() => StartRoutine(DelayedRefresh());

    /// <summary>Swipe mode: on to the next element (unless the swipe ran across the axis), and glide there.</summary>
    public void ScrollForward()
    {
        if (_targetElement >= _elements.Length - 1 || _isScrolling || snapMode != SnapMode.Swipe) return;
        var d = SwipeDetect?.SwipeDirection ?? Swipe.None;
        var across = isVertical ? d is Swipe.Right or Swipe.Left : d is Swipe.Up or Swipe.Down;
        if (!across) _targetElement++;
        ScrollContent();
    }

    /// <summary>Swipe mode: back to the previous element, and glide there.</summary>
    public void ScrollBack()
    {
        if (_targetElement <= 0 || _isScrolling || snapMode != SnapMode.Swipe) return;
        Log.Info("SCROLL BACK", Node);
        _targetElement--;
        ScrollContent();
    }

    /// <summary>Swipe mode: glides straight to element <paramref name="index"/> (the index dots, a list).</summary>
    public void ScrollTo(int index)
    {
        if (index < 0 || index >= _elements.Length || _isScrolling || snapMode != SnapMode.Swipe) return;
        _targetElement = index;
        ScrollContent();
    }

    public void OnBeginDrag(PointerEvent pointer)
    {
        if (pointer.Button != PointerButton.Primary || content is null) return;
        _startLocalCursor = viewport is not null && pointer.TryGetLocalPoint(viewport, out var local) ? local : Vector2.Zero;
        _contentStartPosition = content.AnchoredPosition;
    }

    public void OnDrag(PointerEvent pointer)
    {
        if (pointer.Button != PointerButton.Primary || content is null || viewport is null) return;
        if (!pointer.TryGetLocalPoint(viewport, out var local)) return;
        var d = local - _startLocalCursor;
        if (snapMode == SnapMode.Swipe) d *= swipeDelay;
        SetContentAnchoredPosition(_contentStartPosition + d);
    }

    public void OnEndDrag(PointerEvent pointer)
    {
        if (pointer.Button != PointerButton.Primary) return;
        if (snapMode == SnapMode.Swipe) ScrollContent();
        else SnapAtNearest();
    }

    /// <summary>The content position on the carousel's axis that shows element <paramref name="i"/>.</summary>
    public float RestPosition(int i) => -(Axis(_elementsStartPos[i]) - Axis(_elementsStartPos[0]));

    private float Axis(Vector2 v) => isVertical ? v.Y : v.X;

    private Vector2 WithAxis(Vector2 v, float value) => isVertical ? v with { Y = value } : v with { X = value };

    private void ArrangeElements()
    {
        if (content is null) return;
        var (w, h) = (content.Width, content.Height);
        for (var i = 0; i < _elements.Length; i++)
        {
            var element = _elements[i];
            if (element is null || element.IsDestroyed) continue;
            var p = element.Pivot;
            var ax = Lerp(element.AnchorMin.X, element.AnchorMax.X, p.X);
            var ay = Lerp(element.AnchorMin.Y, element.AnchorMax.Y, p.Y);
            var c = new Vector2(w * Lerp(0.5f, -0.5f, ax), h * Lerp(0.5f, -0.5f, ay));
            _pivotCancel[i] = new Vector2(element.Width * Lerp(-0.5f, 0.5f, p.X), element.Height * Lerp(-0.5f, 0.5f, p.Y));
            var q = c + _pivotCancel[i];
            if (isVertical) q.Y -= i * (elementPadding + h * 0.5f + element.Height * 0.5f);
            else q.X += i * (elementPadding + w * 0.5f + element.Width * 0.5f);
            element.AnchoredPosition = q;
            _elementsStartPos[i] = element.AnchoredPosition;
        }
    }

    private void ResizeElements()
    {
        foreach (var element in _elements)
        {
            if (fitToViewport)
            {
                element.SetAnchors(Vector2.Zero, Vector2.One);
                element.SetSizeAndPosition(Vector2.Zero, Vector2.Zero);
            }
            else
            {
                element.SetAnchors(Vector2.Zero, Vector2.Zero);
                element.SizeDelta = elementsSize;
            }
        }
    }

    private void AssignElements()
    {
        for (var i = 0; i < _elements.Length; i++) _elements[i] = content!.Node.Children[i].GetOrAddComponent<LayoutRect>();
    }

    private void SetupStartingSettings()
    {
        if (content is null || content.Node.Children.Count == 0) return;
        var count = content.Node.Children.Count;
        _targetElement = 0;
        _elements = new LayoutRect[count];
        _pivotCancel = new Vector2[count];
        _elementsStartPos = new Vector2[count];
        _drivenRTTracker.Clear();
        _drivenRTTracker.Add(this, content, DrivenProperties.AnchoredPosition | DrivenProperties.SizeDelta | DrivenProperties.AnchorMin | DrivenProperties.AnchorMax);
        content.SetAnchors(Vector2.Zero, Vector2.One);
        content.SetSizeAndPosition(Vector2.Zero, Vector2.Zero);
        AssignElements();
        ResizeElements();
        ArrangeElements();
        panelIndexIndicator?.MoveIndicator(_targetElement);
    }

    private IEnumerator DelayedRefresh()
    {
        yield return null;
        yield return null;
        var index = _targetElement;
        ResetScroll();
        SetupStartingSettings();
        if (panelIndexIndicator is not null)
        {
            panelIndexIndicator.InsertIndexes();
            panelIndexIndicator.MoveIndicator(0);
        }

        // The rebuild may have fewer elements than before: the remembered one is brought into range.
        if (_elements.Length > 0) MoveToIndex(Math.Clamp(index, 0, _elements.Length - 1));
    }

    private void ResetScroll()
    {
        _targetElement = 0;
        if (content is not null) content.AnchoredPosition = Vector2.Zero;
    }

    private void MoveToIndex(int index)
    {
        _targetElement = index;
        panelIndexIndicator?.MoveIndicator(index);
        if (content is not null) content.AnchoredPosition = WithAxis(content.AnchoredPosition, RestPosition(index));
    }

    /// <summary>
    /// Applies the axis coordinate of <paramref name="position"/>, kept between the first and the last rest
    /// position widened by <see cref="scrollAditionalLimits"/>. Without elements nothing moves.
    /// </summary>
    private void SetContentAnchoredPosition(Vector2 position)
    {
        if (content is null || _elements.Length == 0 || position == content.AnchoredPosition) return;
        var first = RestPosition(0);
        var last = RestPosition(_elements.Length - 1);
        var value = Math.Clamp(Axis(position), Math.Min(first, last) - scrollAditionalLimits, Math.Max(first, last) + scrollAditionalLimits);
        content.AnchoredPosition = WithAxis(content.AnchoredPosition, value);
    }

    private void ScrollContent()
    {
        if (_isScrolling || content is null || _elements.Length == 0) return;
        panelIndexIndicator?.MoveIndicator(_targetElement);
        StartRoutine(ScrollRoutine(RestPosition(_targetElement)));
    }

    /// <summary>
    /// The glide: linear in time over 1 / <see cref="transitionSpeed"/> seconds. It counts as running only
    /// from the end of the frame that started it, so a swipe handled right after the drag's end in the same
    /// frame starts a second glide, which takes precedence.
    /// </summary>
    private IEnumerator ScrollRoutine(float target)
    {
        yield return WaitForEndOfFrame.Instance;
        _isScrolling = true;
        var s = 0f;
        var from = content!.AnchoredPosition;
        while (true)
        {
            if (s >= 1)
            {
                _isScrolling = false;
                yield break;
            }

            s += Time.DeltaTime * transitionSpeed;
            var to = WithAxis(content.AnchoredPosition, target);
            content.AnchoredPosition = Vector2.Lerp(from, to, Math.Clamp(s, 0, 1));
            yield return null;
        }
    }

    /// <summary>
    /// Not in swipe mode: glides to the element whose rest position is nearest the content's position, which
    /// is the element nearest the viewport's centre; on equal distances the lower index.
    /// </summary>
    private void SnapAtNearest()
    {
        if (_isScrolling || snapMode != SnapMode.SnapToClosest || content is null || _elements.Length == 0) return;
        Log.Info("Snapping to the nearest element", Node);
        var position = Axis(content.AnchoredPosition);
        var nearest = 0;
        for (var i = 1; i < _elements.Length; i++)
            if (MathF.Abs(position - RestPosition(i)) < MathF.Abs(position - RestPosition(nearest))) nearest = i;
        _targetElement = nearest;
        ScrollContent();
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0, 1);
}
