using System.Numerics;
using Orvo.App.Gallery;
using Orvo.App.Recognition;
using Orvo.App.Scenes;
using Orvo.App.Shell;
using Orvo.Platform;
using Orvo.Platform.Core;
using Orvo.Platform.Devices;
using Orvo.Platform.Imaging;
using Orvo.Platform.Logging;
using Orvo.Platform.UI;
using Orvo.Platform.UI.Views;

namespace Orvo.App.Tests.Gallery;

/// <summary>
/// The real full-screen gallery on a headless 1080 × 1920 screen (canvas units are pixels there), with the
/// shell's back key and rotation settings, scripted fingers and the platform's real image loading.
/// Disposing destroys the scene, so its singletons go with it.
/// </summary>
public sealed class GalleryScene : IDisposable
{
    /// <param name="notch">The screen's notch, in pixels, set before the scene is built, as a phone has it from the start.</param>
    public GalleryScene(float notch = 0)
    {
        Screen.SetNotch(notch);
        Services = new PlatformServices { Log = new DebugLog(), Input = Input, Screen = Screen };
        App = new AppTestEngine(Services);
        var shell = App.AddNode("Shell");
        shell.AddComponent<BackButtonHandler>();
        shell.AddComponent<RotationSettings>();
        GalleryView.Build().SetParent(App.Root);
        Gallery = App.Engine.FindComponent<FullScreenGallery>()!;
        App.RunFrames(1);
    }

    public ScriptedInput Input { get; } = new();

    public HeadlessScreen Screen { get; } = new();

    public PlatformServices Services { get; }

    public AppTestEngine App { get; }

    public FullScreenGallery Gallery { get; }

    public ScrollSnap Pager => Gallery.Pager!;

    public PageControl Dots => Pager.PageControl!;

    public float Width => Screen.Width;

    /// <summary>The lit dot, or −1 when none is.</summary>
    public int LitDot => Dots.Dots.ToList().FindIndex(d => d.OnGraphics!.ActiveSelf);

    /// <summary>The page the panel rests on, from its position.</summary>
    public int PanelPage => (int)MathF.Round(-Pager.SelectedInventoryPanel!.AnchoredPosition.X / Width);

    public static List<ApiImage> Images(string baseUrl, params string[] names) =>
        [.. names.Select(n => new ApiImage { ImageUrl = baseUrl + "media/gallery/" + n, Description = n })];

    /// <summary>Opens the gallery on pages of the given picture sizes, without the network.</summary>
    public void OpenWith(params (int Width, int Height)[] pictures)
    {
        Gallery.Show([]);
        foreach (var (width, height) in pictures) Pager.AddCell(new Texture(width, height), $"{width}x{height}");
        App.RunFrames(5);
    }

    public Node Page(int index) => Pager.Pages[index];

    public PinchableScrollRect Pinch(int index) => Page(index).GetComponent<PinchableScrollRect>()!;

    public TogglePinchableScrollRect Toggle(int index) => Page(index).GetComponent<TogglePinchableScrollRect>()!;

    public LayoutRect Picture(int index) => Page(index).GetComponentInChildren<RawImageView>()!.Rect;

    public FadeGroup Title(int index) => Page(index).GetComponentsInChildren<TextView>(includeInactive: true)
        .Select(text => text.Node.Parent?.GetComponent<FadeGroup>()).First(group => group is not null)!;

    public FadeGroup DotsGroup => Dots.Node.GetComponent<FadeGroup>()!;

    /// <summary>The point of the picture under <paramref name="screenPoint"/>, as shares of its width and height.</summary>
    public Vector2 PicturePointAt(int page, Vector2 screenPoint)
    {
        var rect = Picture(page);
        Assert.True(rect.TryScreenPointToLocal(screenPoint, null, out var local));
        return (local - rect.Rect.Min) / rect.Rect.Size;
    }

    /// <summary>Where that point of the picture is on the screen now.</summary>
    public Vector2 ScreenPointOf(int page, Vector2 share)
    {
        var rect = Picture(page);
        var world = rect.Node.TransformPoint(new Vector3(rect.Rect.Min + share * rect.Rect.Size, 0));
        return new Vector2(world.X, world.Y);
    }

    /// <summary>One finger from <paramref name="from"/> by <paramref name="by"/> in <paramref name="steps"/> frames, then lifted.</summary>
    public void Drag(Vector2 from, Vector2 by, int steps = 5, bool lift = true)
    {
        Input.Press(0, from);
        App.RunFrames(1);
        for (var i = 1; i <= steps; i++)
        {
            Input.Move(0, from + by * i / steps);
            App.RunFrames(1);
        }

        if (!lift) return;
        Input.Release(0);
        App.RunFrames(1);
    }

    /// <summary>Two fingers about <paramref name="centre"/>, <paramref name="from"/> apart, spread (or closed) to <paramref name="to"/>.</summary>
    public void Pinch(Vector2 centre, float from, float to, int steps = 4, bool lift = true)
    {
        var half = new Vector2(from / 2, 0);
        Input.Press(0, centre - half);
        Input.Press(1, centre + half);
        App.RunFrames(2);
        for (var i = 1; i <= steps; i++)
        {
            half = new Vector2((from + (to - from) * i / steps) / 2, 0);
            Input.Move(0, centre - half);
            Input.Move(1, centre + half);
            App.RunFrames(1);
        }

        if (!lift) return;
        Lift();
    }

    public void Lift()
    {
        Input.Release(0);
        Input.Release(1);
        App.RunFrames(2);
    }

    public void Tap(Vector2 at)
    {
        Input.Press(0, at);
        App.RunFrames(1);
        Input.Release(0);
        App.RunFrames(1);
    }

    public void PressBack()
    {
        Input.PressBack();
        App.RunFrames(1);
    }

    public void Dispose() => App.Root.DestroyImmediate();
}
