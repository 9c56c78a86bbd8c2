/*
 * Feeds script text to ScriptParser.Parse and checks the commands that come back: verb, numbers,
 * text and source line. Parsing needs no window and runs no command, so each case is one call on a
 * string. A line that cannot be read must end in a FormatException, not in a command left out.
 */
using Orvo.Desktop.Scripting;

namespace Orvo.Desktop.Tests.Scripting;

public sealed class ScriptParserTests
{
    [Fact]
    public void Reads_every_verb_and_skips_comments_and_blank_lines()
    {
        var commands = ScriptParser.Parse("""
            # a demo
            wait 0.5
            wait 3 frames
            wait video
            wait video 4

            tap 10 20
            drag 1 2 3 4 0.25
            pinch 270 480 50 300 1
            key escape
            type Grüße, 5 €
            rotate
            screenshot out/shot.png
            quit
            """);

        Assert.Equal(
            [ScriptVerb.WaitSeconds, ScriptVerb.WaitFrames, ScriptVerb.WaitVideo, ScriptVerb.WaitVideo, ScriptVerb.Tap, ScriptVerb.Drag, ScriptVerb.Pinch,
             ScriptVerb.Key, ScriptVerb.Type, ScriptVerb.Rotate, ScriptVerb.Screenshot, ScriptVerb.Quit],
            commands.Select(c => c.Verb));
        Assert.Equal([10f], commands[2].Numbers);   // unless told, a video is waited for 10 s
        Assert.Equal([4f], commands[3].Numbers);
        Assert.Equal([1f, 2, 3, 4, 0.25f], commands[5].Numbers);
        Assert.Equal("Grüße, 5 €", commands[8].Text);
        Assert.Equal("out/shot.png", commands[10].Text);
        Assert.Equal(7, commands[4].Line);
    }

    /// <summary>
    /// Case does not matter and a single digit becomes a word, so Text holds one spelling whatever
    /// the script wrote.
    /// </summary>
    [Theory]
    [InlineData("key 1", "One")]
    [InlineData("key 0", "Zero")]
    [InlineData("key f1", "F1")]
    [InlineData("key Up", "Up")]
    [InlineData("key w", "W")]
    public void Key_names_are_the_helps_names_or_digits(string line, string key)
    {
        Assert.Equal(key, ScriptParser.Parse(line)[0].Text);
    }

    [Fact]
    public void A_hold_names_its_key_and_seconds()
    {
        var hold = ScriptParser.Parse("hold d 1.5")[0];
        Assert.Equal((ScriptVerb.Hold, "D", 1.5f), (hold.Verb, hold.Text, hold.Numbers.Single()));
    }

    /// <summary>
    /// Two refusals are easy to lose: NaN, which float parsing accepts by itself, and numbers of
    /// several digits as keys, where only a single digit counts.
    /// </summary>
    [Theory]
    [InlineData("tapp 1 2", "line 1: unknown command 'tapp'")]
    [InlineData("tap 1", "line 1: 'tap' takes 2 numbers")]
    [InlineData("tap 1 x", "line 1: 'x' is not a number")]
    [InlineData("tap 1 NaN", "line 1: 'NaN' is not a number")]
    [InlineData("wait -1", "line 1: a duration cannot be negative")]
    [InlineData("wait 2.5 frames", "line 1: '2.5' is not a whole number of frames")]
    [InlineData("wait video soon", "line 1: 'soon' is not a number")]
    [InlineData("key Esc", "line 1: 'Esc' is not a key name")]
    [InlineData("key 256", "line 1: '256' is not a key name")]
    [InlineData("key 12", "line 1: '12' is not a key name")]
    [InlineData("hold D", "line 1: 'hold' takes a key name and seconds")]
    [InlineData("hold D -1", "line 1: a duration cannot be negative")]
    [InlineData("hold Dee 1", "line 1: 'Dee' is not a key name")]
    [InlineData("screenshot", "line 1: 'screenshot' needs a file path")]
    [InlineData("rotate now", "line 1: 'rotate' takes 0 numbers")]
    public void Refuses_a_bad_line_naming_it(string line, string message)
    {
        var error = Assert.Throws<FormatException>(() => ScriptParser.Parse(line));
        // Only the start is compared, so the parser may say more after it.
        Assert.StartsWith(message, error.Message);
    }

    [Fact]
    public void Numbers_are_read_the_same_whatever_the_culture()
    {
        var previous = Thread.CurrentThread.CurrentCulture;
        try
        {
            // German uses a comma for decimals and a point between thousands; read by that
            // culture, 0.5 would come out as 5.
            Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal(0.5f, ScriptParser.Parse("wait 0.5")[0].Numbers[0]);
        }
        finally
        {
            // The test thread may go on to run other tests, so the culture is put back even when
            // the assertion fails.
            Thread.CurrentThread.CurrentCulture = previous;
        }
    }
}
