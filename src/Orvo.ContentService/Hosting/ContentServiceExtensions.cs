/*
 * Registers the service's parts in the container, then sets up its request pipeline and routes.
 * AddContentService must run before the application is built and MapContentService after it, as
 * EmbeddedContentService does. Paths, store and index are singletons made when first asked for,
 * from the options bound to the configuration.
 */
using Microsoft.Extensions.Options;
using Orvo.ContentService.Apis;
using Orvo.ContentService.Contracts;
using Orvo.ContentService.Dashboard;
using Orvo.ContentService.Publishing;
using Orvo.ContentService.Recognition;
using Orvo.ContentService.Studio;
using Orvo.ContentService.Storage;

namespace Orvo.ContentService.Hosting;

/// <summary>Wires the content service into a web application; shared by the standalone run and the embedded host.</summary>
public static class ContentServiceExtensions
{
    public static WebApplicationBuilder AddContentService(this WebApplicationBuilder builder)
    {
        var services = builder.Services;
        services.Configure<ContentServiceOptions>(builder.Configuration.GetSection(nameof(ContentServiceOptions)));
        services.AddSingleton(sp => ContentServicePaths.From(sp.GetRequiredService<IOptions<ContentServiceOptions>>().Value));
        services.AddSingleton(TimeProvider.System);
        // An unknown database name throws in this factory, which stops the host's start, because
        // the initializer below needs the store.
        services.AddSingleton(sp => ContentStores.Create(
            sp.GetRequiredService<IOptions<ContentServiceOptions>>().Value, sp.GetRequiredService<ContentServicePaths>()));
        services.AddHostedService<ContentStoreInitializer>();
        // After the initializer, which migrates and seeds: the index then takes in the seeded pages.
        services.AddSingleton(sp => (IRecognitionStore)sp.GetRequiredService<IContentStore>());
        services.AddSingleton<RecognitionIndex>();
        // The hosted service and the updater resolve to the singleton above; registering the type
        // anew would give each an index of its own.
        services.AddHostedService(sp => sp.GetRequiredService<RecognitionIndex>());
        services.AddSingleton<IRecognitionIndexUpdater>(sp => sp.GetRequiredService<RecognitionIndex>());
        services.AddHealthChecks().AddCheck<ContentStoreHealthCheck>("content-store");
        services.AddBundleRateLimit();
        services.AddRateLimiter(limiter => limiter.AddPolicy<string, RecognitionRateLimit>(RecognitionRateLimit.PolicyName));
        services.AddAnswerCaching();
        services.AddSingleton<Publisher>();
        services.AddSingleton<StudioDraft>();

        // The app maps JSON keys to field names exactly, so names stay as declared and reading is case-sensitive.
        services.ConfigureHttpJsonOptions(json =>
        {
            json.SerializerOptions.PropertyNamingPolicy = null;
            json.SerializerOptions.PropertyNameCaseInsensitive = false;
            // The web defaults also read numbers from strings; strict handling refuses "5" where 5
            // is due.
            json.SerializerOptions.NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.Strict;
            // First in the chain, so the generated context is asked for a type's metadata before
            // the other resolvers.
            json.SerializerOptions.TypeInfoResolverChain.Insert(0, ContentJsonContext.Default);
        });
        return builder;
    }

    public static WebApplication MapContentService(this WebApplication app)
    {
        app.UseTrustedProxies();
        app.UseStoreOutageAnswers();
        // Ahead of the answer cache, so a request answered from memory still counts against its
        // endpoint's limit.
        app.UseRateLimiter();
        app.UseAnswerCaching();
        app.MapHealthChecks("/health");
        app.MapMarkerApi();
        app.MapContentApi();
        app.MapAnalyticsApi();
        app.MapTargetsApi();
        app.MapRecognitionApi();
        app.MapPublicationApi();
        app.MapPublisherApi();
        app.MapStudio();
        app.MapMediaApi();
        app.MapDashboard();
        return app;
    }
}
