using System.Numerics;
using Orvo.Desktop.Rendering;
using Orvo.Desktop.Tests.Host;
using Orvo.Platform.Core;
using Orvo.Platform.UI;
using Orvo.Platform.UI.Views;

namespace Orvo.Desktop.Tests.Rendering;

/// <summary>
/// Screen text drawn from the text cache against the same text drawn glyph by glyph (the cache switched
/// off), pixel for pixel, in a real window; and what the cache holds as texts change and screens go.
/// Every frame is drawn in full here (no picture of the still part), so that every line is drawn.
/// </summary>
[Collection(HostWindowCollection.Name)]
public sealed class TextCacheWindowTests : IDisposable
{
    private readonly HostWindowFixture _window;
    private readonly WindowScenes _scenes;

    public TextCacheWindowTests(HostWindowFixture window)
    {
        _window = window;
        _scenes = new WindowScenes(window);
        window.Invoke(() =>
        {
            window.Host.Renderer.Layer.Enabled = false;
            FreeEveryLine();
        });
    }

    public enum Case
    {
        Body,
        SmallOnAPanel,
        LargeWithUmlauts,
        ScaledToAFractionalSize,
        HalfTransparent,
        InAFadingGroup,
        CutByAClip,
        AtAFractionalPosition,
        Turned,
    }

    [Theory]
    [InlineData(Case.Body, true)]
    [InlineData(Case.SmallOnAPanel, true)]
    [InlineData(Case.LargeWithUmlauts, true)]
    [InlineData(Case.ScaledToAFractionalSize, true)]
    [InlineData(Case.HalfTransparent, true)]
    [InlineData(Case.InAFadingGroup, true)]
    [InlineData(Case.CutByAClip, true)]
    [InlineData(Case.AtAFractionalPosition, true)]
    [InlineData(Case.Turned, false)]
    public void Text_drawn_from_the_cache_shows_the_pixels_its_glyphs_would(Case kind, bool cached)
    {
        _window.Invoke(() =>
        {
            Build(kind);
            var (direct, fromCache) = BothWays();
            Assert.Equal(cached, _window.Host.Texts.Count > 0);
            AssertSamePicture(direct, fromCache, inkAtLeast: 200);
        });
    }

    /// <summary>
    /// A label that changes every frame is never worth rendering (held: none); one that changes more slowly,
    /// as a clock's, is held once it is drawn a second time (a still screen is drawn again every so often),
    /// and its old line goes as soon as the new one is drawn.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(40, 1)]
    public void A_label_whose_text_keeps_changing_holds_at_most_its_current_line(int framesPerText, int held)
    {
        _window.Invoke(() =>
        {
            var label = _scenes.Overlay().Add<TextView>(new Vector2(20, 800), new Vector2(400, 40));
            label.FontSize = 24;
            var most = 0;
            for (var frame = 0; frame < TextCache.UnusedFrames * 2; frame++)
            {
                label.Text = $"{frame / framesPerText} seconds";
                _window.Host.RunOneFrame();
                most = Math.Max(most, _window.Host.Texts.Count);
                Assert.True(_window.Host.Texts.PageCount <= 1, $"{_window.Host.Texts.PageCount} pages");
            }

            Assert.Equal(held, most);
        });
    }

    [Fact]
    public void Lines_of_a_screen_switched_off_are_freed_and_their_pages_given_back()
    {
        _window.Invoke(() =>
        {
            var canvas = _scenes.Overlay();
            for (var i = 0; i < 40; i++) canvas.Add<TextView>(new Vector2(10, 20 + i * 22), new Vector2(500, 22)).Text = $"line {i} of the list";
            _window.Frames();
            _window.Frames();
            Assert.Equal(40, _window.Host.Texts.Count);

            canvas.Root.SetActive(false);
            _window.Frames(TextCache.UnusedFrames + 2);
            Assert.Equal((0, 0), (_window.Host.Texts.Count, _window.Host.Texts.PageCount));
        });
    }

    [Fact]
    public void Lines_beyond_what_the_cache_holds_are_drawn_glyph_by_glyph()
    {
        _window.Invoke(() =>
        {
            // Lines of 60 pixels, wider than the window: seven to a page, so the pages run out after 56;
            // the last ones, drawn last, are the ones on screen.
            var canvas = _scenes.Overlay();
            const int lines = 70;
            for (var i = 0; i < lines; i++)
            {
                var line = canvas.Add<TextView>(new Vector2(5, 950 - 70 - (i - (lines - 12)) * 70), new Vector2(1000, 70));
                line.Text = $"{i}: Überschrift über die ganze Breite";
                line.FontSize = 60;
                line.Wrap = false;
            }

            var (direct, fromCache) = BothWays();
            Assert.Equal(TextCache.MaxPages, _window.Host.Texts.PageCount);
            Assert.InRange(_window.Host.Texts.Count, 1, lines - 1);
            AssertSamePicture(direct, fromCache, inkAtLeast: 5_000);
        });
    }

    public void Dispose() => _window.Invoke(() =>
    {
        _scenes.SwitchOff();
        FreeEveryLine();
        _window.Host.Renderer.Layer.Enabled = true;
    });

    /// <summary>Switched off for a frame, the cache lets go of every line (other tests' too): a test starts from an empty cache.</summary>
    private void FreeEveryLine()
    {
        _window.Host.Texts.Enabled = false;
        _window.Host.RunOneFrame();
        _window.Host.Texts.Enabled = true;
    }

    /// <summary>The window as drawn glyph by glyph, then as drawn from the cache.</summary>
    private (PngImage Direct, PngImage FromCache) BothWays()
    {
        _window.Host.Texts.Enabled = false;
        var direct = _window.Frames();
        Assert.Equal(0, _window.Host.Texts.Count);
        _window.Host.Texts.Enabled = true;
        _window.Frames();   // a line is rendered into the cache the second frame it is drawn in
        return (direct, _window.Frames());
    }

    private void Build(Case kind)
    {
        var canvas = _scenes.Overlay();
        var panel = canvas.Add<ImageView>(new Vector2(0, 300), new Vector2(540, 360));
        panel.Color = UiColor.FromBytes(40, 90, 150);
        var parent = panel.Node;
        var at = new Vector2(20, 150);
        if (kind == Case.CutByAClip)
        {
            // A dark viewport over the middle of the line: the text under it is cut at its edges.
            var clip = WindowScenes.Add<ImageView>(panel.Node, new Vector2(100, 140), new Vector2(200, 100));
            clip.Color = UiColor.FromBytes(20, 20, 20);
            clip.Node.AddComponent<RectClip>();
            (parent, at) = (clip.Node, at - new Vector2(100, 140));
        }

        var text = WindowScenes.Add<TextView>(parent, at, new Vector2(500, 80));
        text.Text = "Harbour lights, Grüße — 12:45";
        text.FontSize = 22;
        text.Color = UiColor.FromBytes(250, 230, 120);
        switch (kind)
        {
            case Case.SmallOnAPanel:
                text.FontSize = 9;
                text.Color = UiColor.White;
                break;
            case Case.LargeWithUmlauts:
                text.Text = "Äpfel, Öl, Übermaß";
                text.FontSize = 64;
                break;
            case Case.ScaledToAFractionalSize:
                text.Node.LocalScale = new Vector3(1.37f, 1.37f, 1);
                break;
            case Case.HalfTransparent:
                text.Color = UiColor.FromBytes(255, 255, 255).WithAlpha(0.5f);
                break;
            case Case.InAFadingGroup:
                panel.Node.AddComponent<FadeGroup>().Alpha = 0.4f;
                break;
            case Case.AtAFractionalPosition:
                text.Rect.AnchoredPosition += new Vector2(0.37f, 0.61f);
                text.FontSize = 17.4f;
                break;
            case Case.Turned:
                text.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
                break;
        }
    }

    /// <summary>Pixels that are not the window's or the panel's plain colour.</summary>
    private static int Inked(PngImage image)
    {
        var count = 0;
        for (var y = 0; y < image.Height; y++)
        for (var x = 0; x < image.Width; x++)
            if (!PngImage.Near(image[x, y], (40, 90, 150), 0) && !PngImage.Near(image[x, y], (24, 26, 30), 0) && !PngImage.Near(image[x, y], (20, 20, 20), 0)) count++;
        return count;
    }

    /// <summary>
    /// The text shows the same pixels, but for a level or two where two glyphs' edges share a pixel: drawn
    /// glyph by glyph, the screen's colour is rounded between the two; from the cache, their summed coverage
    /// is rounded once. Anything misplaced, flipped, lost or mistinted differs by far more, in many pixels.
    /// </summary>
    private static void AssertSamePicture(PngImage direct, PngImage fromCache, int inkAtLeast)
    {
        var inked = Inked(direct);
        Assert.True(inked >= inkAtLeast, $"{inked} pixels of text");
        var (differing, largest) = Compare(direct, fromCache);
        Assert.True(largest <= 2 && differing <= inked / 10, $"{differing} of {inked} pixels differ, by up to {largest}");
    }

    private static (int Differing, int Largest) Compare(PngImage a, PngImage b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        var (differing, largest) = (0, 0);
        for (var y = 0; y < a.Height; y++)
        for (var x = 0; x < a.Width; x++)
        {
            var (p, q) = (a[x, y], b[x, y]);
            var difference = Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B)));
            if (difference == 0) continue;
            differing++;
            largest = Math.Max(largest, difference);
        }

        return (differing, largest);
    }
}
