namespace Orvo.Desktop.Host;

/// <summary>
/// The help's German texts, looked up by the English ones (headings, key names and meanings); an English
/// text without an entry shows as it is. Options and script commands keep their own spelling.
/// </summary>
public static class HelpGerman
{
    public static string Of(string english) => Texts.TryGetValue(english, out var german) ? german : english;

    public static bool Has(string english) => Texts.ContainsKey(english);

    private static readonly Dictionary<string, string> Texts = new(StringComparer.Ordinal)
    {
        ["Keys"] = "Tasten",
        ["Options"] = "Optionen",
        ["Script lines (--script FILE)"] = "Skriptzeilen (--script DATEI)",

        ["Left mouse"] = "Linke Maustaste",
        ["a finger on the screen"] = "ein Finger auf dem Bildschirm",
        ["Alt/Ctrl + drag"] = "Alt/Strg + Ziehen",
        ["a second finger, mirrored about the press point (pinch)"] = "ein zweiter Finger, gespiegelt um den Druckpunkt (Zoomen mit zwei Fingern)",
        ["Mouse wheel"] = "Mausrad",
        ["scroll the list or view under the pointer"] = "die Liste oder Ansicht unter dem Zeiger rollen",
        ["the back key; closes this help first"] = "die Zurück-Taste; schließt zuerst diese Hilfe",
        ["Backspace"] = "Rücktaste",
        ["the back key, unless a text field has focus"] = "die Zurück-Taste, außer in einem Textfeld",
        ["show or hide this help"] = "diese Hilfe zeigen oder ausblenden",
        ["turn the phone (portrait / landscape), when the app allows"] = "das Telefon drehen (hoch / quer), wenn die App es erlaubt",
        ["save a screenshot in the data folder"] = "ein Bildschirmfoto im Datenordner speichern",
        ["tilt the phone forward and back / left and right (accelerometer)"] = "das Telefon vor und zurück / nach links und rechts neigen (Beschleunigungssensor)",
        ["turn the phone left / right (gyroscope, with --gyro)"] = "das Telefon nach links / rechts drehen (Gyroskop, mit --gyro)",
        ["hold the phone level again (upright in a 360 view)"] = "das Telefon wieder gerade halten (aufrecht in der 360°-Ansicht)",
        ["Ctrl+Q"] = "Strg+Q",
        ["end the program, as the window's close button does"] = "das Programm beenden, wie der Schließknopf des Fensters",
        ["W A S D, arrows"] = "W A S D, Pfeiltasten",
        ["move the phone camera along the desk"] = "die Kamera des Telefons über den Tisch bewegen",
        ["move the camera closer / farther"] = "die Kamera näher heran / weiter weg",
        ["turn the camera left / right"] = "die Kamera nach links / rechts drehen",
        ["tilt the camera down / up"] = "die Kamera nach unten / oben neigen",
        ["frame page 1 to 9 (a short glide)"] = "Seite 1 bis 9 ins Bild nehmen (kurze Fahrt)",
        ["lift the camera off the pages"] = "die Kamera von den Seiten heben",
        ["show or hide fps and tracker diagnostics"] = "Bildrate und Tracker-Diagnose zeigen oder ausblenden",
        ["Up / Down, Page Up / Page Down"] = "Hoch / Runter, Bild hoch / Bild runter",
        ["scroll this help"] = "diese Hilfe rollen",

        ["window size in portrait, default 540x960"] = "Fenstergröße hochkant, vorgegeben 540x960",
        ["a notch: unsafe strips this high at top and bottom in portrait"] = "eine Kerbe: so hohe unsichere Streifen oben und unten (hochkant)",
        ["system language, e.g. German or English"] = "Systemsprache, etwa German oder English",
        ["simulate a gyroscope (none by default)"] = "ein Gyroskop nachbilden (sonst keines)",
        ["run a script (lines below), with fixed frame times"] = "ein Skript ausführen (Zeilen unten), mit festen Bildzeiten",
        ["camera (the app, default), toolkit (a tour of the UI toolkit) or page-panel (a test panel on each recognised page)"] =
            "camera (die App, vorgegeben), toolkit (ein Rundgang durch das UI-Toolkit) oder page-panel (ein Testfeld auf jeder erkannten Seite)",
        ["use this content service instead of starting one on 127.0.0.1"] = "diesen Inhaltsdienst nutzen, statt einen auf 127.0.0.1 zu starten",
        ["do not open the onboarding by itself at the first start"] = "die Einführung beim ersten Start nicht von selbst öffnen",
        ["the web site the info screen opens (http or https)"] = "die Website, die der Info-Bildschirm öffnet (http oder https)",
        ["pages found by vision (the picture's pixels, default) or geometric (the desk's model)"] =
            "Seiten finden mit vision (aus den Bildpunkten, vorgegeben) oder geometric (aus dem Modell des Tisches)",
        ["write the links the app opens to FILE instead of opening them"] = "die Links, die die App öffnet, in DATEI schreiben, statt sie zu öffnen",
        ["write each frame's times as CSV to FILE"] = "die Zeiten jedes Bildes als CSV in DATEI schreiben",
        ["a webcam (/dev/video0) as the camera"] = "eine Webcam (/dev/video0) als Kamera",
        ["a video, looped, as the camera"] = "ein Video in Schleife als Kamera",
        ["the camera's vertical field of view (estimated from the pages seen when not given)"] =
            "der senkrechte Blickwinkel der Kamera (ohne Angabe aus den gesehenen Seiten geschätzt)",
        ["print keys and options, then exit"] = "Tasten und Optionen ausgeben und beenden",
        ["show all log lines"] = "alle Protokollzeilen zeigen",
        ["every recognition query fails with no network connection"] = "jede Erkennungsanfrage scheitert wie ohne Netz",
        ["no network: what was seen before comes from the cache, the rest says it is offline"] =
            "kein Netz: schon Gesehenes kommt aus dem Zwischenspeicher, der Rest meldet, dass er offline ist",
        ["write each camera picture's tracked pages' corners, as drawn, as CSV to FILE"] =
            "die Ecken der verfolgten Seiten jedes Kamerabilds, wie gezeichnet, als CSV in DATEI schreiben",
        ["how long recognition takes, default 50 ms"] = "wie lange die Erkennung dauert, vorgegeben 50 ms",
        ["lay the pages of a target list file on the desk (image addresses relative to it, or web addresses: the service's own list)"] =
            "die Seiten einer Zielliste auf den Tisch legen (Bildadressen relativ zu ihr, oder Webadressen: die Liste des Dienstes)",
        ["the embedded content service serves this publication folder instead of the demo"] =
            "der eingebaute Inhaltsdienst liefert diesen Publikationsordner statt der Demo",

        ["let time pass (frame times summed)"] = "Zeit vergehen lassen (Bildzeiten summiert)",
        ["let N frames pass"] = "N Bilder vergehen lassen",
        ["touch and release at a point"] = "an einem Punkt berühren und loslassen",
        ["one finger from one point to another"] = "ein Finger von einem Punkt zum anderen",
        ["two fingers about X Y, apart D1 then D2"] = "zwei Finger um X Y, erst D1, dann D2 auseinander",
        ["turn the mouse wheel at a point (negative: towards you)"] = "das Mausrad an einem Punkt drehen (negativ: zu sich hin)",
        ["press a key: Escape, Backspace, Enter, F1, 1, W, ..."] = "eine Taste drücken: Escape, Backspace, Enter, F1, 1, W, ...",
        ["hold a key down (W A S D, R, F, ... move the desk camera)"] = "eine Taste halten (W A S D, R, F, ... bewegen die Kamera)",
        ["type the rest of the line"] = "den Rest der Zeile tippen",
        ["turn the phone (when the app allows)"] = "das Telefon drehen (wenn die App es erlaubt)",
        ["save the window as PNG"] = "das Fenster als PNG speichern",
        ["end the program"] = "das Programm beenden",
    };
}
