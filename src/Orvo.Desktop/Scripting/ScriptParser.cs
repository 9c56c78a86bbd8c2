/*
 * Turns script text into the list of commands that ScriptRunner plays, checking argument counts,
 * numbers and key names before anything runs. Parse hands each remaining line to ParseLine, whose
 * switch builds a ScriptCommand from the verb, its numbers or text, and the line number. Numeric
 * arguments go through the local functions Numbers and Duration, key names through KeyName. The
 * numbers keep the order in which they are written, and ScriptRunner reads them by index, so both
 * must change together.
 */
using System.Globalization;

namespace Orvo.Desktop.Scripting;

/// <summary>
/// Reads a script: one command a line, blank lines and lines starting with '#' ignored.
/// A script with any bad line is refused as a whole, so a run never stops halfway through a typo.
/// </summary>
public static class ScriptParser
{
    /// <summary>The commands and their arguments, as --help prints them.</summary>
    public static IReadOnlyList<(string Usage, string Meaning)> Usage { get; } =
    [
        ("wait SECONDS", "let time pass (frame times summed)"),
        ("wait N frames", "let N frames pass"),
        ("wait video [SECONDS]", "until a video shows its picture (at most SECONDS, 10 unless given)"),
        ("tap X Y", "touch and release at a point"),
        ("drag X1 Y1 X2 Y2 SECONDS", "one finger from one point to another"),
        ("pinch X Y D1 D2 SECONDS", "two fingers about X Y, apart D1 then D2"),
        ("scroll X Y NOTCHES", "turn the mouse wheel at a point (negative: towards you)"),
        ("key NAME", "press a key: Escape, Backspace, Enter, F1, 1, W, ..."),
        ("hold NAME SECONDS", "hold a key down (W A S D, R, F, ... move the desk camera)"),
        ("type TEXT", "type the rest of the line"),
        ("rotate", "turn the phone (when the app allows)"),
        ("screenshot PATH", "save the window as PNG"),
        ("quit", "end the program"),
    ];

    /// <summary>How long `wait video` waits unless told: a video's first picture takes a second or two on a busy machine.</summary>
    private const float DefaultVideoWaitSeconds = 10;

    /// <summary>
    /// Text with nothing but blanks and comments gives an empty list, on which ScriptRunner is
    /// finished at once.
    /// </summary>
    public static IReadOnlyList<ScriptCommand> Parse(string text)
    {
        var commands = new List<ScriptCommand>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            commands.Add(ParseLine(line, i + 1));
        }

        return commands;
    }

    private static ScriptCommand ParseLine(string line, int number)
    {
        var space = line.IndexOf(' ');
        // Only the verb is lowercased; the rest keeps its case for key names, typed text and
        // paths.
        var verb = (space < 0 ? line : line[..space]).ToLowerInvariant();
        var rest = space < 0 ? "" : line[(space + 1)..].Trim();
        var words = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);

        // The numbers after the first `skip` words, which the verb reads itself.
        ScriptCommand Numbers(ScriptVerb kind, int count, int skip = 0)
        {
            // The count must match exactly: "hold W 2" has skip 1 and count 1, so two words.
            if (words.Length != skip + count) throw Error(number, $"'{verb}' takes {count} numbers");
            var values = new float[count];
            for (var k = 0; k < count; k++)
            {
                var word = words[skip + k];
                // The invariant culture reads 0.5 alike on every machine. NaN and infinity parse
                // as floats but are refused, since a wait for either would never end.
                if (!float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out values[k]) || !float.IsFinite(values[k]))
                    throw Error(number, $"'{word}' is not a number");
            }

            return new ScriptCommand(kind, values, "", number);
        }

        ScriptCommand Duration(ScriptVerb kind, int count, int skip = 0)
        {
            var command = Numbers(kind, count, skip);
            // The seconds come last in every verb that uses this, so negative coordinates pass.
            // Zero is allowed.
            if (command.Numbers[^1] < 0) throw Error(number, "a duration cannot be negative");
            return command;
        }

        switch (verb)
        {
            // Must stand before the plain wait, which would refuse "wait 3 frames" for having two
            // words.
            case "wait" when words is [var frames, "frames" or "frame"]:
                // NumberStyles.None admits digits only, so "-1" and "1.5" fail; 0 passes and takes
                // no frame.
                if (!int.TryParse(frames, NumberStyles.None, CultureInfo.InvariantCulture, out var count))
                    throw Error(number, $"'{frames}' is not a whole number of frames");
                return new ScriptCommand(ScriptVerb.WaitFrames, [count], "", number);
            case "wait" when words is ["video", ..]:
                return words.Length == 1 ? new ScriptCommand(ScriptVerb.WaitVideo, [DefaultVideoWaitSeconds], "", number) : Duration(ScriptVerb.WaitVideo, 1, skip: 1);
            case "wait":
                return Duration(ScriptVerb.WaitSeconds, 1);
            case "tap":
                return Numbers(ScriptVerb.Tap, 2);
            case "drag":
                return Duration(ScriptVerb.Drag, 5);
            case "pinch":
                return Duration(ScriptVerb.Pinch, 5);
            case "scroll":
                // Not a Duration, because the last number may be negative.
                return Numbers(ScriptVerb.Scroll, 3);
            case "key":
                if (words.Length != 1) throw Error(number, "'key' takes one key name");
                return new ScriptCommand(ScriptVerb.Key, [], KeyName(words[0], number), number);
            case "hold":
                if (words.Length != 2) throw Error(number, "'hold' takes a key name and seconds");
                // Numbers leaves Text empty, so the key name is filled in afterwards.
                return Duration(ScriptVerb.Hold, 1, skip: 1) with { Text = KeyName(words[0], number) };
            case "type":
                if (rest.Length == 0) throw Error(number, "'type' needs text");
                // Takes rest, not words, so that runs of spaces inside the text survive.
                return new ScriptCommand(ScriptVerb.Type, [], rest, number);
            case "rotate":
                return Numbers(ScriptVerb.Rotate, 0);
            case "screenshot":
                if (rest.Length == 0) throw Error(number, "'screenshot' needs a file path");
                return new ScriptCommand(ScriptVerb.Screenshot, [], rest, number);
            case "quit":
                return Numbers(ScriptVerb.Quit, 0);
            default:
                throw Error(number, $"unknown command '{verb}'");
        }
    }

    /// <summary>
    /// Stores the key's own spelling instead of the typed word, because ScriptRunner parses it back
    /// and does so case-sensitively for hold.
    /// </summary>
    private static string KeyName(string word, int line) =>
        ScriptKeys.TryParse(word, out var key)
            ? key.ToString()
            : throw Error(line, $"'{word}' is not a key name (Escape, Backspace, Enter, F1, A, 1, ...)");

    private static FormatException Error(int line, string message) => new($"line {line}: {message}");
}
