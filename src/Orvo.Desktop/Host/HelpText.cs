using System.Text;
using Orvo.Desktop.Desk;
using Orvo.Desktop.Input;
using Orvo.Desktop.Scripting;

namespace Orvo.Desktop.Host;

/// <summary>
/// The keys, options and script commands in one listing, for --help and for the help overlay (F1), which
/// shows it in the app's language.
/// </summary>
public static class HelpText
{
    public static IReadOnlyList<(string Left, string Right)> KeyLines(KeyBindings keys)
    {
        var lines = new List<(string, string)> { ("Keys", "") };
        // Bindings without a name of their own are listed by a line that names them together (1 - 9). The
        // desk's keys are listed always, so --help shows them without a window or a desk.
        lines.AddRange(keys.All.Concat(Desk.DeskBackdrop.KeyHelp).Where(k => k.Keys.Length > 0).Select(k => ("  " + k.Keys, k.Meaning)));
        lines.Add(("  Up / Down, Page Up / Page Down", "scroll this help"));
        return lines;
    }

    /// <summary>Every line; in German where <paramref name="german"/> (the option and command names stay as typed).</summary>
    public static IReadOnlyList<(string Left, string Right)> Lines(KeyBindings keys, bool german)
    {
        return german ? [.. Lines(keys).Select(l => HelpGerman.Of(l.Left, l.Right))] : Lines(keys);
    }

    public static IReadOnlyList<(string Left, string Right)> Lines(KeyBindings keys)
    {
        var lines = KeyLines(keys).ToList();
        lines.Add(("", ""));
        lines.Add(("Options", ""));
        lines.AddRange(HostOptions.Descriptions.Select(o => ("  " + o.Option, o.Meaning)));
        lines.AddRange(Desk.DeskOptions.Descriptions.Select(o => ("  " + o.Option, o.Meaning)));
        lines.Add(("", ""));
        lines.Add(("Script lines (--script FILE)", ""));
        lines.AddRange(ScriptParser.Usage.Select(u => ("  " + u.Usage, u.Meaning)));
        return lines;
    }

    public static string Build(KeyBindings keys)
    {
        var lines = Lines(keys);
        var width = lines.Max(l => l.Left.Length) + 2;
        var text = new StringBuilder("Orvo desktop: the phone app in a window.\nUsage: orvo [options]\n\n");
        foreach (var (left, right) in lines) text.AppendLine(right.Length == 0 ? left : left.PadRight(width) + right);
        return text.ToString();
    }
}
