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
        [Texts("Search videos", "Videos suchen")] ArchiveSearchHint,
        [Texts("Loading videos…", "Videos werden geladen …")] ArchiveLoading,
        [Texts("No videos yet.", "Noch keine Videos.")] ArchiveEmpty,
        [Texts("No video matches your search.", "Kein Video passt zu Ihrer Suche.")] ArchiveNoMatch,

        // Onboarding and info screen

        // First run and failures
    }
}
