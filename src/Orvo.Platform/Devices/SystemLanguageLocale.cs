namespace Orvo.Platform.Devices;

/// <summary>Finds the system language in the operating system's locale settings and parses language names.</summary>
public static class SystemLanguageLocale
{
    /// <summary>
    /// Keys match whole and in any case, so "DE" is found but "deu" is not. Several codes may share
    /// a language, as "he" and "iw" do. "zh" is absent because the code alone does not settle the
    /// script; FromLocale handles it before the lookup.
    /// </summary>
    private static readonly Dictionary<string, SystemLanguage> ByCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = SystemLanguage.Afrikaans, ["ar"] = SystemLanguage.Arabic, ["eu"] = SystemLanguage.Basque,
        ["be"] = SystemLanguage.Belarusian, ["bg"] = SystemLanguage.Bulgarian, ["ca"] = SystemLanguage.Catalan,
        ["cs"] = SystemLanguage.Czech, ["da"] = SystemLanguage.Danish, ["nl"] = SystemLanguage.Dutch,
        ["en"] = SystemLanguage.English, ["et"] = SystemLanguage.Estonian, ["fo"] = SystemLanguage.Faroese,
        ["fi"] = SystemLanguage.Finnish, ["fr"] = SystemLanguage.French, ["de"] = SystemLanguage.German,
        ["el"] = SystemLanguage.Greek, ["he"] = SystemLanguage.Hebrew, ["iw"] = SystemLanguage.Hebrew,
        ["hu"] = SystemLanguage.Hungarian, ["is"] = SystemLanguage.Icelandic, ["id"] = SystemLanguage.Indonesian,
        ["in"] = SystemLanguage.Indonesian, ["it"] = SystemLanguage.Italian, ["ja"] = SystemLanguage.Japanese,
        ["ko"] = SystemLanguage.Korean, ["lv"] = SystemLanguage.Latvian, ["lt"] = SystemLanguage.Lithuanian,
        ["nb"] = SystemLanguage.Norwegian, ["nn"] = SystemLanguage.Norwegian, ["no"] = SystemLanguage.Norwegian,
        ["pl"] = SystemLanguage.Polish, ["pt"] = SystemLanguage.Portuguese, ["ro"] = SystemLanguage.Romanian,
        ["ru"] = SystemLanguage.Russian, ["sr"] = SystemLanguage.SerboCroatian, ["hr"] = SystemLanguage.SerboCroatian,
        ["bs"] = SystemLanguage.SerboCroatian, ["sh"] = SystemLanguage.SerboCroatian, ["sk"] = SystemLanguage.Slovak,
        ["sl"] = SystemLanguage.Slovenian, ["es"] = SystemLanguage.Spanish, ["sv"] = SystemLanguage.Swedish,
        ["th"] = SystemLanguage.Thai, ["tr"] = SystemLanguage.Turkish, ["uk"] = SystemLanguage.Ukrainian,
        ["vi"] = SystemLanguage.Vietnamese,
    };

    /// <summary>
    /// The language of the first locale variable that is set: <c>LC_ALL</c>, <c>LC_MESSAGES</c>, <c>LANG</c>. A machine
    /// with none set speaks the C locale's English, as its programs do.
    /// </summary>
    public static SystemLanguage FromEnvironment(Func<string, string?>? getVariable = null)
    {
        getVariable ??= Environment.GetEnvironmentVariable;
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            if (getVariable(name) is { Length: > 0 } locale) return FromLocale(locale);
        }

        return SystemLanguage.English;
    }

    /// <summary>A POSIX locale name such as "de_DE.UTF-8" or "zh_TW"; "C" and "POSIX" are English, unknown codes give Unknown.</summary>
    public static SystemLanguage FromLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return SystemLanguage.Unknown;
        // language[_territory][.codeset][@modifier]; some systems write a hyphen instead of the underscore.
        var name = locale.Trim().Split('.', '@')[0];
        var parts = name.Split('_', '-');
        var language = parts[0];
        if (language is "C" or "POSIX") return SystemLanguage.English;
        var territory = parts.Length > 1 ? parts[1] : "";
        if (language.Equals("zh", StringComparison.OrdinalIgnoreCase))
        {
            return territory.ToUpperInvariant() is "TW" or "HK" or "MO" or "HANT"
                ? SystemLanguage.ChineseTraditional
                : SystemLanguage.ChineseSimplified;
        }

        return ByCode.GetValueOrDefault(language, SystemLanguage.Unknown);
    }

    /// <summary>A language by its name, ignoring case ("German", "chinesetraditional"); numbers are not names.</summary>
    public static bool TryParseName(string? name, out SystemLanguage language)
    {
        // Comparing names, where Enum.TryParse would also accept digits, keeps "10" from parsing.
        // A null name equals none of them and ends in false.
        foreach (var value in Enum.GetValues<SystemLanguage>())
        {
            if (string.Equals(value.ToString(), name?.Trim(), StringComparison.OrdinalIgnoreCase))
            {
                // The text "unknown" matches too and returns true, so callers must tell failure by
                // the return value, not by Unknown.
                language = value;
                return true;
            }
        }

        language = SystemLanguage.Unknown;
        return false;
    }
}
