using System.Collections;
using System.Numerics;
using Orvo.App.Shell;
using Orvo.Platform.Core;
using Orvo.Platform.Imaging;
using Orvo.Platform.UI;
using Orvo.Platform.UI.Controls;
using Orvo.Platform.UI.Events;
using Orvo.Platform.UI.Views;

namespace Orvo.App.Gallery;

/// <summary>
/// The gallery's pager: downloads the pictures one at a time and adds one full-screen page per picture in
/// list order, lets the user swipe between pages and eases the panel to the nearest page when the finger
/// lets go. The panel (the scroll view's content) is anchored to the left edge of the canvas-wide pager;
/// its anchored x of −i·w shows page i, w being the canvas width.
/// </summary>
public sealed class ScrollSnap : Component, IDragHandler, IEndDragHandler
{
    /// <summary>The node of a page's template whose text stands in for a picture that did not load.</summary>
    public const string FailureNodeName = "Failure";

    /// <summary>The snap animation covers this share of the remaining way per second (per frame: times the frame time).</summary>
    public const float LerpSpeed = 10f;

    /// <summary>The page dots; may be absent.</summary>
    public PageControl? PageControl;

    /// <summary>One page: a pinch-zoom view whose content is the first raw image view below it, and a title.</summary>
    public Template? PinchImageTemplate;

    /// <summary>The scroll view's content panel; its children are the pages.</summary>
    public LayoutRect? SelectedInventoryPanel;

    private readonly List<Vector3> _scrollPositions = [];
    private readonly List<Node> _pages = [];
    private readonly Queue<PendingPicture> _queue = new();
    private ScrollView? _scrollRect;
    private Vector3 _horizontalLerpTarget;
    private bool _isLerpingHorizontal;
    private bool _isWaitingForQueue;

    /// <summary>The pages in list order.</summary>
    public IReadOnlyList<Node> Pages => _pages;

    public IReadOnlyList<Vector3> ScrollPositions => _scrollPositions;

    public Vector3 HorizontalLerpTarget => _horizontalLerpTarget;

    public bool IsLerping => _isLerpingHorizontal;

    /// <summary>Pictures not yet downloaded, the one downloading first.</summary>
    public int PendingCount => _queue.Count;

    protected override void Awake()
    {
        _scrollRect = GetComponent<ScrollView>();
        if (_scrollRect is not null) _scrollRect.Inertia = false;
        _isLerpingHorizontal = false;
    }

    protected override void Start() => CalculateChildren();

    /// <summary>Queues the download of one page; pages arrive in the order of these calls.</summary>
    public void LoadImageFromUrl(string? url, string? title)
    {
        _queue.Enqueue(new PendingPicture(url, title));
        StartQueueRunner();
    }

    /// <summary>
    /// Removes every page, with its dots, its snap positions and the pictures still queued: what was
    /// asked for before adds nothing to what is asked for next.
    /// </summary>
    public void ClearContent()
    {
        StopAllRoutines();
        _queue.Clear();
        _isWaitingForQueue = false;
        foreach (var page in _pages)
        {
            // A page left zoomed holds the pager still and the dots hidden; the next pictures page again.
            page.GetComponentInChildren<TogglePinchableScrollRect>(includeInactive: true)?.LeaveZoomMode();
            if (page.GetComponentInChildren<RawImageView>(includeInactive: true)?.Texture is { } texture) texture.Release();
            page.Destroy();
        }

        _pages.Clear();
        _scrollPositions.Clear();
        _isLerpingHorizontal = false;
        if (SelectedInventoryPanel is not null)
        {
            SelectedInventoryPanel.AnchoredPosition = new Vector2(0, SelectedInventoryPanel.AnchoredPosition.Y);
            SelectedInventoryPanel.SizeDelta = new Vector2(0, SelectedInventoryPanel.SizeDelta.Y);
        }

        _horizontalLerpTarget = Vector3.Zero;
        PageControl?.SetPageCount(0);
        UpdatePageIndex();
    }

    /// <summary>Lays every page out anew for the canvas size, staying on the current page.</summary>
    public void ReDraw()
    {
        var index = GetCurrentIndex();
        for (var i = 0; i < _pages.Count; i++)
        {
            LayoutChild(_pages[i], i);
            _pages[i].GetComponentInChildren<TogglePinchableScrollRect>(includeInactive: true)?.ShowWholePicture();
        }

        CalculateChildren();
        _horizontalLerpTarget = index >= 0 && index < _scrollPositions.Count ? _scrollPositions[index] : Vector3.Zero;
        _isLerpingHorizontal = true;
        UpdatePageIndex();
    }

    /// <summary>The page whose snap position is the animation's target, or −1.</summary>
    public int GetCurrentIndex() => _scrollPositions.IndexOf(_horizontalLerpTarget);

    protected override void Update()
    {
        if (!_isLerpingHorizontal || SelectedInventoryPanel is null) return;
        var current = new Vector3(SelectedInventoryPanel.AnchoredPosition, 0);
        var next = Vector3.Lerp(current, _horizontalLerpTarget, Math.Min(1f, LerpSpeed * Time.DeltaTime));
        SelectedInventoryPanel.AnchoredPosition = new Vector2(next.X, next.Y);
        if (Vector3.Distance(next, _horizontalLerpTarget) < 0.01f) _isLerpingHorizontal = false;
    }

    /// <summary>The finger moves the panel; a second finger ends the swipe at once on the nearest page.</summary>
    public void OnDrag(PointerEvent pointer)
    {
        _isLerpingHorizontal = false;
        if (Engine.Services.Input.TouchCount < 2) return;
        _isLerpingHorizontal = true;
        OnEndDrag(pointer);
    }

    /// <summary>
    /// Snaps to the page nearest to where the panel was let go; a short swipe counts double, so a swipe of
    /// a sixth of the width already turns the page.
    /// </summary>
    public void OnEndDrag(PointerEvent pointer)
    {
        if (_scrollRect is not { Horizontal: true, IsActiveAndEnabled: true } || SelectedInventoryPanel is null) return;
        var rect = Node.GetComponent<LayoutRect>()!;
        if (!rect.TryScreenPointToLocal(pointer.PressPosition, null, out var pressed) ||
            !rect.TryScreenPointToLocal(pointer.Position, null, out var current)) return;
        var dx = current.X - pressed.X;
        var width = GetScreenSize().X;
        var offset = MathF.Abs(dx) < width / 2 ? 2 * dx : 0;
        var start = SelectedInventoryPanel.Node.LocalPosition + new Vector3(offset, 0, 0);
        _horizontalLerpTarget = FindClosestFrom(start, _scrollPositions);
        _isLerpingHorizontal = true;
        UpdatePageIndex();
    }

    /// <summary>
    /// The snap position nearest to the panel placed at local <paramref name="start"/>; half the canvas width
    /// turns the panel's local x into its anchored x. With no pages, the origin; on a tie, the lower page.
    /// </summary>
    public Vector3 FindClosestFrom(Vector3 start, IReadOnlyList<Vector3> positions)
    {
        var probe = new Vector3(start.X + GetScreenSize().X / 2, start.Y, 0);
        var best = Vector3.Zero;
        var bestDistance = float.PositiveInfinity;
        foreach (var position in positions)
        {
            var distance = Vector3.Distance(position, probe);
            if (distance < bestDistance)
            {
                best = position;
                bestDistance = distance;
            }
        }

        return best;
    }

    /// <summary>Stopped by deactivation: a later load starts a new runner, which picks up the picture that was downloading.</summary>
    protected override void OnDisable() => _isWaitingForQueue = false;

    protected override void OnEnable()
    {
        if (_queue.Count > 0) StartQueueRunner();
    }

    private void StartQueueRunner()
    {
        if (!_isWaitingForQueue && Node.ActiveInHierarchy) StartRoutine(TryExecuteQueueRoutine());
    }

    /// <summary>One runner at a time works through the queue; a picture leaves it once it is done, page or not.</summary>
    private IEnumerator TryExecuteQueueRoutine()
    {
        if (_isWaitingForQueue) yield break;
        _isWaitingForQueue = true;
        while (_queue.TryPeek(out var picture))
        {
            yield return LoadPage(picture);
            _queue.Dequeue();
        }

        _isWaitingForQueue = false;
    }

    private IEnumerator LoadPage(PendingPicture picture)
    {
        Texture? texture = null;
        yield return RawImageHelper.LoadImage(Engine, picture.Url, t => texture = t, notify: false);
        if (texture is not null && PictureSize(texture) is var (width, height) && (width, height) != (texture.Width, texture.Height))
        {
            // A picture larger than the screen can show is shrunk off the main thread, so no frame waits for it.
            var source = texture;
            var shrinking = Engine.MainThread.Track(Task.Run(() => ImageScaler.Downscale(source.Pixels, source.Width, source.Height, width, height)));
            yield return new WaitForTask(shrinking);
            if (shrinking.IsCompletedSuccessfully)
            {
                texture = new Texture(width, height, shrinking.Result, source.Name);
                // Never drawn: releasing it gives its share of the loader's pictures back at once.
                source.Release();
            }
            else Log.Error($"Gallery picture '{picture.Url}' could not be shrunk ({shrinking.Exception?.InnerException?.Message}); it is shown as downloaded.", Node);
        }

        if (texture is not null) texture.UseMipmaps = true;
        AddCell(texture, picture.Title);
    }

    /// <summary>
    /// The size to keep of a picture: at most what the screen shows of it at the largest zoom, in either
    /// orientation, and no side above what the GPU takes.
    /// </summary>
    private (int Width, int Height) PictureSize(Texture texture)
    {
        var screen = Engine.Services.Screen;
        var (w, h) = ((float)texture.Width, (float)texture.Height);
        var (sw, sh) = ((float)Math.Max(1, screen.Width), (float)Math.Max(1, screen.Height));
        var fit = Math.Max(Math.Min(sw / w, sh / h), Math.Min(sh / w, sw / h));
        var needed = PinchableScrollRect.MaxZoomFactor * fit;
        var limit = Engine.Services.Graphics.MaxTextureSize;
        var (width, height) = ImageScaler.FitWithin(texture.Width, texture.Height, (int)Math.Ceiling(w * needed), (int)Math.Ceiling(h * needed));
        return ImageScaler.FitWithin(width, height, limit, limit);
    }

    /// <summary>
    /// Adds a page with the picture and its title; a picture that did not load gets its page all the same, which
    /// says so where the picture would be (the failure stays in the gallery, clear of its close button).
    /// </summary>
    internal void AddCell(Texture? texture, string? title)
    {
        if (PinchImageTemplate is null || SelectedInventoryPanel is null)
        {
            Log.Error("The gallery pager has no page template or panel; no page is added.", Node);
            return;
        }

        var page = PinchImageTemplate.Instantiate(SelectedInventoryPanel.Node);
        _pages.Add(page);
        var image = page.GetComponentInChildren<RawImageView>(includeInactive: true);
        if (texture is null)
        {
            Log.Error("A gallery picture did not load; its page says so.", Node);
            image?.Node.SetActive(false);
            if (page.Find(FailureNodeName) is { } failure && failure.GetComponent<TextView>() is { } says)
            {
                says.Text = Translation.GetText(Engine, Translation.Text.NoticePictureNotLoaded);
                failure.SetActive(true);
            }
        }
        else if (image is not null)
        {
            image.Texture = texture;
            image.SetNativeSize();
        }

        LayoutChild(page, _pages.Count - 1);
        if (page.GetComponentInChildren<TextView>(includeInactive: true) is { } text)
        {
            if (string.IsNullOrEmpty(title)) text.Node.Parent?.SetActive(false);
            else text.Text = title;
        }

        CalculateChildren();
        PageControl?.SetPageCount(_pages.Count);
        UpdatePageIndex();
    }

    /// <summary>Page <paramref name="index"/> covers the canvas, side by side with the others from the panel's left edge.</summary>
    private void LayoutChild(Node page, int index)
    {
        var size = GetScreenSize();
        var rect = page.GetOrAddComponent<LayoutRect>();
        rect.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        rect.Pivot = new Vector2(0, 0.5f);
        rect.SetSizeAndPosition(size, new Vector2(index * size.X, 0));
    }

    /// <summary>One snap position per page; the panel is as wide as its pages, so its edges are the first and last page.</summary>
    private void CalculateChildren()
    {
        _scrollPositions.Clear();
        var width = GetScreenSize().X;
        for (var i = 0; i < _pages.Count; i++) _scrollPositions.Add(new Vector3(-i * width, 0, 0));
        if (SelectedInventoryPanel is not null) SelectedInventoryPanel.SizeDelta = new Vector2(_pages.Count * width, SelectedInventoryPanel.SizeDelta.Y);
    }

    private void UpdatePageIndex()
    {
        var index = GetCurrentIndex();
        if (index != -1) PageControl?.SetPage(index);
    }

    /// <summary>The size of the canvas the pager is on, in canvas units.</summary>
    private Vector2 GetScreenSize() => Node.GetComponentInParent<Canvas>()?.Rect.SizeDelta ?? Vector2.Zero;
}
