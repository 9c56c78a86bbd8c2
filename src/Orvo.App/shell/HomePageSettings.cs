using Orvo.Platform.Core;

namespace Orvo.App.Shell;

/// <summary>
/// The publication's web site, which the info screen opens in the system browser. Set once per engine by the host
/// at start-up from its configuration file or command line; only http and https addresses are taken. A home page
/// set here wins over the one the publication names; without either the info screen opens <see cref="DefaultUrl"/>.
/// The members without an engine act on the calling thread's.
/// </summary>
public static class HomePageSettings
{
    public const string DefaultUrl = "https://orvo.app/";

    public static string Url => UrlOf(Engine.Current);

    public static string UrlOf(Engine engine) => AppParts.Of(engine).HomePageUrl ?? DefaultUrl;

    /// <summary>True once the host set a home page of its own.</summary>
    public static bool IsConfigured => IsConfiguredFor(Engine.Current);

    /// <inheritdoc cref="IsConfigured"/>
    public static bool IsConfiguredFor(Engine engine) => AppParts.Of(engine).HomePageUrl is not null;

    /// <summary>Sets <see cref="Url"/>.</summary>
    /// <exception cref="ArgumentException">Not an absolute http or https address.</exception>
    public static void Configure(string url) => Configure(Engine.Current, url);

    /// <inheritdoc cref="Configure(string)"/>
    public static void Configure(Engine engine, string url)
    {
        if (!IsWebAddress(url))
            throw new ArgumentException($"The home page '{url}' is not an http or https address; pass one such as '{DefaultUrl}'.", nameof(url));
        AppParts.Of(engine).HomePageUrl = url.Trim();
    }

    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url?.Trim(), UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)
                                                                   && !string.IsNullOrEmpty(uri.Host);
}
