using Orvo.Platform.Core;
using Orvo.Platform.Devices;

namespace Orvo.App.Shell;

/// <summary>
/// The app's fixed user texts in German or English. The language is read from the system language the
/// first time an engine asks for a text and kept for that engine's run: German gives the German table,
/// every other language the English one. Each engine has its own choice, so several engines in one
/// process (as in the tests) can run in different languages; it is kept in the engine's <see cref="AppParts"/>. The texts themselves are in
/// <see cref="Text"/>, one line per text with both translations.
/// </summary>
public static partial class Translation
{
    /// <summary>The text of <paramref name="text"/> in the language of <paramref name="engine"/>'s run.</summary>
    public static string GetText(Engine engine, Text text) => LanguageOf(engine).GetTranslation(text);

    /// <summary>The language table <paramref name="engine"/> uses; chosen on first use, never changed afterwards.</summary>
    public static ILocalizedText LanguageOf(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var parts = AppParts.Of(engine);
        return parts.Language ??= CreateTranslationObject(engine.Services.Language.Current);
    }

    private static ILocalizedText CreateTranslationObject(SystemLanguage language) =>
        language == SystemLanguage.German ? new GermanText() : new EnglishText();
}
