using Orvo.Platform.Core;

namespace Orvo.App.Shell;

public static partial class Translation
{
    /// <summary>
    /// One of the publication's own texts (a page name, a caption, a video title) in the language of
    /// <paramref name="engine"/>'s run: the German sibling when the app speaks German and the publisher gave one,
    /// the English text otherwise.
    /// </summary>
    public static string PublicationText(Engine engine, string? english, string? german) =>
        LanguageOf(engine) is GermanText && !string.IsNullOrWhiteSpace(german) ? german : english ?? "";
}
