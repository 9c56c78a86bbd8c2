/*
 * Checks how shell texts are translated: which table a system language selects, that an engine
 * holds on to its language, that both tables are complete, and how a node without a text view is
 * reported. NewEngine supplies a fresh engine per call, with a replaceable language source and a
 * log that can be read back. The component tests load a node and run one frame before looking at
 * the result; the lookup tests call Translation or its tables directly.
 */
using Orvo.App.Shell;
using Orvo.Platform;
using Orvo.Platform.Core;
using Orvo.Platform.Devices;
using Orvo.Platform.Logging;
using Orvo.Platform.UI.Views;

namespace Orvo.App.Tests.Shell;

public sealed class TranslationTests
{
    [Theory]
    [InlineData(SystemLanguage.German, "Suchen Sie nach diesem Symbol")]
    [InlineData(SystemLanguage.French, "Look for this icon")]
    [InlineData(SystemLanguage.English, "Look for this icon")]
    [InlineData(SystemLanguage.Unknown, "Look for this icon")]
    public void A_translated_text_shows_the_text_of_the_system_language(SystemLanguage language, string expected)
    {
        var (engine, _) = NewEngine(language);
        var node = new Node("Hint");
        // The placeholder differs from both expected texts, so a component that never wrote to the
        // view would fail here.
        var view = node.AddComponent<TextView>(v => v.Text = "placeholder");
        node.AddComponent<TranslatedText>(t => t.Text = Translation.Text.InfoDescription);
        engine.LoadScene(node);

        engine.RunFrame();

        Assert.Equal(expected, view.Text);
    }

    [Fact]
    public void Each_engine_keeps_the_language_it_first_read()
    {
        var (german, germanLanguage) = NewEngine(SystemLanguage.German);
        // Both engines are alive at once, so a language kept in shared static state would make one
        // of the lookups below wrong.
        var (english, _) = NewEngine(SystemLanguage.English);

        Assert.Equal("Videoarchiv", Translation.GetText(german, Translation.Text.ArchiveTitle));
        Assert.Equal("Video archive", Translation.GetText(english, Translation.Text.ArchiveTitle));

        germanLanguage.Current = SystemLanguage.English;   // takes effect at the next start only
        Assert.Equal("Videoarchiv", Translation.GetText(german, Translation.Text.ArchiveTitle));
    }

    [Fact]
    public void Every_text_has_both_translations_and_an_unknown_identifier_is_refused_by_both_tables()
    {
        Translation.ILocalizedText[] tables = [new Translation.EnglishText(), new Translation.GermanText()];
        foreach (var text in Enum.GetValues<Translation.Text>())
        foreach (var table in tables)
            Assert.False(string.IsNullOrWhiteSpace(table.GetTranslation(text)), $"{text} in {table.GetType().Name}");

        foreach (var table in tables)
        {
            // An enum cast is not range-checked in C#, so 9999 reaches the table as a value
            // without a name and prints as its number in the message.
            var error = Assert.Throws<NotSupportedException>(() => table.GetTranslation((Translation.Text)9999));
            Assert.Equal("Unsupported text: 9999", error.Message);
        }
    }

    [Fact]
    public void A_translated_text_without_a_text_view_reports_it_and_sets_nothing()
    {
        var (engine, _) = NewEngine(SystemLanguage.German, out var lines);
        var node = new Node("Bare");
        node.AddComponent<TranslatedText>();
        engine.LoadScene(node);

        engine.RunFrame();

        Assert.True(lines.Contains("Text object not avalible for translation"));
    }

    private static (Engine Engine, SystemLanguageSource Language) NewEngine(SystemLanguage language) =>
        NewEngine(language, out _);

    private static (Engine Engine, SystemLanguageSource Language) NewEngine(SystemLanguage language, out MemoryLogSink lines)
    {
        lines = new MemoryLogSink();
        // The caller gets the source back so that it can change Current after the engine has been
        // built.
        var source = new SystemLanguageSource(language);
        return (new Engine(new FixedStepClock(0.125), new PlatformServices { Language = source, Log = new DebugLog(lines) }), source);
    }
}
