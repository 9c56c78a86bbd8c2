/*
 * Keeps the fixed wording as data attached to enum members, so that an identifier and its two
 * translations stay together. A caller hands a member to Translation.GetText, which picks the
 * engine's language table and asks it for the wording; TranslatedText does the same for a text
 * view when it starts. The attribute takes English first and German second, and as both are plain
 * strings the compiler accepts them swapped. A TranslatedText whose field is never set holds 0 and
 * so asks for InfoDescription.
 */
namespace Orvo.App.Shell;

public static partial class Translation
{
    /// <summary>
    /// Every fixed text the app shows a user, each with its English and German wording on one line:
    /// adding a text is adding a line here. Scenes show one through a <see cref="TranslatedText"/>
    /// component, code through <see cref="GetText"/>. Keep each screen's texts in its own group.
    /// </summary>
    public enum Text
    {
        // Info screen
        [Texts("Look for this icon", "Suchen Sie nach diesem Symbol")] InfoDescription = 0,

        // Camera view
        [Texts("Orvo", "Orvo")] AppTitle,

        // Video archive
        [Texts("Video archive", "Videoarchiv")] ArchiveTitle,
        /// <summary>
        /// Numbered by position: InfoDescription is 0, AppTitle 1 and ArchiveTitle 2, which makes
        /// this 3. A line inserted above raises this and all later values by one, which matters
        /// wherever a value is kept as a number instead of by name.
        /// </summary>
        [Texts("Search videos", "Videos suchen")] ArchiveSearchHint,
        [Texts("Loading videos…", "Videos werden geladen …")] ArchiveLoading,
        /// <summary>
        /// Says that the archive itself holds nothing; ArchiveNoMatch says that a search left
        /// nothing over, so the two must not be exchanged.
        /// </summary>
        [Texts("No videos yet.", "Noch keine Videos.")] ArchiveEmpty,
        /// <summary>
        /// Names the cause, an unreachable service, while ArchiveFailed leaves the cause open and
        /// so also fits failures in which the service did answer.
        /// </summary>
        [Texts("The video list could not be loaded: the service could not be reached.", "Die Videoliste konnte nicht geladen werden: Der Dienst war nicht erreichbar.")] ArchiveUnreachable,
        [Texts("The video list could not be loaded.", "Die Videoliste konnte nicht geladen werden.")] ArchiveFailed,
        /// <summary>
        /// Worded to accompany a list that is on show, unlike ArchiveUnreachable and ArchiveFailed,
        /// which say that there is none to show.
        /// </summary>
        [Texts("Offline: this list may not be current.", "Offline: Diese Liste ist vielleicht nicht aktuell.")] ArchiveNotCurrent,
        [Texts("No video matches your search.", "Kein Video passt zu Ihrer Suche.")] ArchiveNoMatch,

        // Onboarding and info screen
        [Texts("Next", "Weiter")] OnboardingNext,
        [Texts("Let's go", "Los geht's")] OnboardingDone,
        [Texts("Point the camera at a page", "Richten Sie die Kamera auf eine Seite")] OnboardingCameraTitle,
        [Texts("Hold your phone over a printed page of the publication. Orvo recognises the page and lays its digital content over it.", "Halten Sie Ihr Telefon über eine gedruckte Seite der Ausgabe. Orvo erkennt die Seite und legt ihre digitalen Inhalte darüber.")] OnboardingCameraBody,
        [Texts("Look for these icons", "Achten Sie auf diese Symbole")] OnboardingIconsTitle,
        /// <summary>
        /// This and the next three are lower-case fragments without a full stop, because they name
        /// single icons under OnboardingIconsTitle; the German ones carry the article that fits
        /// their noun.
        /// </summary>
        [Texts("a video", "ein Video")] OnboardingIconsVideo,
        [Texts("a picture gallery", "eine Bildergalerie")] OnboardingIconsGallery,
        [Texts("a link to the web", "ein Link ins Netz")] OnboardingIconsLink,
        [Texts("a 360° view", "eine 360°-Ansicht")] OnboardingIcons360,
        [Texts("Tap, swipe and pinch", "Tippen, wischen und zoomen")] OnboardingGesturesTitle,
        [Texts("Tap a video or a picture to open it. Swipe to the next picture of a gallery, pinch with two fingers to zoom in.", "Tippen Sie auf ein Video oder ein Bild, um es zu öffnen. Wischen Sie zum nächsten Bild einer Galerie, ziehen Sie zwei Finger auseinander, um zu zoomen.")] OnboardingGesturesBody,
        [Texts("Archive and info", "Archiv und Info")] OnboardingArchiveInfoTitle,
        [Texts("The archive in the top bar lists every video of the publication. The info button shows which pages have content and brings back this introduction.", "Das Archiv in der oberen Leiste zeigt alle Videos der Ausgabe. Der Info-Knopf zeigt, welche Seiten Inhalte haben, und öffnet diese Einführung wieder.")] OnboardingArchiveInfoBody,
        [Texts("On this computer", "Auf diesem Computer")] OnboardingDesktopTitle,
        /// <summary>
        /// The keys are spelled out in the wording, so a changed key binding has to be carried into
        /// both languages here, and into SimulatorKeyHint for 1 to 9 and F1.
        /// </summary>
        [Texts("Keys 1 to 9 frame a page of the desk. W A S D move the camera, R and F bring it closer and farther. Escape is the back key, F1 lists all keys.", "Die Tasten 1 bis 9 zeigen eine Seite des Tisches. W A S D bewegen die Kamera, R und F bringen sie näher und weiter weg. Escape ist die Zurück-Taste, F1 zeigt alle Tasten.")] OnboardingDesktopBody,
        [Texts("About Orvo", "Über Orvo")] InfoTitle,
        [Texts("Pages with digital content", "Seiten mit digitalen Inhalten")] InfoPages,
        [Texts("No page list yet", "Noch keine Seitenliste")] InfoNoPages,
        [Texts("Visit our website", "Zu unserer Webseite")] InfoHomepage,
        [Texts("Show the introduction", "Einführung zeigen")] InfoOnboarding,
        [Texts("Share anonymous usage statistics", "Anonyme Nutzungsdaten teilen")] InfoConsent,

        // First run and failures
        [Texts("Point the camera at a printed page", "Richten Sie die Kamera auf eine gedruckte Seite")] ScanGuidance,
        [Texts("1–9 frame a page · F1 help", "1–9 zeigen eine Seite · F1 Hilfe")] SimulatorKeyHint,
        [Texts("No network available. Please check your internet connection and try again", "Kein Netzwerk verfügbar. Bitte prüfen Sie Ihre Internetverbindung und versuchen Sie es erneut")] NoticeNoNetwork,
        /// <summary>
        /// Three service failures have their own wording: no content for the moment here, an error
        /// the service itself reported in NoticeServiceError, and an answer that arrived but made
        /// no sense in NoticeAnswerUnreadable.
        /// </summary>
        [Texts("The content can't be loaded right now. Please try again in a moment.", "Die Inhalte können gerade nicht geladen werden. Bitte versuchen Sie es gleich noch einmal.")] NoticeServiceNotAnswering,
        [Texts("This page has no digital content.", "Diese Seite hat keine digitalen Inhalte.")] NoticeNoDigitalContent,
        [Texts("This video could not be loaded.", "Dieses Video konnte nicht geladen werden.")] NoticeVideoNotLoaded,
        /// <summary>
        /// For a video that was already running; NoticeVideoNotLoaded covers one that never got
        /// that far.
        /// </summary>
        [Texts("This video stopped: its stream broke off.", "Dieses Video wurde abgebrochen: die Übertragung ist abgerissen.")] NoticeVideoBrokeOff,
        [Texts("This picture could not be loaded.", "Dieses Bild konnte nicht geladen werden.")] NoticePictureNotLoaded,
        [Texts("This video needs a network connection.", "Dieses Video braucht eine Netzwerkverbindung.")] NoticeVideoNeedsNetwork,
        [Texts("The content service reported an error. Please try again later.", "Der Inhaltsdienst hat einen Fehler gemeldet. Bitte versuchen Sie es später noch einmal.")] NoticeServiceError,
        [Texts("The content service sent an answer that could not be read.", "Der Inhaltsdienst hat eine unlesbare Antwort geschickt.")] NoticeAnswerUnreadable,
        [Texts("Press back again to leave", "Zum Beenden erneut Zurück drücken")] NoticePressBackAgainToLeave,
        /// <summary>
        /// Tells more than NoticeNoNetwork: being offline matters here because no stored copy
        /// exists to fall back on.
        /// </summary>
        [Texts("You are offline, and this has not been stored on this device yet.", "Sie sind offline, und dies ist noch nicht auf diesem Gerät gespeichert.")] NoticeOfflineNothingStored,
    }
}
