namespace Orvo.Desktop.Scripting;

/// <summary>
/// One parsed script line. <see cref="Numbers"/> holds the verb's numeric arguments in the order they
/// are written (positions are window pixels from the top-left, durations seconds); <see cref="Text"/> a
/// key name, typed text or a file path.
/// </summary>
public sealed record ScriptCommand(ScriptVerb Verb, float[] Numbers, string Text, int Line)
{
    public override string ToString() => $"line {Line}: {Verb} {string.Join(' ', Numbers)} {Text}".TrimEnd();
}
