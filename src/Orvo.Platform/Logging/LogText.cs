using System.Globalization;
using System.Text;

namespace Orvo.Platform.Logging;

/// <summary>
/// Text from outside made fit for one log line: at most <see cref="ExcerptBytes"/> of it, with its full length noted
/// when cut, control characters and bytes that are not UTF-8 written as escapes, so a hostile answer can neither
/// flood the log nor write raw bytes or forged lines into it.
/// </summary>
public static class LogText
{
    public const int ExcerptBytes = 4 * 1024;

    public static string Excerpt(ReadOnlySpan<byte> bytes, int limit = ExcerptBytes)
    {
        var shown = bytes[..Math.Min(bytes.Length, limit)];
        var text = new StringBuilder(shown.Length + 32);
        while (!shown.IsEmpty)
        {
            var status = System.Text.Rune.DecodeFromUtf8(shown, out var rune, out var used);
            if (status == System.Buffers.OperationStatus.NeedMoreData && bytes.Length > limit) break; // cut inside a character
            if (status != System.Buffers.OperationStatus.Done) text.Append(CultureInfo.InvariantCulture, $"\\x{shown[0]:X2}");
            else Append(text, rune);
            shown = shown[(status == System.Buffers.OperationStatus.Done ? used : 1)..];
        }

        if (bytes.Length > limit) text.Append(CultureInfo.InvariantCulture, $" … ({bytes.Length} bytes, first {limit} shown)");
        return text.ToString();
    }

    private static void Append(StringBuilder text, System.Text.Rune rune)
    {
        switch (rune.Value)
        {
            case '\n': text.Append("\\n"); break;
            case '\r': text.Append("\\r"); break;
            case '\t': text.Append("\\t"); break;
            default:
                if (System.Text.Rune.IsControl(rune) || rune.Value is 0x2028 or 0x2029)
                    text.Append(CultureInfo.InvariantCulture, $"\\u{rune.Value:X4}");
                else text.Append(rune.ToString());
                break;
        }
    }
}
