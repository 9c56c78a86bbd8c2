namespace Orvo.Platform.Devices;

/// <summary>
/// Where the app reads the system language, at the moment it needs it. The desktop sets it from the
/// locale (<see cref="SystemLanguageLocale.FromEnvironment"/>) or from its command line; tests set it directly.
/// </summary>
public sealed class SystemLanguageSource(SystemLanguage language = SystemLanguage.English)
{
    public SystemLanguage Current { get; set; } = language;

    public static SystemLanguageSource FromEnvironment() => new(SystemLanguageLocale.FromEnvironment());
}
