using Orvo.App.Gallery;
using Orvo.App.Recognition;
using Orvo.App.Shell;
using Orvo.Platform.Core;
using Orvo.Platform.Imaging;
using Orvo.Platform.Rendering;
using Orvo.Platform.UI;

namespace Orvo.App.Overlays;

/// <summary>
/// The 360-degree viewer, one per scene: the item's panorama on the inside of a sphere around a camera that
/// turns with the phone and with drags, and a close button. While open it sits on the back-navigation stack,
/// allows auto-rotation and keeps the page videos paused; closing returns to portrait and tells the opener.
/// The host draws the sphere beneath every screen-space canvas, so while the panorama shows, the app's screens
/// below the viewer's own controls (the top bar) are switched off, and on again at close.
/// </summary>
public sealed class Ar360Viewer : Component
{
    /// <summary>Everything the open viewer shows (camera, sphere, controls); inactive while closed.</summary>
    public Node? Container;

    private Action? _onClose;
    private Node? _container;
    private InvertedSphereRenderer? _invertedSphereRenderer;
    private Spinner? _spinner;
    private string? _lastImageUrl;
    private Routine? _loading;
    private bool _isOpen;
    private Canvas? _controls;
    private readonly List<Canvas> _coveredCanvases = [];

    public bool IsOpen => _isOpen;

    /// <summary>Created: finds its sphere and spinner and starts closed.</summary>
    protected override void Awake()
    {
        _container = Container;
        _invertedSphereRenderer = Node.GetComponentInChildren<InvertedSphereRenderer>(includeInactive: true);
        _spinner = Node.GetComponentInChildren<Spinner>(includeInactive: true);
        _controls = _container?.GetComponentInChildren<Canvas>(includeInactive: true);
        if (_container is null || _invertedSphereRenderer is null)
            Log.Error($"The 360 viewer '{Node.Path}' needs a container and an inverted sphere under it; it cannot open.", Node);
        _container?.SetActive(false);
        if (_invertedSphereRenderer is not null) _invertedSphereRenderer.Enabled = false;
        _spinner?.Node.SetActive(false);
    }

    /// <summary>
    /// Opens the viewer on the panorama of <paramref name="content"/>, its first image. The spinner turns while
    /// the picture loads; the picture shown last is not loaded again. When the viewer cannot open (no image, a
    /// failed download) the failure is logged and <paramref name="onClose"/> still runs, as at a close.
    /// </summary>
    public void Show(Content content, Action? onClose)
    {
        var imageUrl = content?.Images is [{ ImageUrl: { Length: > 0 } url }, ..] ? url : null;
        if (imageUrl is null || _container is null || _invertedSphereRenderer is null)
        {
            Log.Error(imageUrl is null
                ? $"The 360 view of item {content?.Id} cannot open: it has no picture."
                : $"The 360 view of item {content?.Id} cannot open: the viewer '{Node.Path}' has no sphere to show it on.", Node);
            onClose?.Invoke();
            return;
        }

        _onClose = onClose;
        _isOpen = true;
        BackButtonHandler.Add(Engine, Close);
        RotationSettings.SetAutoRotationMode(Engine);
        VideoPlayerHelper.PauseAllVideo(Engine);
        StopRoutine(_loading);
        _loading = null;
        if (imageUrl == _lastImageUrl && _invertedSphereRenderer.Texture is not null)
        {
            ShowPicture();
            return;
        }

        _spinner?.Node.SetActive(true);
        _loading = StartRoutine(RawImageHelper.LoadImage(Engine, imageUrl, texture => OnPictureLoaded(imageUrl, texture)));
    }

    /// <summary>Closes the viewer; bound to the close button and pushed on the back-navigation stack.</summary>
    public void Close()
    {
        // Closed by the back key, the action is already off the stack and this finds nothing.
        BackButtonHandler.Remove(Engine, Close);
        RotationSettings.SetPortraitMode(Engine);
        var onClose = _onClose;
        // Cleared first, so a second Close, even one from inside the callback, runs nothing.
        _onClose = null;
        _isOpen = false;
        StopRoutine(_loading);
        _loading = null;
        onClose?.Invoke();
        _spinner?.Node.SetActive(false);
        if (_invertedSphereRenderer is not null) _invertedSphereRenderer.Enabled = false;
        _container?.SetActive(false);
        UncoverScreens();
    }

    private void OnPictureLoaded(string imageUrl, Texture? texture)
    {
        _loading = null;
        if (texture is null)
        {
            // RawImageHelper has logged why; the viewer closes as if the user had.
            Close();
            return;
        }

        _invertedSphereRenderer!.Texture?.Release();
        _invertedSphereRenderer.Texture = texture;
        _lastImageUrl = imageUrl;
        ShowPicture();
    }

    private void ShowPicture()
    {
        _spinner?.Node.SetActive(false);
        _container!.SetActive(true);
        _invertedSphereRenderer!.Enabled = true;
        CoverScreens();
    }

    /// <summary>Switches off the enabled screen-space canvases below the viewer's controls, remembering which.</summary>
    private void CoverScreens()
    {
        if (_controls is null || UiSystem.Of(Engine) is not { } ui) return;
        foreach (var canvas in ui.Canvases.ToList())
        {
            if (canvas.RenderMode != CanvasRenderMode.ScreenSpaceOverlay || !canvas.IsRoot || canvas.SortOrder >= _controls.SortOrder) continue;
            if (canvas.Node.GetComponentInParent<Ar360Viewer>() == this) continue;
            canvas.Enabled = false;
            _coveredCanvases.Add(canvas);
        }
    }

    private void UncoverScreens()
    {
        foreach (var canvas in _coveredCanvases)
            if (!canvas.IsDestroyed) canvas.Enabled = true;
        _coveredCanvases.Clear();
    }
}
