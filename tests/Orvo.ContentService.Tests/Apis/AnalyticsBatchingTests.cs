using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Orvo.ContentService.Storage.Sqlite;
using Orvo.ContentService.Tests.Stores;

namespace Orvo.ContentService.Tests.Apis;

/// <summary>
/// The SQLite store takes the bundles of all waiting requests into one transaction. Each request must still be
/// answered for its own bundle alone: stored once, refused alone when the database refuses it, and never answered
/// as stored before its transaction is on disk. The database file's write lock, held by the test, holds the
/// writer up so that bundles gather behind it.
/// </summary>
public sealed class AnalyticsBatchingTests
{
    private const string BundlePath = "api/v1/Analytics/customeventbundle";

    [Fact]
    public async Task Many_bundles_posted_at_once_are_stored_each_event_once_even_when_two_bundles_bring_it()
    {
        await using var service = await ServiceFixture.StartAsync([]);
        var user = Guid.NewGuid().ToString("D");
        const int bundles = 400;
        var ids = Enumerable.Range(0, bundles).Select(_ => Guid.NewGuid().ToString("D")).ToArray();

        // Bundle i brings event i and event i + 1: every event arrives twice, in two bundles posted at the same time.
        var answers = await Task.WhenAll(Enumerable.Range(0, bundles).Select(i =>
            PostAsync(service, StoreHttp.BundleWithIds(user, (ids[i], "scan"), (ids[(i + 1) % bundles], "scan")))));

        Assert.All(answers, answer => Assert.Equal((HttpStatusCode.OK, 2), answer));
        var stored = await StoredAsync(service, user);
        Assert.Equal(bundles, stored.Events);
        Assert.Equal(ids.Order(), stored.EventIds.Order());
        Assert.Equal(bundles, stored.Facts);
    }

    [Fact]
    public async Task Bundle_the_database_refuses_fails_alone_and_the_bundles_written_with_it_are_stored()
    {
        await using var service = await ServiceFixture.StartAsync([]);
        var user = Guid.NewGuid().ToString("D");
        await using (var setup = await OpenAsync(service))
        await using (var trigger = setup.CreateCommand())
        {
            // A value this database will not take, as a stand-in for any fault of one bundle's rows.
            trigger.CommandText = "CREATE TRIGGER refuse_poison BEFORE INSERT ON analytics_events WHEN NEW.name = 'poison' " +
                                  "BEGIN SELECT RAISE(ABORT, 'refused'); END;";
            await trigger.ExecuteNonQueryAsync();
        }

        Task<(HttpStatusCode, int)> poisoned;
        List<Task<(HttpStatusCode Status, int Delivered)>> good;
        await using (await WriteLockAsync(service))
        {
            good = Enumerable.Range(0, 30).Select(i => PostAsync(service, StoreHttp.BundleWithIds(user, (null, $"good_{i}")))).ToList();
            poisoned = PostAsync(service, StoreHttp.BundleWithIds(user, (null, "good_beside_poison"), (null, "poison")));
            good.AddRange(Enumerable.Range(30, 30).Select(i => PostAsync(service, StoreHttp.BundleWithIds(user, (null, $"good_{i}")))));
            await Task.Delay(500);
        }

        Assert.Equal(HttpStatusCode.InternalServerError, (await poisoned).Item1);
        Assert.All(await Task.WhenAll(good), answer => Assert.Equal((HttpStatusCode.OK, 1), answer));
        var stored = await StoredAsync(service, user);
        // The refused bundle is gone whole, its good event too; every other bundle is there.
        Assert.Equal(Enumerable.Range(0, 60).Select(i => $"good_{i}").Order(), stored.Names.Order());
        Assert.Equal(60, stored.Facts);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Service_stopping_while_bundles_wait_answers_stored_only_for_what_is_on_disk(bool lockFreedWhileStopping)
    {
        await using var service = await ServiceFixture.StartAsync([]);
        var user = Guid.NewGuid().ToString("D");
        var answers = new List<Task<(HttpStatusCode Status, int Delivered)>>();

        var writeLock = await WriteLockAsync(service);
        answers.AddRange(Enumerable.Range(0, 20).Select(i => PostAsync(service, StoreHttp.BundleWithIds(user, (null, $"waiting_{i}")))));
        // Every bundle must be at the writer before the stop: a request the service has not read yet is refused by
        // the stop (a busy machine took longer than half a second to bring in the twentieth).
        var store = (SqliteContentStore)service.Store;
        Assert.True(await Eventually.TrueAsync(() => Task.FromResult(store.BundlesReceived == 20), TimeSpan.FromSeconds(30)),
            $"{store.BundlesReceived} of 20 bundles reached the writer");
        Assert.All(answers, answer => Assert.False(answer.IsCompleted));

        if (lockFreedWhileStopping)
        {
            // A stop lets running requests finish: the bundles are written once the lock is free, then answered.
            var stopping = service.StopAsync();
            await Task.Delay(300);
            await writeLock.DisposeAsync();
            await stopping;
            Assert.All(await Task.WhenAll(answers), answer => Assert.Equal((HttpStatusCode.OK, 1), answer));
            Assert.Equal(20, (await StoredAsync(service, user)).Events);
        }
        else
        {
            // The stop gives up on the requests and the store closes while its batch still waits for the lock.
            await service.StopAsync(new CancellationTokenSource(TimeSpan.FromSeconds(1)).Token);
            await writeLock.DisposeAsync();
            Assert.All(await Task.WhenAll(answers), answer => Assert.NotEqual(HttpStatusCode.OK, answer.Status));
            Assert.Equal(0, (await StoredAsync(service, user)).Events);
        }
    }

    /// <summary>The answer's status and count of delivered events (0 where there is none); a dropped connection reads as 0 too.</summary>
    private static async Task<(HttpStatusCode Status, int Delivered)> PostAsync(ServiceFixture service, string body)
    {
        try
        {
            using var content = new StringContent(body, Encoding.UTF8, "application/json");
            using var response = await service.Client.PostAsync(BundlePath, content);
            var text = await response.Content.ReadAsStringAsync();
            var delivered = response.IsSuccessStatusCode ? JsonDocument.Parse(text).RootElement.GetProperty("Data").GetInt32() : 0;
            return (response.StatusCode, delivered);
        }
        catch (HttpRequestException)
        {
            return (0, 0);
        }
    }

    private static async Task<SqliteConnection> OpenAsync(ServiceFixture service)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(service.Folder, "content.db"),
            Pooling = false,
        }.ToString());
        await connection.OpenAsync();
        return connection;
    }

    /// <summary>The file's write lock, held as another writer would hold it, until disposed.</summary>
    private static async Task<IAsyncDisposable> WriteLockAsync(ServiceFixture service)
    {
        var connection = await OpenAsync(service);
        var transaction = connection.BeginTransaction(deferred: false);
        return new Releaser(async () =>
        {
            await transaction.RollbackAsync();
            await connection.DisposeAsync();
        });
    }

    /// <summary>What the file holds of one user's events: their count, names and client ids, and their dashboard facts.</summary>
    private static async Task<(int Events, List<string> Names, List<string> EventIds, int Facts)> StoredAsync(ServiceFixture service, string user)
    {
        await using var connection = await OpenAsync(service);
        await using var command = connection.CreateCommand();
        command.CommandText =
            "SELECT e.name, e.client_event_id, (SELECT COUNT(*) FROM analytics_facts f WHERE f.event_id = e.id) FROM analytics_events e " +
            "WHERE e.id IN (SELECT event_id FROM analytics_event_data WHERE name = 'userid' AND value = $user);";
        command.Parameters.AddWithValue("$user", user);
        var (names, ids, facts) = (new List<string>(), new List<string>(), 0);
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync())
        {
            names.Add(reader.GetString(0));
            if (!reader.IsDBNull(1))
                ids.Add(reader.GetString(1));
            facts += reader.GetInt32(2);
        }
        return (names.Count, names, ids, facts);
    }

    private sealed class Releaser(Func<Task> release) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync() => await release();
    }
}
