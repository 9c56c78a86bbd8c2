/*
 * Turns the help's English lines into German, one left and right pair at a time, from two tables
 * that do not change once built. HelpText.Lines passes each pair to Of when German is wanted. Of
 * takes an empty right side as the mark of a heading and looks in Headings; otherwise it looks in
 * Lines by the trimmed left text. Has makes the same lookup but only says whether there is an
 * entry. A miss gives the English pair back, so a missing translation never drops a line from the
 * help.
 */
namespace Orvo.Desktop.Host;

/// <summary>
/// The help's German: each line by the name it lists (a key, an option with its argument, a script command),
/// with that name in German where it has one and its meaning; the headings by their English. Keyed by the names,
/// not by the English meanings, so rewording a meaning does not lose its German; a line without an entry shows
/// in English.
/// </summary>
public static class HelpGerman
{
    /// <summary>
    /// Name and meaning are replaced together or not at all, so a line without an entry stays
    /// wholly English instead of mixing the two languages. The pair keeps its shape, and HelpText
    /// can put it where the English one stood.
    /// </summary>
    public static (string Left, string Right) Of(string left, string right)
    {
        // ("Keys", "") becomes ("Tasten", ""). The blank separators ("", "") come this way too:
        // they have no entry and fall back to themselves. The right side stays empty, so the line
        // still reads as a heading.
        if (right.Length == 0) return (Headings.GetValueOrDefault(left, left), right);
        // HelpText puts two spaces before each name, but the table's keys have none; without the
        // trim no line would be found.
        var name = left.Trim();
        // The indent is cut from the English text and put before the German name: "  Ctrl+Q" has 8
        // characters and 6 without its indent, so the first 2 are kept and the result is "
        // Strg+Q".
        return Lines.TryGetValue(name, out var german) ? (left[..(left.Length - left.TrimStart().Length)] + german.Name, german.Meaning) : (left, right);
    }

    /// <summary>
    /// Splits headings from lines and trims just as Of does, so the two have to change together. "
    /// F1" with a meaning gives true; a blank separator gives false, although Of passes it through
    /// unchanged.
    /// </summary>
    public static bool Has(string left, string right) => right.Length == 0 ? Headings.ContainsKey(left) : Lines.ContainsKey(left.Trim());

    /// <summary>
    /// The keys must match the heading texts in HelpText letter for letter, as the ordinal
    /// comparison counts case and spaces. A heading reworded there but not here shows in English,
    /// without an error.
    /// </summary>
    private static readonly Dictionary<string, string> Headings = new(StringComparer.Ordinal)
    {
        ["Keys"] = "Tasten",
        ["Options"] = "Optionen",
        ["Script lines (--script FILE)"] = "Skriptzeilen (--script DATEI)",
    };

    /// <summary>
    /// A key is the whole left text with its argument, so renaming the argument of "--window WxH"
    /// loses the German just as renaming the option would. Options and script commands repeat their
    /// name unchanged because they are typed that way; only names of keys and mouse actions are
    /// translated. With this initializer a key entered twice does not throw: the later entry wins.
    /// Numbers in the meanings are plain text, so 540x960 does not follow HostOptions.DefaultWidth
    /// and DefaultHeight and has to be changed by hand with them.
    /// </summary>
    private static readonly Dictionary<string, (string Name, string Meaning)> Lines = new(StringComparer.Ordinal)
    {
        ["Left mouse"] = ("Linke Maustaste", "ein Finger auf dem Bildschirm"),
        ["Alt/Ctrl + drag"] = ("Alt/Strg + Ziehen", "ein zweiter Finger, gespiegelt um den Druckpunkt (Zoomen mit zwei Fingern)"),
        ["Mouse wheel"] = ("Mausrad", "die Liste oder Ansicht unter dem Zeiger rollen"),
        ["Escape"] = ("Escape", "die Zurück-Taste; schließt zuerst diese Hilfe"),
        ["Backspace"] = ("Rücktaste", "die Zurück-Taste, außer in einem Textfeld"),
        ["F1"] = ("F1", "diese Hilfe zeigen oder ausblenden"),
        ["F2"] = ("F2", "das Telefon drehen (hoch / quer), wenn die App es erlaubt"),
        ["F12"] = ("F12", "ein Bildschirmfoto im Datenordner speichern"),
        ["I K / J L"] = ("I K / J L", "das Telefon vor und zurück / nach links und rechts neigen (Beschleunigungssensor)"),
        ["U / P"] = ("U / P", "das Telefon nach links / rechts drehen (Gyroskop, mit --gyro)"),
        ["O"] = ("O", "das Telefon wieder gerade halten (aufrecht in der 360°-Ansicht)"),
        ["Ctrl+Q"] = ("Strg+Q", "das Programm beenden, wie der Schließknopf des Fensters"),
        ["W A S D, arrows"] = ("W A S D, Pfeiltasten", "die Kamera des Telefons über den Tisch bewegen"),
        ["R / F"] = ("R / F", "die Kamera näher heran / weiter weg"),
        ["Q / E"] = ("Q / E", "die Kamera nach links / rechts drehen"),
        ["T / G"] = ("T / G", "die Kamera nach unten / oben neigen"),
        ["1 - 9"] = ("1 - 9", "Seite 1 bis 9 ins Bild nehmen (kurze Fahrt)"),
        ["0"] = ("0", "die Kamera von den Seiten heben"),
        ["F3"] = ("F3", "Bildrate und Tracker-Diagnose zeigen oder ausblenden"),
        ["Up / Down, Page Up / Page Down"] = ("Hoch / Runter, Bild hoch / Bild runter", "diese Hilfe rollen"),

        ["--window WxH"] = ("--window WxH", "Fenstergröße hochkant, vorgegeben 540x960"),
        ["--notch PIXELS"] = ("--notch PIXELS", "eine Kerbe: so hohe unsichere Streifen oben und unten (hochkant)"),
        ["--language NAME"] = ("--language NAME", "Systemsprache, etwa German oder English"),
        ["--gyro"] = ("--gyro", "ein Gyroskop nachbilden (sonst keines)"),
        ["--script FILE"] = ("--script FILE", "ein Skript ausführen (Zeilen unten), mit festen Bildzeiten"),
        ["--scene NAME"] = ("--scene NAME", "camera (die App, vorgegeben), toolkit (ein Rundgang durch das UI-Toolkit) oder page-panel (ein Testfeld auf jeder erkannten Seite)"),
        ["--base-url URL"] = ("--base-url URL", "diesen Inhaltsdienst nutzen, statt einen auf 127.0.0.1 zu starten"),
        ["--offline"] = ("--offline", "kein Netz: schon Gesehenes kommt aus dem Zwischenspeicher, der Rest meldet, dass er offline ist"),
        ["--browser-log FILE"] = ("--browser-log FILE", "die Links, die die App öffnet, in DATEI schreiben, statt sie zu öffnen"),
        ["--frame-log FILE"] = ("--frame-log FILE", "die Zeiten jedes Bildes als CSV in DATEI schreiben"),
        ["--no-onboarding"] = ("--no-onboarding", "die Einführung beim ersten Start nicht von selbst öffnen"),
        ["--home-page URL"] = ("--home-page URL", "die Website, die der Info-Bildschirm öffnet (http oder https)"),
        ["--locator NAME"] = ("--locator NAME", "Seiten finden mit vision (aus den Bildpunkten, vorgegeben) oder geometric (aus dem Modell des Tisches)"),
        ["--recognition NAME"] = ("--recognition NAME", "wer Seiten erkennt: device (die Seiten des Tisches), service (der Inhaltsdienst) oder both (vorgegeben: der Dienst für Seiten, die das Gerät nicht kennt)"),
        ["--camera DEVICE"] = ("--camera DEVICE", "eine Webcam (/dev/video0) als Kamera"),
        ["--camera-file FILE"] = ("--camera-file FILE", "ein Video, in Schleife, als Kamera"),
        ["--camera-fov DEGREES"] = ("--camera-fov DEGREES", "der senkrechte Blickwinkel der Kamera (ohne Angabe aus den gesehenen Seiten geschätzt)"),
        ["--pose-log FILE"] = ("--pose-log FILE", "die Ecken der verfolgten Seiten jedes Kamerabilds, wie gezeichnet, als CSV in DATEI schreiben"),
        ["--help, -h"] = ("--help, -h", "Tasten und Optionen ausgeben, dann beenden"),
        ["--verbose"] = ("--verbose", "alle Protokollzeilen zeigen"),
        ["--cloud-offline"] = ("--cloud-offline", "jede Erkennungsanfrage scheitert wie ohne Netz"),
        ["--recognition-delay MS"] = ("--recognition-delay MS", "wie lange die Erkennung dauert, vorgegeben 50 ms"),
        ["--desk FILE"] = ("--desk FILE", "die Seiten einer Zielliste auf den Tisch legen (Bildadressen relativ zu ihr, oder Webadressen: die Liste des Dienstes)"),
        ["--publication DIR"] = ("--publication DIR", "der eingebaute Inhaltsdienst liefert diesen Publikationsordner statt der Demo"),

        ["wait SECONDS"] = ("wait SECONDS", "Zeit vergehen lassen (Bildzeiten summiert)"),
        ["wait N frames"] = ("wait N frames", "N Bilder vergehen lassen"),
        ["wait video [SECONDS]"] = ("wait video [SECONDS]", "bis ein Video sein Bild zeigt (höchstens SECONDS, sonst 10)"),
        ["tap X Y"] = ("tap X Y", "an einem Punkt berühren und loslassen"),
        ["drag X1 Y1 X2 Y2 SECONDS"] = ("drag X1 Y1 X2 Y2 SECONDS", "ein Finger von einem Punkt zum anderen"),
        ["pinch X Y D1 D2 SECONDS"] = ("pinch X Y D1 D2 SECONDS", "zwei Finger um X Y, erst D1, dann D2 auseinander"),
        ["scroll X Y NOTCHES"] = ("scroll X Y NOTCHES", "das Mausrad an einem Punkt drehen (negativ: zu sich hin)"),
        ["key NAME"] = ("key NAME", "eine Taste drücken: Escape, Backspace, Enter, F1, 1, W, ..."),
        ["hold NAME SECONDS"] = ("hold NAME SECONDS", "eine Taste halten (W A S D, R, F, ... bewegen die Kamera)"),
        ["type TEXT"] = ("type TEXT", "den Rest der Zeile tippen"),
        ["rotate"] = ("rotate", "das Telefon drehen (wenn die App es erlaubt)"),
        ["screenshot PATH"] = ("screenshot PATH", "das Fenster als PNG speichern"),
        ["quit"] = ("quit", "das Programm beenden"),
    };
}
