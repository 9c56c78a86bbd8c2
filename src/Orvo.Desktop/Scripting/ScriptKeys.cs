using System.Globalization;
using Raylib_cs;

namespace Orvo.Desktop.Scripting;

/// <summary>Key names in scripts: the names the help shows (Escape, F1, W, Up, ...) and the digits 0 to 9.</summary>
public static class ScriptKeys
{
    public static bool TryParse(string name, out KeyboardKey key)
    {
        if (name is [>= '0' and <= '9'])
        {
            key = KeyboardKey.Zero + (name[0] - '0');
            return true;
        }

        // Enum parsing would also take any number as a key code; a number is only a digit key.
        key = KeyboardKey.Null;
        return !int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)
               && Enum.TryParse(name, ignoreCase: true, out key) && key != KeyboardKey.Null;
    }
}
