using System.Globalization;
using System.Text;

namespace Orvo.ContentService.Tests.Publishing;

/// <summary>
/// Writes small A4 PDFs of made-up magazine pages: each page a headline and a block pattern of grey rectangles
/// and lines of small print drawn from its seed, so pages with different seeds look different and pages with the
/// same seed alike.
/// </summary>
public static class TinyPdf
{
    private const int Width = 595, Height = 842;

    /// <summary>Writes one page per seed of <paramref name="seeds"/> to <paramref name="path"/>.</summary>
    public static void Write(string path, IReadOnlyList<int> seeds)
    {
        var objects = new List<string>
        {
            "<< /Type /Catalog /Pages 2 0 R >>",
            "", // the page tree, once the pages' numbers are known
            "<< /Type /Font /Subtype /Type1 /BaseFont /Helvetica-Bold >>",
        };
        var kids = new List<int>();
        foreach (var seed in seeds)
        {
            var content = Content(seed);
            objects.Add($"<< /Length {Encoding.ASCII.GetByteCount(content)} >>\nstream\n{content}\nendstream");
            objects.Add($"<< /Type /Page /Parent 2 0 R /MediaBox [0 0 {Width} {Height}] /Resources << /Font << /F1 3 0 R >> >> /Contents {objects.Count} 0 R >>");
            kids.Add(objects.Count);
        }
        objects[1] = $"<< /Type /Pages /Kids [{string.Join(" ", kids.Select(k => $"{k} 0 R"))}] /Count {kids.Count} >>";

        var text = new StringBuilder("%PDF-1.4\n");
        var offsets = new List<int>();
        for (var i = 0; i < objects.Count; i++)
        {
            offsets.Add(Encoding.ASCII.GetByteCount(text.ToString()));
            text.Append(CultureInfo.InvariantCulture, $"{i + 1} 0 obj\n{objects[i]}\nendobj\n");
        }
        var xref = Encoding.ASCII.GetByteCount(text.ToString());
        text.Append(CultureInfo.InvariantCulture, $"xref\n0 {objects.Count + 1}\n0000000000 65535 f \n");
        foreach (var offset in offsets) text.Append(CultureInfo.InvariantCulture, $"{offset:D10} 00000 n \n");
        text.Append(CultureInfo.InvariantCulture, $"trailer\n<< /Size {objects.Count + 1} /Root 1 0 R >>\nstartxref\n{xref}\n%%EOF\n");
        File.WriteAllText(path, text.ToString(), Encoding.ASCII);
    }

    private static string Content(int seed)
    {
        var random = new Random(seed);
        var page = new StringBuilder();
        void Line(FormattableString line) => page.AppendLine(line.ToString(CultureInfo.InvariantCulture));

        // Blocks and triangles of grey, big and small: what still shows when the page is seen small.
        for (var i = 0; i < 40; i++)
        {
            var (w, h) = (random.Next(20, 170), random.Next(20, 150));
            Line($"{random.Next(0, 85) / 100.0:0.00} g {random.Next(20, Width - w - 20)} {random.Next(150, Height - h - 110)} {w} {h} re f");
        }
        for (var i = 0; i < 24; i++)
        {
            var (x, y, s) = (random.Next(30, Width - 110), random.Next(150, Height - 200), random.Next(25, 80));
            Line($"{random.Next(0, 70) / 100.0:0.00} g {x} {y} m {x + s} {y + random.Next(0, s)} l {x + random.Next(0, s)} {y + s} l h f");
        }
        // A headline and small print of made-up words.
        Line($"0 g BT /F1 34 Tf 30 {Height - 70} Td (ISSUE {seed} PAGE {random.Next(100, 999)}) Tj ET");
        for (var i = 0; i < 10; i++)
        {
            var words = string.Join(' ', Enumerable.Range(0, 12).Select(_ => new string(Enumerable.Range(0, random.Next(2, 9)).Select(_ => (char)('a' + random.Next(26))).ToArray())));
            Line($"0.1 g BT /F1 8 Tf {random.Next(20, 60)} {40 + i * 10} Td ({words}) Tj ET");
        }
        return page.ToString();
    }
}
