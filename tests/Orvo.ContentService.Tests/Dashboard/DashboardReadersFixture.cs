/*
 * Starts one service and fills its database with the readers' events, so the test classes using it
 * only read.
 */
using Orvo.ContentService.Storage.Sqlite;
using Orvo.ContentService.Storage;
using Orvo.ContentService.Tests.Stores;

namespace Orvo.ContentService.Tests.Dashboard;

/// <summary>A service whose database holds the readers' events of <see cref="DashboardFigures"/>, written once.</summary>
public sealed class DashboardReadersFixture : IAsyncLifetime
{
    public ServiceFixture Service { get; } = new();

    public string Video { get; private set; } = "";

    public async Task InitializeAsync()
    {
        // The service must start first; its folder holds the database written to next.
        await Service.InitializeAsync();
        Video = await DashboardFigures.WriteAsync(new SqliteContentStore(Path.Combine(Service.Folder, "content.db")));
    }

    public Task DisposeAsync() => Service.DisposeAsync();
}
