/*
 * Holds the onboarding and info texts as pairs of English and German wording and hands out one of
 * the two for each request. A ShellText component names an identifier and calls Get when it
 * starts, then copies the result into its text view. The system language is read anew at each call
 * and kept nowhere, so a view that is already filled keeps its wording until someone asks again.
 * Translation.Text carries the same wordings for its own callers, so a changed sentence has to be
 * changed there too.
 */
using Orvo.Platform.Core;
using Orvo.Platform.Devices;

namespace Orvo.App.Shell;

/// <summary>
/// The user texts of the onboarding and the info screen, in English and German: German for a German
/// system, English for every other language.
/// </summary>
public static class ShellTexts
{
    /// <summary>
    /// The values count up from Next, which is 0, so a ShellText whose Text was never set shows the
    /// wording of Next. A new identifier also needs an entry in Table, because the compiler does
    /// not check that the two agree.
    /// </summary>
    public enum Id
    {
        Next,
        Done,
        Close,
        CameraTitle,
        CameraBody,
        IconsTitle,
        IconsVideo,
        IconsGallery,
        IconsLink,
        Icons360,
        GesturesTitle,
        GesturesBody,
        ArchiveInfoTitle,
        ArchiveInfoBody,
        DesktopTitle,
        DesktopBody,
        InfoTitle,
        InfoPages,
        InfoNoPages,
        InfoHomepage,
        InfoOnboarding,
        InfoConsent,
    }

    /// <summary>
    /// English stands first and German second in each pair; both are plain strings, so a swapped
    /// pair would compile and show the wrong language. Entries are set through the indexer, so a
    /// repeated identifier would silently replace the earlier wording instead of throwing.
    /// </summary>
    private static readonly Dictionary<Id, (string English, string German)> Table = new()
    {
        [Id.Next] = ("Next", "Weiter"),
        [Id.Done] = ("Let's go", "Los geht's"),
        [Id.Close] = ("Close", "Schließen"),
        [Id.CameraTitle] = ("Point the camera at a page", "Richten Sie die Kamera auf eine Seite"),
        [Id.CameraBody] = ("Hold your phone over a printed page of the publication. Orvo recognises the page and lays its digital content over it.",
            "Halten Sie Ihr Telefon über eine gedruckte Seite der Ausgabe. Orvo erkennt die Seite und legt ihre digitalen Inhalte darüber."),
        [Id.IconsTitle] = ("Look for these icons", "Achten Sie auf diese Symbole"),
        [Id.IconsVideo] = ("a video", "ein Video"),
        [Id.IconsGallery] = ("a picture gallery", "eine Bildergalerie"),
        [Id.IconsLink] = ("a link to the web", "ein Link ins Netz"),
        [Id.Icons360] = ("a 360° view", "eine 360°-Ansicht"),
        [Id.GesturesTitle] = ("Tap, swipe and pinch", "Tippen, wischen und zoomen"),
        [Id.GesturesBody] = ("Tap a video or a picture to open it. Swipe to the next picture of a gallery, pinch with two fingers to zoom in.",
            "Tippen Sie auf ein Video oder ein Bild, um es zu öffnen. Wischen Sie zum nächsten Bild einer Galerie, ziehen Sie zwei Finger auseinander, um zu zoomen."),
        [Id.ArchiveInfoTitle] = ("Archive and info", "Archiv und Info"),
        [Id.ArchiveInfoBody] = ("The archive in the top bar lists every video of the publication. The info button shows which pages have content and brings back this introduction.",
            "Das Archiv in der oberen Leiste zeigt alle Videos der Ausgabe. Der Info-Knopf zeigt, welche Seiten Inhalte haben, und öffnet diese Einführung wieder."),
        [Id.DesktopTitle] = ("On this computer", "Auf diesem Computer"),
        [Id.DesktopBody] = ("Keys 1 to 9 frame a page of the desk. W A S D move the camera, R and F bring it closer and farther. Escape is the back key, F1 lists all keys.",
            "Die Tasten 1 bis 9 zeigen eine Seite des Tisches. W A S D bewegen die Kamera, R und F bringen sie näher und weiter weg. Escape ist die Zurück-Taste, F1 zeigt alle Tasten."),
        [Id.InfoTitle] = ("About Orvo", "Über Orvo"),
        [Id.InfoPages] = ("Pages with digital content", "Seiten mit digitalen Inhalten"),
        [Id.InfoNoPages] = ("No page list yet", "Noch keine Seitenliste"),
        [Id.InfoHomepage] = ("Visit our website", "Zu unserer Webseite"),
        [Id.InfoOnboarding] = ("Show the introduction", "Einführung zeigen"),
        [Id.InfoConsent] = ("Share anonymous usage statistics", "Anonyme Nutzungsdaten teilen"),
    };

    /// <summary>The text in the language of <paramref name="engine"/>'s system.</summary>
    public static string Get(Engine engine, Id id)
    {
        ArgumentNullException.ThrowIfNull(engine);
        // An identifier without an entry throws a KeyNotFoundException here, whatever the
        // language.
        var (english, german) = Table[id];
        // A French system, for example, gets the English half, since German is the one language
        // compared.
        return engine.Services.Language.Current == SystemLanguage.German ? german : english;
    }
}
