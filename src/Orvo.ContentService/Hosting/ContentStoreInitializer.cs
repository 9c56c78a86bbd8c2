using Orvo.ContentService.Catalogue;
using Orvo.ContentService.Storage;

namespace Orvo.ContentService.Hosting;

/// <summary>
/// Brings the database schema up to date and seeds the demo publication into a database that holds none or an older
/// version of it (analytics stay as they are). Runs when the host starts, before the server accepts its first request.
/// </summary>
internal sealed class ContentStoreInitializer(
    IContentStore store,
    ContentServicePaths paths,
    Microsoft.Extensions.Options.IOptions<ContentServiceOptions> options,
    ILogger<ContentStoreInitializer> logger,
    IServiceProvider services) : IHostedService
{
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        var version = await store.MigrateAsync(cancellationToken);
        logger.LogInformation("Content database {Location} at schema version {SchemaVersion}", store.Location, version);

        if (!options.Value.SeedDemo)
            return;
        var cataloguePath = Path.Combine(paths.DemoFolder, PublicationCatalogue.FileName);
        if (!File.Exists(cataloguePath))
        {
            logger.LogWarning("No demo catalogue at {CataloguePath}; the database stays empty", cataloguePath);
            return;
        }
        if (await store.GetPublicationAsync(cancellationToken) is { Published: true } published)
        {
            logger.LogInformation("The database holds version {Version} of {Name}, published through the publisher's API; the demo is not seeded over it",
                published.Version, published.Name);
            return;
        }
        var catalogue = PublicationCatalogue.Load(cataloguePath);
        if (await store.ImportAsync(catalogue, cancellationToken))
        {
            await AnswerValidators.ContentChangedAsync(services, cancellationToken);
            logger.LogInformation("Seeded the demo publication from {CataloguePath}, version {Version}: {PageCount} pages, {VideoCount} videos",
                cataloguePath, catalogue.Version, catalogue.Pages.Count, catalogue.Videos.Count);
        }
        else
            logger.LogInformation("The database holds version {Version} of the demo publication or a newer one", catalogue.Version);
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
