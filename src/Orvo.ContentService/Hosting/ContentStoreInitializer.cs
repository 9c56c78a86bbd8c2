using Orvo.ContentService.Catalogue;
using Orvo.ContentService.Storage;

namespace Orvo.ContentService.Hosting;

/// <summary>
/// Brings the database schema up to date and seeds an empty database with the demo publication. Runs when the host
/// starts, before the server accepts its first request.
/// </summary>
internal sealed class ContentStoreInitializer(
    IContentStore store,
    ContentServicePaths paths,
    Microsoft.Extensions.Options.IOptions<ContentServiceOptions> options,
    ILogger<ContentStoreInitializer> logger) : IHostedService
{
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        var version = await store.MigrateAsync(cancellationToken);
        logger.LogInformation("Content database {Location} at schema version {SchemaVersion}", store.Location, version);

        if (!options.Value.SeedDemo || !await store.IsEmptyAsync(cancellationToken))
            return;
        var cataloguePath = Path.Combine(paths.DemoFolder, PublicationCatalogue.FileName);
        if (!File.Exists(cataloguePath))
        {
            logger.LogWarning("No demo catalogue at {CataloguePath}; the database stays empty", cataloguePath);
            return;
        }
        var catalogue = PublicationCatalogue.Load(cataloguePath);
        await store.ImportAsync(catalogue, cancellationToken);
        logger.LogInformation("Seeded the demo publication from {CataloguePath}: {PageCount} pages, {VideoCount} videos",
            cataloguePath, catalogue.Pages.Count, catalogue.Videos.Count);
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
