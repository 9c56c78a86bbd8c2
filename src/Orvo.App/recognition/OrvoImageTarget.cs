using System.Collections;
using System.Numerics;
using Orvo.App.Overlays;
using Orvo.Platform.Core;
using Orvo.Platform.Net;
using Orvo.Platform.Tracking;
using Orvo.Platform.UI;
using Orvo.Platform.UI.Controls;

namespace Orvo.App.Recognition;

/// <summary>
/// The image target of one recognised page. The tracker lays its node on the printed page; under it the
/// content canvas stands for the page, and <see cref="LoadContent"/> places one overlay per content item on
/// it, in percent of the page. It also carries the scan hint.
/// </summary>
public sealed class OrvoImageTarget : ImageTarget
{
    public LayoutRect? CanvasRect;
    public Template? ARVideoContentTemplate;
    public Template? ARGalleryContentTemplate;
    public Template? ARThreeSixtyImageContentTemplate;
    public Template? ARUrlLinkTemplate;
    public Template? ARCinemagraphVideoTemplate;
    public AnimationController? ScanAnimator;
    public FadeGroup? ContentCanvas;

    /// <summary>The scan animator's triggers: one starts the hint's animation, the other ends it.</summary>
    public const string ScanStartTrigger = "Start";
    public const string ScanStopTrigger = "Stop";

    /// <summary>
    /// The most items placed on one page. A designed page carries a handful (the busiest demo page three);
    /// 64 leaves room for a dense index page, while each item costs an overlay and a thumbnail download, so a
    /// marker of thousands would tie up the downloads and memory for nothing a reader could tap.
    /// </summary>
    public const int MaxItems = 64;

    private bool _shouldShowAfterDelay;
    private bool _isSized;

    /// <summary>Sizes the content canvas to the page and places an overlay for every item of <paramref name="trackingImage"/>.</summary>
    /// <param name="offline">The marker is the cache's copy, the service out of reach: only videos the cache keeps are opened.</param>
    public void LoadContent(Marker trackingImage, bool offline = false)
    {
        ArgumentNullException.ThrowIfNull(trackingImage);
        var items = trackingImage.Content;
        // The canvas takes the page's proportions once; a later answer for the page lands on the same canvas.
        if (!_isSized) UpdateSize();
        _isSized = true;
        if (items is null)
        {
            Log.Error("Data is null", Node);
            return;
        }

        var canvasSize = CanvasRect!.SizeDelta;
        Log.Info(items.Count.ToString(System.Globalization.CultureInfo.InvariantCulture), Node);
        if (items.Count > MaxItems)
        {
            Log.Warning($"The marker has {items.Count} items; only the first {MaxItems} are placed", Node);
            items = items.Take(MaxItems).ToList();
        }

        var placeable = items.Count(item => item is not null);
        foreach (var item in items)
        {
            // One broken item of the answer must not keep the page's other items from appearing.
            if (item is null)
            {
                Log.Error("An item of the marker is null; it is skipped", Node);
                continue;
            }

            // A missing or zero aspect ratio would give the item an endless height. An item of an unknown
            // type is left to CreateNodeForType, which names its type.
            var size = ItemSize(canvasSize, item);
            if (Enum.IsDefined(item.ContentType) && (!float.IsFinite(size.Y) || size.Y <= 0))
            {
                Log.Error($"Item {item.Id} skipped: its aspect ratio {item.AspectRatio} gives no height", Node);
                continue;
            }

            var node = CreateNodeForType(item.ContentType);
            if (node is null) continue;
            var rect = node.GetOrAddComponent<LayoutRect>();
            rect.Node.LocalRotation = Quaternion.Identity;
            rect.AnchoredPosition = ItemPosition(canvasSize, item);
            rect.SizeDelta = size;
            var overlay = node.GetComponent<ARContentBehaviour>();
            if (overlay is null)
            {
                Log.Error($"Overlay '{node.Name}' has no content behaviour", Node);
                continue;
            }

            // One video on a page plays by itself; with more to see, the reader chooses.
            if (overlay is ARVideoContentBehaviour video)
            {
                video.AutoPlayVideo = placeable == 1 && (!offline || video.IsKept(item));
                video.IsOffline = offline;
            }

            overlay.MarkerId = trackingImage.Id;
            overlay.SetContent(item);
        }

        if (!offline && Engine.Services.Cache is not null) StartRoutine(KeepPictures(items));
    }

    /// <summary>
    /// The pictures behind the page's galleries and 360 views, fetched one after another once the page is placed,
    /// so that the HTTP cache holds them when the page is opened again without a network. Only the answers are
    /// kept: nothing is decoded until a view shows them.
    /// </summary>
    private IEnumerator KeepPictures(IEnumerable<Content?> items)
    {
        var limits = HttpLimits.Default with { MaxBodyBytes = PictureLimits.Default.MaxBodyBytes };
        var urls = items.Where(item => item is { ContentType: ContentType.Gallery or ContentType.ThreeSixtyImage })
            .SelectMany(item => item!.Images ?? []).Select(image => image?.ImageUrl)
            .Where(VideoAddress.IsWebAddress).Distinct().ToList();
        foreach (var url in urls)
        {
            using var request = Engine.Services.Http.Get(url, Engine.MainThread, limits);
            yield return request;
        }
    }

    /// <summary>Removes the overlays placed so far and places those of <paramref name="trackingImage"/> instead.</summary>
    public void ReplaceContent(Marker trackingImage)
    {
        ArgumentNullException.ThrowIfNull(trackingImage);
        foreach (var overlay in ContentCanvas?.Node.GetComponentsInChildren<ARContentBehaviour>(includeInactive: true) ?? [])
            overlay.Node.Destroy();
        LoadContent(trackingImage);
    }

    /// <summary>The top-left corner of an item, from the page's top-left corner (y points up).</summary>
    public static Vector2 ItemPosition(Vector2 canvasSize, Content item) =>
        new(canvasSize.X * ((float)item.Left / 100f), -(canvasSize.Y * ((float)item.Top / 100f)));

    public static Vector2 ItemSize(Vector2 canvasSize, Content item)
    {
        var width = canvasSize.X * ((float)item.Width / 100f);
        return new Vector2(width, width / (float)item.AspectRatio);
    }

    /// <summary>Shows the scan hint after <paramref name="delay"/> seconds, unless <see cref="HideScan"/> comes first.</summary>
    public void ShowScan(float delay)
    {
        _shouldShowAfterDelay = true;
        StartRoutine(ShowScanRoutine(delay));
    }

    public void HideScan()
    {
        ScanAnimator?.Node.SetActive(false);
        // A trigger waits while the hint is inactive; the later of Start and Stop is the one that counts.
        ScanAnimator?.ResetTrigger(ScanStartTrigger);
        ScanAnimator?.SetTrigger(ScanStopTrigger);
        _shouldShowAfterDelay = false;
    }

    public IEnumerator ShowScanRoutine(float delay)
    {
        ScanAnimator?.ResetTrigger(ScanStopTrigger);
        ScanAnimator?.SetTrigger(ScanStartTrigger);
        yield return new WaitForSeconds(delay);
        if (_shouldShowAfterDelay) ScanAnimator?.Node.SetActive(true);
        _shouldShowAfterDelay = false;
    }

    /// <summary>
    /// The canvas keeps its height as its new width and takes the page's proportions; its scale makes that
    /// width span one unit of the target node, which the tracker lays across the page's width.
    /// </summary>
    private void UpdateSize()
    {
        var rect = CanvasRect ?? throw new InvalidOperationException(
            $"'{Node.Name}' has no content canvas; set {nameof(CanvasRect)} in the image target's template.");
        var pageHeight = Size.Y;
        var canvasHeight = rect.SizeDelta.Y;
        rect.SizeDelta = new Vector2(canvasHeight, canvasHeight * pageHeight);
        rect.Node.LocalScale = new Vector3(1f / canvasHeight) / Node.LocalScale.X;
    }

    private Node? CreateNodeForType(ContentType type)
    {
        Template? template;
        switch (type)
        {
            case ContentType.URLLink: template = ARUrlLinkTemplate; break;
            case ContentType.Gallery: template = ARGalleryContentTemplate; break;
            case ContentType.Video: template = ARVideoContentTemplate; break;
            case ContentType.ThreeSixtyImage: template = ARThreeSixtyImageContentTemplate; break;
            default:
                Log.Error("Unknown type: " + type, Node);
                return null;
        }

        if (template is null)
        {
            Log.Error($"'{Node.Name}' has no overlay template for {type} items", Node);
            return null;
        }

        var parent = ContentCanvas?.Node ?? throw new InvalidOperationException(
            $"'{Node.Name}' has no content canvas; set {nameof(ContentCanvas)} in the image target's template.");
        return template.Instantiate(parent);
    }
}
