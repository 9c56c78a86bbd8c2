/*
 * Checks how a locale name, a set of environment variables or a typed name becomes a
 * SystemLanguage. The tests share no state and call static methods of SystemLanguageLocale, so the
 * rows can run in any order. Environment lookups go through a delegate over a dictionary, which
 * keeps the real variables of the test machine out of the result.
 */
using Orvo.Platform.Devices;

namespace Orvo.Platform.Tests.Devices;

public class SystemLanguageLocaleTests
{
    /// <summary>
    /// Region decides only where the table shows it: zh_TW and zh_HK give Traditional, while zh_CN,
    /// zh_SG and a bare zh give Simplified. Encoding and modifier do not count, so
    /// fr_CA.ISO-8859-1@euro is French. Null and empty must give Unknown rather than throw.
    /// </summary>
    [Theory]
    [InlineData("de_DE.UTF-8", SystemLanguage.German)]
    [InlineData("de_AT", SystemLanguage.German)]
    [InlineData("en_US.UTF-8", SystemLanguage.English)]
    [InlineData("en", SystemLanguage.English)]
    [InlineData("fr_CA.ISO-8859-1@euro", SystemLanguage.French)]
    [InlineData("pt-BR", SystemLanguage.Portuguese)]
    [InlineData("zh_TW.UTF-8", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_CN.UTF-8", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_SG", SystemLanguage.ChineseSimplified)]
    [InlineData("zh", SystemLanguage.ChineseSimplified)]
    [InlineData("sr_RS@latin", SystemLanguage.SerboCroatian)]
    [InlineData("hr_HR", SystemLanguage.SerboCroatian)]
    [InlineData("bs_BA", SystemLanguage.SerboCroatian)]
    [InlineData("nb_NO.UTF-8", SystemLanguage.Norwegian)]
    [InlineData("nn_NO", SystemLanguage.Norwegian)]
    [InlineData("no_NO", SystemLanguage.Norwegian)]
    [InlineData("cs_CZ", SystemLanguage.Czech)]
    [InlineData("sk_SK", SystemLanguage.Slovak)]
    [InlineData("sl_SI", SystemLanguage.Slovenian)]
    [InlineData("he_IL", SystemLanguage.Hebrew)]
    [InlineData("C", SystemLanguage.English)]   // the locale of a machine set up without one
    [InlineData("C.UTF-8", SystemLanguage.English)]
    [InlineData("POSIX", SystemLanguage.English)]
    [InlineData("xx_YY", SystemLanguage.Unknown)]
    [InlineData("", SystemLanguage.Unknown)]
    [InlineData(null, SystemLanguage.Unknown)]
    public void Locale_names_give_the_language(string? locale, SystemLanguage expected) =>
        Assert.Equal(expected, SystemLanguageLocale.FromLocale(locale));

    /// <summary>
    /// An empty variable counts as unset, so "" in LC_ALL lets de_DE in LC_MESSAGES win. With
    /// nothing set the answer is English, although FromLocale(null) gives Unknown, so the fallback
    /// belongs to FromEnvironment.
    /// </summary>
    [Theory]
    [InlineData("fr_FR", "de_DE", "en_US", SystemLanguage.French)]
    [InlineData("", "de_DE", "en_US", SystemLanguage.German)]
    [InlineData(null, null, "sv_SE.UTF-8", SystemLanguage.Swedish)]
    [InlineData(null, null, null, SystemLanguage.English)]
    public void The_first_set_locale_variable_wins(string? all, string? messages, string? lang, SystemLanguage expected)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        // GetValueOrDefault gives null for a name outside the dictionary, so asking for a further
        // variable looks like finding it unset.
        Assert.Equal(expected, SystemLanguageLocale.FromEnvironment(name => env.GetValueOrDefault(name)));
    }

    /// <summary>
    /// Case does not matter, but numbers and comma lists must fail. Enum.TryParse alone would
    /// accept both "15" and "German,English", so a plain call to it would break these rows.
    /// </summary>
    [Theory]
    [InlineData("German", true, SystemLanguage.German)]
    [InlineData("chinesetraditional", true, SystemLanguage.ChineseTraditional)]
    [InlineData("15", false, SystemLanguage.Unknown)]
    [InlineData("German,English", false, SystemLanguage.Unknown)]
    [InlineData("Klingon", false, SystemLanguage.Unknown)]
    public void Command_line_names_parse_by_name_only(string name, bool parses, SystemLanguage expected)
    {
        Assert.Equal(parses, SystemLanguageLocale.TryParseName(name, out var language));
        // A failed parse must still set the out value, to Unknown.
        Assert.Equal(expected, language);
    }

    [Fact]
    public void The_names_are_exactly_the_app_s_list()
    {
        // Enum.GetNames sorts by numeric value, so this fixes the order as well as the spelling.
        // Adding, renaming or renumbering a language has to be matched here.
        Assert.Equal(
            "Afrikaans Arabic Basque Belarusian Bulgarian Catalan Chinese Czech Danish Dutch English Estonian Faroese Finnish French German Greek Hebrew Hungarian Icelandic Indonesian Italian Japanese Korean Latvian Lithuanian Norwegian Polish Portuguese Romanian Russian SerboCroatian Slovak Slovenian Spanish Swedish Thai Turkish Ukrainian Vietnamese ChineseSimplified ChineseTraditional Unknown",
            string.Join(' ', Enum.GetNames<SystemLanguage>()));
    }
}
