/*
 * Draws any page from its number alone, so a page can be published, thrown away and drawn again
 * later for a picture. Grey makes the bitmap, and Draw seeds one Random with the page number,
 * chooses the layout by KindOf and hands that Random on to the drawing helpers. The order of the
 * random calls is therefore part of the page: adding, removing or moving one changes whatever is
 * drawn after it. The fonts and picture files are fixed in the constructor, so pages repeat only
 * while the machine's files stay the same. The cache of decoded pictures is the one state that
 * changes later, and it has a lock because pages are drawn on several threads.
 */
using System.Runtime.InteropServices;
using OpenCvSharp;
using SkiaSharp;

namespace Orvo.Benchmarks.Catalogue;

/// <summary>
/// A back catalogue of magazine pages made from what this machine holds: its TrueType fonts and the pictures its
/// packages install (and the demo's gallery). Page n is the same every time: photographs with a headline, text in
/// columns, adverts, or a mix of them, A4 at 1000 x 1414 pixels.
/// </summary>
public sealed class CataloguePages
{
    /// <summary>
    /// The fixed coordinates in Draw are laid out for this size.
    /// </summary>
    public const int Width = 1000, Height = 1414;
    /// <summary>
    /// The position matters: KindOf picks by page number modulo the length. A new kind would change
    /// the kind of existing pages, and without a case of its own in Draw it would be drawn as
    /// mixed.
    /// </summary>
    public static readonly string[] Kinds = ["photograph", "columns", "advert", "mixed"];

    private static readonly string[] PictureFolders = ["/usr/share/backgrounds", "/usr/share/wallpapers", "/usr/share/stellarium", "/usr/share/pixmaps"];
    // Words of one to four syllables: a language's worth of them, as a magazine's text has.
    private static readonly string[] Syllables =
        ("ba be bi bo bu da de di do du fa fe fi fo ka ke ki ko ku la le li lo lu ma me mi mo mu na ne ni no nu " +
         "pa pe pi po ra re ri ro ru sa se si so su ta te ti to tu va ve vi vo wa we ya yo za ze an en in on un " +
         "ar er ir or ur al el il ol st tr br gr pl sh ch th ng nd rt lm").Split(' ');

    /// <summary>
    /// Never empty after the constructor, which falls back to the default typeface.
    /// </summary>
    private readonly SKTypeface[] _faces;
    private readonly string[] _pictureFiles;
    /// <summary>
    /// Keyed by the index in _pictureFiles, holding the reduced grey versions.
    /// </summary>
    private readonly Dictionary<int, SKBitmap> _pictures = [];
    private readonly object _gate = new();

    /// <summary>
    /// Reads every candidate picture in full to hash it, so one instance should be made and shared.
    /// </summary>
    public CataloguePages(string demoGallery)
    {
        // Sorted because the file system promises no order, and a random index must lead to the
        // same font in each run.
        var fonts = Directory.Exists("/usr/share/fonts") ? Directory.GetFiles("/usr/share/fonts", "*.ttf", SearchOption.AllDirectories).Order().ToArray() : [];
        _faces = fonts.Select(SKTypeface.FromFile).Where(f => f is not null).ToArray();
        if (_faces.Length == 0) _faces = [SKTypeface.Default];
        // Keeps JPEG and PNG files over 40,000 bytes in a fixed order. After equal contents are
        // dropped, a second file of the same name goes too, even if its contents differ.
        _pictureFiles = PictureFolders.Where(Directory.Exists)
            .SelectMany(f => Directory.GetFiles(f, "*.*", SearchOption.AllDirectories))
            .Concat(Directory.Exists(demoGallery) ? Directory.GetFiles(demoGallery) : [])
            .Where(f => f.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            .Where(f => new FileInfo(f).Length > 40_000).Order()
            // Packages install the same picture in several places: each once, so no two halves share one.
            .DistinctBy(f => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f))))
            .DistinctBy(Path.GetFileName).ToArray();
    }

    public int Fonts => _faces.Length;

    public int PictureFiles => _pictureFiles.Length;

    /// <summary>Pages from this number on are not the catalogue's: they are drawn from the other half of the pictures.</summary>
    public const int Foreign = 1_000_000;

    /// <summary>
    /// Page 6 gives 6 % 4 = 2, an advert. The number must not be negative.
    /// </summary>
    public static string KindOf(int page) => Kinds[page % Kinds.Length];

    /// <summary>Page <paramref name="page"/> in grey.</summary>
    public Mat Grey(int page)
    {
        // The caller owns the Mat it gets and must dispose it.
        using var bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Gray8, SKAlphaType.Opaque));
        // The canvas is disposed before the pixels are read, so the drawing is finished by then.
        using (var canvas = new SKCanvas(bitmap))
            Draw(canvas, page);
        var grey = new Mat(Height, Width, MatType.CV_8UC1);
        var row = new byte[Width];
        // Copied row by row because a row in either image may take more bytes than its pixels. The
        // array in between is needed as Marshal.Copy does not copy from pointer to pointer.
        for (var y = 0; y < Height; y++)
        {
            Marshal.Copy(bitmap.GetPixels() + y * bitmap.RowBytes, row, 0, Width);
            Marshal.Copy(row, 0, grey.Ptr(y), Width);
        }

        return grey;
    }

    private void Draw(SKCanvas canvas, int page)
    {
        // Page 0 gets seed 17 and page 1 gets 7936. From page 271,182 on the product exceeds an
        // int and wraps in C#'s default arithmetic, which still gives one fixed seed for each
        // page.
        var random = new Random(page * 7919 + 17);
        var paper = (byte)random.Next(225, 250);
        canvas.Clear(new SKColor(paper, paper, paper));
        var face = _faces[random.Next(_faces.Length)];
        // Every page carries its magazine's masthead and page number, as pages of one publication do.
        using var ink = new SKPaint { Color = SKColors.Black, IsAntialias = true };
        using var small = new SKFont(face, 22);
        // Page 100 reads "No. 3" and "page 5". Foreign pages carry the line too, so the masthead
        // alone does not tell them from the catalogue's.
        canvas.DrawText($"THE ORVO WEEKLY · No. {page / 48 + 1} · page {page % 48 + 1}", 60, 50, small, ink);
        canvas.DrawRect(60, 62, Width - 120, 3, ink);
        switch (KindOf(page))
        {
            case "photograph":
                Picture(canvas, random, new SKRect(60, 200, Width - 60, 1050), page);
                Headline(canvas, random, face, 60, 160, 64);
                Columns(canvas, random, face, new SKRect(60, 1090, Width - 60, Height - 60), 2, 22);
                break;
            case "columns":
                Headline(canvas, random, face, 60, 150, 56);
                Columns(canvas, random, face, new SKRect(60, 200, Width - 60, Height - 60), 3, 20);
                break;
            case "advert":
                Advert(canvas, random, face, new SKRect(40, 90, Width - 40, Height - 40), page);
                break;
            default:
                Headline(canvas, random, face, 60, 140, 48);
                Columns(canvas, random, face, new SKRect(60, 180, 480, Height - 60), 1, 20);
                Picture(canvas, random, new SKRect(520, 180, Width - 60, 700), page);
                Advert(canvas, random, face, new SKRect(520, 740, Width - 60, Height - 60), page);
                break;
        }
    }

    /// <summary>
    /// Writes three to five words on one line with y as the baseline. The width is not measured, so
    /// what runs past the page's edge is cut off.
    /// </summary>
    private static void Headline(SKCanvas canvas, Random random, SKTypeface face, float x, float y, float size)
    {
        using var paint = new SKPaint { Color = SKColors.Black, IsAntialias = true };
        using var font = new SKFont(face, size) { Embolden = true };
        canvas.DrawText(Sentence(random, 3 + random.Next(3), capital: true), x, y, font, paint);
    }

    private static void Columns(SKCanvas canvas, Random random, SKTypeface face, SKRect area, int columns, float size)
    {
        using var paint = new SKPaint { Color = new SKColor(30, 30, 30), IsAntialias = true };
        using var font = new SKFont(face, size);
        var gap = 24f;
        // Three columns in an area 880 wide leave (880 - 48) / 3, about 277 pixels each.
        var width = (area.Width - gap * (columns - 1)) / columns;
        for (var c = 0; c < columns; c++)
        {
            var x = area.Left + c * (width + gap);
            // y is the text's baseline, so the first line starts one font size below the top.
            for (var y = area.Top + size; y < area.Bottom; y += size * 1.35f)
            {
                var line = "";
                // Adds words until one no longer fits. That word is dropped and not carried to the
                // next line, though its random numbers are used up.
                while (true)
                {
                    var next = line.Length == 0 ? Word(random) : line + " " + Word(random);
                    if (font.MeasureText(next) > width) break;
                    line = next;
                }

                // y moves before the line is drawn, so the gap appears above this line.
                if (random.Next(9) == 0) y += size * 0.8f;   // a paragraph ends
                canvas.DrawText(line, x, y, font, paint);
            }
        }
    }

    /// <summary>A crop of one of the pictures: the catalogue's pages take the even ones, other pages the odd ones, so they share none.</summary>
    private void Picture(SKCanvas canvas, Random random, SKRect area, int page)
    {
        if (_pictureFiles.Length == 0)
        {
            Shapes(canvas, random, area);
            return;
        }

        // With 7 files half is 3: the catalogue uses 0, 2 and 4, foreign pages 1, 3 and 5. With a
        // single file the index is held at 0.
        var half = Math.Max(1, _pictureFiles.Length / 2);
        var picture = PictureAt(Math.Min(_pictureFiles.Length - 1, 2 * random.Next(half) + (page >= Foreign ? 1 : 0)));
        // A crop of its own: the same photograph appears on other pages, never cut the same way.
        var scale = 0.4f + (float)random.NextDouble() * 0.6f;
        // The crop takes the area's proportions unless the picture is too low. For a 1000 x 600
        // picture, an area of 880 x 850 and scale 0.8, w is 800 and h would be 772 but is held to
        // 600, so the crop is stretched.
        var w = Math.Min(picture.Width, (int)(picture.Width * scale));
        var h = Math.Min(picture.Height, (int)(w * area.Height / area.Width));
        var x = random.Next(Math.Max(1, picture.Width - w));
        var y = random.Next(Math.Max(1, picture.Height - h));
        using var paint = new SKPaint();
        canvas.DrawBitmap(picture, new SKRect(x, y, x + w, y + h), area, paint);
    }

    private void Advert(SKCanvas canvas, Random random, SKTypeface face, SKRect area, int page)
    {
        // The gradient runs from shade to 255 - shade, and the text colour is chosen against
        // shade, the tone at the top left where the title stands: 60 gives white text.
        var shade = (byte)random.Next(40, 200);
        using var background = new SKPaint
        {
            Shader = SKShader.CreateLinearGradient(new SKPoint(area.Left, area.Top), new SKPoint(area.Right, area.Bottom),
                [new SKColor(shade, shade, shade), new SKColor((byte)(255 - shade), (byte)(255 - shade), (byte)(255 - shade))], SKShaderTileMode.Clamp),
        };
        canvas.DrawRect(area, background);
        Shapes(canvas, random, area);
        // About half the adverts get a picture. The random number is drawn only if there are
        // picture files, and the texts come afterwards so that they lie on top.
        if (_pictureFiles.Length > 0 && random.Next(2) == 0)
            Picture(canvas, random, new SKRect(area.Left + area.Width * 0.1f, area.Top + area.Height * 0.35f, area.Right - area.Width * 0.1f, area.Bottom - area.Height * 0.2f), page);
        using var paint = new SKPaint { Color = shade > 128 ? SKColors.Black : SKColors.White, IsAntialias = true };
        // An advert 920 wide is held to size 90, while the one on a mixed page, 420 wide, gets
        // about 47.
        using var font = new SKFont(face, Math.Min(90, area.Width / 9)) { Embolden = true };
        canvas.DrawText(Sentence(random, 2, capital: true).ToUpperInvariant(), area.Left + 30, area.Top + font.Size + 30, font, paint);
        using var offer = new SKFont(face, font.Size * 0.5f);
        canvas.DrawText($"from {random.Next(5, 500)}.{random.Next(10, 99)} · {Sentence(random, 3, capital: false)}", area.Left + 30, area.Bottom - 40, offer, paint);
    }

    private static void Shapes(SKCanvas canvas, Random random, SKRect area)
    {
        using var paint = new SKPaint { IsAntialias = true };
        // The limit is drawn anew before each round, giving 6 to 15 shapes. Moving the call out of
        // the loop would change the rest of the page.
        for (var i = 0; i < 6 + random.Next(10); i++)
        {
            var grey = (byte)random.Next(256);
            paint.Color = new SKColor(grey, grey, grey, 200);
            var (x, y) = (area.Left + (float)random.NextDouble() * area.Width, area.Top + (float)random.NextDouble() * area.Height);
            // Only the centre is kept within the area; a shape may reach beyond its edge.
            var r = 20 + (float)random.NextDouble() * area.Width / 5;
            if (random.Next(2) == 0) canvas.DrawCircle(x, y, r, paint);
            else canvas.DrawRect(x - r, y - r / 2, 2 * r, r, paint);
        }
    }

    private SKBitmap PictureAt(int index)
    {
        // Held while decoding too, so threads wanting the same picture decode it once. The bitmap
        // stays in the cache for other pages, so callers must not dispose it.
        lock (_gate)
        {
            if (_pictures.TryGetValue(index, out var cached)) return cached;
            // A file that cannot be decoded is replaced by an empty bitmap, and the page is still
            // drawn.
            using var full = SKBitmap.Decode(_pictureFiles[index]) ?? new SKBitmap(800, 600);
            // Brings the longer side down to 1000 and never enlarges: 4000 x 3000 becomes 1000 x
            // 750. The lower limit of 1 keeps a very narrow picture from losing a side.
            var scale = Math.Min(1.0, 1000.0 / Math.Max(full.Width, full.Height));
            var picture = full.Resize(new SKImageInfo(Math.Max(1, (int)(full.Width * scale)), Math.Max(1, (int)(full.Height * scale)), SKColorType.Gray8, SKAlphaType.Opaque),
                SKSamplingOptions.Default);
            _pictures[index] = picture;
            return picture;
        }
    }

    private static string Word(Random random) =>
        string.Concat(Enumerable.Range(0, 1 + random.Next(4)).Select(_ => Syllables[random.Next(Syllables.Length)]));

    /// <summary>
    /// Needs at least one word when capital is set, because it reads the first character.
    /// </summary>
    private static string Sentence(Random random, int words, bool capital)
    {
        var text = string.Join(' ', Enumerable.Range(0, words).Select(_ => Word(random)));
        return capital ? char.ToUpperInvariant(text[0]) + text[1..] : text;
    }
}
