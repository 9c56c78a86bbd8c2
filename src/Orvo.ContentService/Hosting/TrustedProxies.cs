using System.Net;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.Options;

namespace Orvo.ContentService.Hosting;

/// <summary>
/// Behind a load balancer every request comes from the balancer's address; the reader's own is in the
/// X-Forwarded-For header it adds. The header is believed only from the proxies the settings name, since anyone
/// else could write it to pass for another client.
/// </summary>
public static class TrustedProxies
{
    public static IApplicationBuilder UseTrustedProxies(this IApplicationBuilder app)
    {
        var proxies = app.ApplicationServices.GetRequiredService<IOptions<ContentServiceOptions>>().Value.KnownProxies;
        if (proxies.Count == 0)
            return app;

        var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto };
        // Not even this machine is trusted by default: only what the settings name.
        forwarded.KnownProxies.Clear();
        forwarded.KnownIPNetworks.Clear();
        foreach (var proxy in proxies.Select(p => p.Trim()).Where(p => p.Length > 0))
        {
            if (System.Net.IPNetwork.TryParse(proxy, out var network) && proxy.Contains('/'))
                forwarded.KnownIPNetworks.Add(network);
            else if (IPAddress.TryParse(proxy, out var address))
                forwarded.KnownProxies.Add(address);
            else
                throw new InvalidOperationException(
                    $"{nameof(ContentServiceOptions)}:{nameof(ContentServiceOptions.KnownProxies)} holds '{proxy}', which is neither an address (10.0.0.5) nor a network (10.0.0.0/24).");
        }
        return app.UseForwardedHeaders(forwarded);
    }
}
