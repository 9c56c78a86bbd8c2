using Orvo.ContentService.Catalogue;
using Orvo.ContentService.Contracts;

namespace Orvo.ContentService.Storage;

/// <summary>
/// Everything the endpoints need from the database. Media addresses come back as stored (relative to the service);
/// the endpoints make them absolute.
/// </summary>
public interface IContentStore
{
    /// <summary>Where the data lives, for the log; never carries a password.</summary>
    string Location { get; }

    /// <summary>Creates or upgrades the schema; returns the schema version now in force.</summary>
    Task<int> MigrateAsync(CancellationToken cancellationToken);

    /// <summary>True when the database holds no publication (no marker, video or target).</summary>
    Task<bool> IsEmptyAsync(CancellationToken cancellationToken);

    /// <summary>
    /// Stores <paramref name="catalogue"/> in place of the stored publication (pages, markers, their content, videos)
    /// in one transaction, unless the database holds its <see cref="PublicationCatalogue.Version"/> or a newer one.
    /// Analytics events are never touched. Returns whether it stored the catalogue. <paramref name="published"/>
    /// marks a publication that came through the publisher's API.
    /// </summary>
    Task<bool> ImportAsync(PublicationCatalogue catalogue, CancellationToken cancellationToken, bool published = false);

    /// <summary>The marker with this GUID with its live items, or null when there is none (or it was deleted).</summary>
    Task<MarkerRecord?> FindMarkerAsync(Guid markerGuid, CancellationToken cancellationToken);

    Task<IReadOnlyList<ArchiveVideoRecord>> ListArchiveVideosAsync(CancellationToken cancellationToken);

    Task<IReadOnlyList<TargetRecord>> ListTargetsAsync(CancellationToken cancellationToken);

    /// <summary>The stored publication's name, home page and version; null while none was stored.</summary>
    Task<PublicationRecord?> GetPublicationAsync(CancellationToken cancellationToken);

    /// <summary>
    /// Stores one bundle of events, all or nothing. An event whose <see cref="CustomEventRequest.EventId"/> is stored
    /// already is skipped (a unique index), events without an id are always stored. When the stored events' size
    /// (<see cref="EventBundleSize"/>) would pass <paramref name="storageLimitBytes"/>, nothing is stored.
    /// </summary>
    Task<EventBundleOutcome> AddEventBundleAsync(IReadOnlyList<CustomEventRequest> events, DateTime receivedAt,
        long storageLimitBytes, CancellationToken cancellationToken);

    /// <summary>Stored events, newest first; <paramref name="page"/> counts from 1.</summary>
    Task<StoredEventPage> ListEventsAsync(int page, int pageSize, CancellationToken cancellationToken);

    /// <summary>The dashboard's figures for the UTC days <paramref name="from"/> to <paramref name="to"/>, both included.</summary>
    Task<DashboardReport> GetDashboardAsync(DateOnly from, DateOnly to, CancellationToken cancellationToken);

    /// <summary>Throws when the database cannot be reached.</summary>
    Task PingAsync(CancellationToken cancellationToken);
}
