/*
 * Compares how fast the dashboard is answered from stored facts and from daily aggregates as a
 * store grows. RunAsync creates one database per size, hands it to MeasureAsync and removes it
 * afterwards; with the parts option it only times the separate queries on an existing SQLite file.
 * MeasureAsync bulk-loads generated sessions past the store's own API, derives their facts, then
 * times the answers in a fixed order, because the first aggregate answer also pays for the
 * refresh. A null connection string stands for SQLite in the helpers that serve both databases.
 * The loaders number the rows themselves from 1, so they need empty tables.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Npgsql;
using NpgsqlTypes;
using Orvo.ContentService.Catalogue;
using Orvo.ContentService.Contracts;
using Orvo.ContentService.Storage;
using Orvo.ContentService.Storage.Postgres;
using Orvo.ContentService.Storage.Sqlite;

namespace Orvo.Benchmarks.Service;

/// <summary>
/// The dashboard's answer time for a period of 30 days over stores of growing size, computed from the stored facts
/// (as before the daily aggregates) and from the aggregates, side by side on the same database.
///
///   dashboard [--database sqlite|postgres] [--connection-string CS (a server database; one database per size is made)]
///             [--folder DIR (SQLite files)] [--sizes 10000,1000000,10000000] [--days 30] [--keep yes (the SQLite files)]
///
/// Each size is a fresh database with the demo publication, bulk-loaded with readers' sessions spread over the days
/// ending today (SQLite: one transaction of prepared inserts; PostgreSQL: binary COPY), its facts derived by the
/// store's own derivation, slice by slice. Then: the answer from the facts (median of 3, or 1 from 10 million on),
/// the first refresh of the aggregates (every stored fact taken in), the answer from the aggregates (median of 5),
/// and the answer just after one more bundle was stored through the store (its refresh included).
/// </summary>
public static class DashboardBenchmark
{
    /// <summary>
    /// Event ids covered by one derivation statement, which bounds the work of a single transaction
    /// however large the store is.
    /// </summary>
    private const int FactSlice = 200_000;

    public static void Run(string[] args) => RunAsync(Arguments(args)).GetAwaiter().GetResult();

    private static async Task RunAsync(Dictionary<string, string> options)
    {
        // The value is the path of a SQLite file left by an earlier run with the keep option. No
        // store is created or loaded on this path.
        if (options.TryGetValue("parts", out var kept))
        {
            await PartsAsync(kept, int.Parse(options.GetValueOrDefault("days", "30"), CultureInfo.InvariantCulture));
            return;
        }
        // Only the exact value postgres selects the server; anything else runs on SQLite. The
        // server path also requires connection-string, whose lookup throws when it is absent.
        var postgres = options.GetValueOrDefault("database", "sqlite") == "postgres";
        var days = int.Parse(options.GetValueOrDefault("days", "30"), CultureInfo.InvariantCulture);
        var sizes = options.GetValueOrDefault("sizes", "10000,1000000,10000000").Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture));
        // The process id keeps the files of runs going on at the same time apart.
        var folder = options.GetValueOrDefault("folder", Path.Combine(Path.GetTempPath(), $"orvo-dashboard-{Environment.ProcessId}"));
        Console.WriteLine("store       events   load s  facts s   facts ms  first refresh s  aggregates ms  after a bundle ms  same");
        foreach (var size in sizes)
        {
            string? database = null;
            IContentStore store;
            if (postgres)
            {
                // CREATE DATABASE takes no parameters, so the name goes into the SQL text; it is
                // built from numbers and lower-case letters and needs no quoting. Process 4120 at
                // size 10000 gives orvo_dashboard_4120_10000.
                database = $"orvo_dashboard_{Environment.ProcessId}_{size}";
                await ServerExecuteAsync(options["connection-string"], $"CREATE DATABASE {database};");
                store = new PostgresContentStore(For(options["connection-string"], database));
            }
            else
            {
                Directory.CreateDirectory(folder);
                store = new SqliteContentStore(Path.Combine(folder, $"dashboard-{size}.db"));
            }

            try
            {
                await MeasureAsync(store, postgres ? For(options["connection-string"], database!) : null, Path.Combine(folder, $"dashboard-{size}.db"), size, days);
            }
            finally
            {
                // The store goes first, so that its connections are released before the database
                // or file under it is removed.
                if (store is IAsyncDisposable disposable)
                    await disposable.DisposeAsync();
                if (database is not null)
                {
                    // Pooled connections stay open on the server after they are disposed and would
                    // count as users of the database; FORCE ends any session still left.
                    NpgsqlConnection.ClearAllPools();
                    await ServerExecuteAsync(options["connection-string"], $"DROP DATABASE IF EXISTS {database} WITH (FORCE);");
                }
                else if (!options.ContainsKey("keep"))
                {
                    // A pooled connection keeps the file open, and on Windows an open file may
                    // refuse deletion.
                    SqliteConnection.ClearAllPools();
                    // SQLite's write-ahead log and shared-memory files sit beside the database
                    // under these suffixes. File.Delete accepts a missing file, so it does not
                    // matter whether they exist.
                    foreach (var file in new[] { "", "-wal", "-shm" })
                        File.Delete(Path.Combine(folder, $"dashboard-{size}.db{file}"));
                }
            }
        }
    }

    private static async Task MeasureAsync(IContentStore store, string? connectionString, string sqlitePath, int size, int days)
    {
        await store.MigrateAsync(CancellationToken.None);
        await store.ImportAsync(PublicationCatalogue.Load(Path.Combine(AppContext.BaseDirectory, "demo", PublicationCatalogue.FileName)), CancellationToken.None);
        var pages = await ReaderEvents.PagesAsync(store);
        // The readers grow with the store: 10,000 and 1,000,000 events both use 5,000 readers,
        // 10,000,000 events use 50,000.
        var generator = new ReaderEvents(pages, readers: Math.Max(5000, size / 200), seed: 35);
        var today = DateTime.UtcNow.Date;
        // Produces sessions lazily, so the loaders need not hold the whole set in memory.
        // Enumerate it once per load: a second pass would draw further sessions from the same
        // generator.
        IEnumerable<(List<CustomEventRequest> Events, DateTime At)> Sessions()
        {
            for (var count = 0; count < size;)
            {
                var session = generator.Session();
                // Spreads the sessions evenly over the period. With 30 days and size 1,000,000,
                // count 500,000 gives day 15, so today minus 14, at second 70,000 (19:26:40). As
                // count stays below size the last day is today, and the remainder keeps the time
                // inside its day. The long cast keeps the product from overflowing for large
                // sizes.
                yield return (session, today.AddDays(-(days - 1) + (long)count * days / size).AddSeconds(count % 86_000));
                // Added after the yield, so the first session lands on the first day. The last
                // session may carry the total slightly past size.
                count += session.Count;
            }
        }

        var clock = Stopwatch.StartNew();
        // The sessions are generated while they are loaded, so the load time includes generating
        // them.
        long lastId = connectionString is null
            ? await LoadSqliteAsync(sqlitePath, Sessions())
            : await LoadPostgresAsync(connectionString, Sessions());
        var load = clock.Elapsed.TotalSeconds;

        clock.Restart();
        await DeriveFactsAsync(connectionString, sqlitePath, lastId);
        var derive = clock.Elapsed.TotalSeconds;

        var from = DateOnly.FromDateTime(today.AddDays(1 - days));
        var to = DateOnly.FromDateTime(today);
        // The answer from facts is reached through the concrete store types, hence the switch;
        // another kind of store ends the benchmark here.
        Func<DateOnly, DateOnly, CancellationToken, Task<DashboardReport>> fromFacts = store switch
        {
            SqliteContentStore sqlite => sqlite.GetDashboardFromFactsAsync,
            PostgresContentStore postgres => postgres.GetDashboardFromFactsAsync,
            _ => throw new InvalidOperationException(),
        };
        // Taken before any aggregate answer; its report is the reference that the aggregate
        // answers are checked against.
        var (factsMs, expected) = await MedianAsync(size >= 10_000_000 ? 1 : 3, () => fromFacts(from, to, CancellationToken.None));

        // This first call must stay ahead of the repeated ones: it takes all the loaded facts into
        // the aggregates, and the median after it then measures answering alone.
        clock.Restart();
        var first = await store.GetDashboardAsync(from, to, CancellationToken.None);
        var refresh = clock.Elapsed.TotalSeconds;
        var (aggregatesMs, answer) = await MedianAsync(5, () => store.GetDashboardAsync(from, to, CancellationToken.None));

        // Stored before the clock restarts, so the time covers the refresh and the answer but not
        // the write. Noon today lies inside the period asked for.
        await store.AddEventBundleAsync(generator.Session(), today.AddHours(12), long.MaxValue, CancellationToken.None);
        clock.Restart();
        await store.GetDashboardAsync(from, to, CancellationToken.None);
        var afterBundle = clock.Elapsed.TotalMilliseconds;

        // The column widths follow the header printed by RunAsync. The last column checks the two
        // aggregate results taken before the extra bundle, since the store has held more than the
        // reference report since then.
        Console.WriteLine($"{(connectionString is null ? "SQLite" : "PostgreSQL"),-10} {size,8:N0} {load,8:F1} {derive,8:F1} {factsMs,10:F1} {refresh,16:F1} " +
                          $"{aggregatesMs,14:F1} {afterBundle,18:F1}  {(Same(expected, first) && Same(expected, answer) ? "yes" : "NO")}");
    }

    /// <summary>Each query of the answer from the aggregates on a kept SQLite file, timed alone (median of 5).</summary>
    private static async Task PartsAsync(string path, int days)
    {
        var today = DateTime.UtcNow.Date;
        // The same period as in MeasureAsync, both ends included: for 30 days, today and the 29
        // days before it. The year-first text form sorts in date order.
        var (from, to) = (today.AddDays(1 - days).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        // The queries are shared between databases, so the caller supplies the expression that
        // turns a share into a bucket number. SQLite's cast to INTEGER cuts off the fraction, so a
        // share just below a boundary stays in the lower bucket.
        var sql = DashboardAggregatesSql.Answer(share => $"CAST({share} * {DashboardAggregatesSql.ShareBuckets} AS INTEGER)");
        await using var connection = new SqliteConnection($"Data Source={path}");
        await connection.OpenAsync();
        foreach (var (name, text) in new[] { ("scans", sql.Scans), ("videos", sql.Videos), ("opens", sql.Opens), ("archive", sql.Archive), ("languages", sql.Languages), ("users", sql.Users) })
        {
            var times = new List<double>();
            for (var run = 0; run < 5; run++)
            {
                var clock = Stopwatch.StartNew();
                // A new command for each run, so preparing the statement is part of the time.
                await using var command = new SqliteCommand(text, connection);
                command.Parameters.AddWithValue("@from", from);
                command.Parameters.AddWithValue("@to", to);
                await using var reader = await command.ExecuteReaderAsync();
                // SQLite computes rows as they are read, so the result must be drained for the
                // whole query to be timed.
                while (await reader.ReadAsync()) { }
                times.Add(clock.Elapsed.TotalMilliseconds);
            }
            times.Sort();
            Console.WriteLine($"{name,-10} {times[2],8:F1} ms");
        }
    }

    /// <summary>The answers alike: every figure equal, the mean share up to rounding (the same sum in another order).</summary>
    private static bool Same(DashboardReport a, DashboardReport b) =>
        a.Scans.SequenceEqual(b.Scans) && a.Opens.SequenceEqual(b.Opens) && a.Archive == b.Archive && a.Languages.SequenceEqual(b.Languages) &&
        a.ActiveUsers.SequenceEqual(b.ActiveUsers) && a.Videos.Count == b.Videos.Count &&
        a.Videos.Zip(b.Videos).All(p => p.First with { ShareWatched = null } == p.Second with { ShareWatched = null } &&
                                         Math.Abs((p.First.ShareWatched ?? 0) - (p.Second.ShareWatched ?? 0)) < 1e-9);

    /// <summary>
    /// Times each answer and returns the report of the last run. Needs at least one run; index runs
    /// / 2 is the middle of an odd count: 0 for 1, 1 for 3, 2 for 5.
    /// </summary>
    private static async Task<(double Ms, DashboardReport Report)> MedianAsync(int runs, Func<Task<DashboardReport>> answer)
    {
        var times = new List<double>();
        DashboardReport? report = null;
        for (var run = 0; run < runs; run++)
        {
            var clock = Stopwatch.StartNew();
            report = await answer();
            times.Add(clock.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        return (times[runs / 2], report!);
    }

    /// <summary>Bundles, events and their entries in one transaction of prepared inserts; returns the last event id.</summary>
    private static async Task<long> LoadSqliteAsync(string path, IEnumerable<(List<CustomEventRequest> Events, DateTime At)> sessions)
    {
        await using var connection = new SqliteConnection($"Data Source={path}");
        await connection.OpenAsync();
        // Without a shared transaction each insert would commit on its own, which costs far more
        // than the insert. An exception before the commit rolls the whole load back on disposal.
        await using var transaction = connection.BeginTransaction();
        var bundle = Prepared(connection, transaction, "INSERT INTO analytics_bundles (id, received_at) VALUES ($1, $2);", 2);
        var analyticsEvent = Prepared(connection, transaction, "INSERT INTO analytics_events (id, bundle_id, name, received_at) VALUES ($1, $2, $3, $4);", 4);
        var entry = Prepared(connection, transaction, "INSERT INTO analytics_event_data (event_id, position, name, value) VALUES ($1, $2, $3, $4);", 4);
        // Ids are counted here instead of being read back, so child rows can name their parent at
        // once. The increment comes before use, so the first id is 1 and an empty load returns 0.
        long bundleId = 0, eventId = 0;
        foreach (var (events, at) in sessions)
        {
            // The times derive from a UTC date, so the round-trip format ends in Z and has a fixed
            // width.
            var received = at.ToString("O", CultureInfo.InvariantCulture);
            Run(bundle, ++bundleId, received);
            foreach (var e in events)
            {
                Run(analyticsEvent, ++eventId, bundleId, e.Name, received);
                // Position numbers an event's entries from 0 and keeps their order. The generated
                // events are expected to have a data list, even if it is empty.
                for (var position = 0; position < e.Data!.Count; position++)
                    Run(entry, eventId, position, e.Data[position]!.Name, e.Data[position]!.Value);
            }
        }
        await transaction.CommitAsync();
        return eventId;
    }

    /// <summary>
    /// The SQL must name its parameters $1 to $n. They are added in that order, because Run fills
    /// them by index and not by name.
    /// </summary>
    private static SqliteCommand Prepared(SqliteConnection connection, SqliteTransaction transaction, string sql, int parameters)
    {
        var command = new SqliteCommand(sql, connection, transaction);
        for (var i = 1; i <= parameters; i++)
            command.Parameters.Add(new SqliteParameter("$" + i, null));
        // Compiled once and then executed for each row, which spares parsing the same insert again
        // and again.
        command.Prepare();
        return command;
    }

    private static void Run(SqliteCommand command, params object?[] values)
    {
        // A null becomes DBNull, the form in which ADO.NET parameters carry SQL NULL; entries
        // without a value rely on it.
        for (var i = 0; i < values.Length; i++)
            command.Parameters[i].Value = values[i] ?? DBNull.Value;
        command.ExecuteNonQuery();
    }

    /// <summary>Bundles, events and their entries by binary COPY, a slice of sessions at a time; returns the last event id.</summary>
    private static async Task<long> LoadPostgresAsync(string connectionString, IEnumerable<(List<CustomEventRequest> Events, DateTime At)> sessions)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        long bundleId = 0, eventId = 0;
        // Each table's rows of the slice in turn: the events' and entries' foreign keys find their parents stored.
        foreach (var slice in sessions.Chunk(20_000))
        {
            // Three COPY passes walk the same slice, and each must arrive at the same ids. These
            // marks let the counters be rewound: a second slice starting at bundle 20,000 numbers
            // its bundles 20,001 to 40,000 in the first pass, goes back to 20,000 and counts them
            // again in the second.
            var firstBundle = bundleId;
            var firstEvent = eventId;
            // A connection carries one COPY at a time, so each importer is disposed at the end of
            // its block before the next begins.
            await using (var copy = await connection.BeginBinaryImportAsync("COPY analytics_bundles (id, received_at) FROM STDIN (FORMAT BINARY)"))
            {
                foreach (var (_, at) in slice)
                {
                    await copy.StartRowAsync();
                    await copy.WriteAsync(++bundleId, NpgsqlDbType.Bigint);
                    // Npgsql takes a DateTime for this type only with kind UTC, which the dates
                    // built from UtcNow keep.
                    await copy.WriteAsync(at, NpgsqlDbType.TimestampTz);
                }
                // Disposing an importer that was not completed cancels the COPY, so none of its
                // rows would be stored.
                await copy.CompleteAsync();
            }
            // Back to the slice's start; the events pass below counts up once per session and ends
            // at the same number as the bundles pass.
            bundleId = firstBundle;
            await using (var copy = await connection.BeginBinaryImportAsync("COPY analytics_events (id, bundle_id, name, received_at) FROM STDIN (FORMAT BINARY)"))
            {
                foreach (var (session, at) in slice)
                {
                    bundleId++;
                    foreach (var e in session)
                    {
                        await copy.StartRowAsync();
                        await copy.WriteAsync(++eventId, NpgsqlDbType.Bigint);
                        await copy.WriteAsync(bundleId, NpgsqlDbType.Bigint);
                        await copy.WriteAsync(e.Name, NpgsqlDbType.Text);
                        await copy.WriteAsync(at, NpgsqlDbType.TimestampTz);
                    }
                }
                await copy.CompleteAsync();
            }
            // Rewound for the entries pass, which has to name the event ids just written.
            eventId = firstEvent;
            await using (var copy = await connection.BeginBinaryImportAsync("COPY analytics_event_data (event_id, position, name, value) FROM STDIN (FORMAT BINARY)"))
            {
                foreach (var (session, _) in slice)
                    foreach (var e in session)
                    {
                        // Advances for an event without entries too, or the entries after it would
                        // be attached to the wrong event.
                        eventId++;
                        for (var position = 0; position < e.Data!.Count; position++)
                        {
                            await copy.StartRowAsync();
                            await copy.WriteAsync(eventId, NpgsqlDbType.Bigint);
                            await copy.WriteAsync(position, NpgsqlDbType.Integer);
                            await copy.WriteAsync(e.Data[position]!.Name, NpgsqlDbType.Text);
                            await copy.WriteAsync(e.Data[position]!.Value, NpgsqlDbType.Text);
                        }
                    }
                await copy.CompleteAsync();
            }
        }

        // Ids drawn from here on follow the loaded ones.
        await using var sequences = new NpgsqlCommand(
            $"SELECT setval(pg_get_serial_sequence('analytics_events', 'id'), {Math.Max(1, eventId)}); " +
            $"SELECT setval(pg_get_serial_sequence('analytics_bundles', 'id'), {Math.Max(1, bundleId)}); ANALYZE analytics_events, analytics_event_data;", connection);
        // Explicit ids do not move the sequences, so a bundle stored later through the store would
        // otherwise collide with a loaded one. The lower limit of 1 is there for an empty load, as
        // such a sequence does not accept 0. ANALYZE gives the planner current statistics before
        // the facts are derived.
        await sequences.ExecuteNonQueryAsync();
        return eventId;
    }

    /// <summary>The facts of the loaded events, by the store's own derivation, a slice of ids at a time.</summary>
    private static async Task DeriveFactsAsync(string? connectionString, string sqlitePath, long lastId)
    {
        // Ids run from 1 to lastId without gaps, so the slices have equal size except perhaps the
        // last. With lastId 0 nothing is derived.
        for (long first = 1; first <= lastId; first += FactSlice)
        {
            // BETWEEN includes both ends, hence the minus 1. For 450,000 events the slices are 1
            // to 200,000, 200,001 to 400,000 and 400,001 to 450,000.
            var events = $"id BETWEEN {first} AND {Math.Min(lastId, first + FactSlice - 1)}";
            if (connectionString is null)
            {
                await using var connection = new SqliteConnection($"Data Source={sqlitePath}");
                await connection.OpenAsync();
                await using var derive = new SqliteCommand(SqliteSchema.DeriveFacts(events), connection);
                await derive.ExecuteNonQueryAsync();
            }
            else
            {
                await using var connection = new NpgsqlConnection(connectionString);
                await connection.OpenAsync();
                await using var derive = new NpgsqlCommand(PostgresSchema.DeriveFacts(events), connection);
                await derive.ExecuteNonQueryAsync();
            }
        }
        // Once all slices are in, so that the planner's statistics describe the full facts table
        // when the answers are timed.
        if (connectionString is not null)
        {
            await using var connection = new NpgsqlConnection(connectionString);
            await connection.OpenAsync();
            await using var analyse = new NpgsqlCommand("ANALYZE analytics_facts;", connection);
            await analyse.ExecuteNonQueryAsync();
        }
    }

    /// <summary>
    /// Replaces only the database name and keeps host, login and other settings. The caller's own
    /// string still points at its first database, from which the new one is created and dropped.
    /// </summary>
    private static string For(string connectionString, string database) =>
        new NpgsqlConnectionStringBuilder(connectionString) { Database = database }.ToString();

    /// <summary>
    /// Runs outside an explicit transaction, as PostgreSQL requires for CREATE DATABASE and DROP
    /// DATABASE; pass one such statement per call.
    /// </summary>
    private static async Task ServerExecuteAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    private static Dictionary<string, string> Arguments(string[] args)
    {
        // Arguments are read in pairs: "--days 30" becomes days = 30, and a repeated name keeps
        // its last value. A switch such as keep needs a value too, or the pairs after it shift; a
        // name left alone at the end is ignored. Names are case-sensitive.
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i + 1 < args.Length; i += 2)
            options[args[i].TrimStart('-')] = args[i + 1];
        return options;
    }
}
