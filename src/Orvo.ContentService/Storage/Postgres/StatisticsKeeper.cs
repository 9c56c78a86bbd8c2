using Npgsql;

namespace Orvo.ContentService.Storage.Postgres;

/// <summary>
/// Keeps the planner's statistics of the analytics tables current while events pour in. PostgreSQL's own
/// autovacuum analyses a table only after a tenth of it changed, and a bulk load into a fresh database
/// outruns it: the per-bundle statements are then planned for empty tables, as scans of every stored event,
/// and ingestion slows as the store grows. Each time the events this instance stored double (from 10,000
/// on) the tables are analysed, in the background and one analysis at a time, so a store of N events is
/// analysed about log2(N) times.
/// </summary>
internal sealed class StatisticsKeeper(NpgsqlDataSource dataSource)
{
    private const long FirstAnalysisAt = 10_000;

    private long _stored;
    private long _nextAnalysisAt = FirstAnalysisAt;
    private int _analysing;

    /// <summary>Analyses done since the start (for the tests).</summary>
    public int Analyses { get; private set; }

    public Task? LastAnalysis { get; private set; }

    /// <summary>Counts events just stored; starts an analysis when they pass the next mark and none is running.</summary>
    public void Stored(int events)
    {
        var stored = Interlocked.Add(ref _stored, events);
        if (stored < Interlocked.Read(ref _nextAnalysisAt) || Interlocked.CompareExchange(ref _analysing, 1, 0) != 0) return;
        LastAnalysis = Task.Run(async () =>
        {
            try
            {
                await using var connection = await dataSource.OpenConnectionAsync();
                await using var analyse = new NpgsqlCommand("ANALYZE analytics_events, analytics_event_data, analytics_facts;", connection);
                await analyse.ExecuteNonQueryAsync();
                Interlocked.Exchange(ref _nextAnalysisAt, 2 * Interlocked.Read(ref _stored));
                Analyses++;
            }
            catch (Exception e) when (e is NpgsqlException or ObjectDisposedException or InvalidOperationException)
            {
                // Statistics only speed the plans up: the next bundle past the mark tries again.
            }
            finally
            {
                Interlocked.Exchange(ref _analysing, 0);
            }
        });
    }
}
