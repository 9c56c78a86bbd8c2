using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json;
using Orvo.ContentService;
using Orvo.ContentService.Storage.Postgres;
using Orvo.Vision;

namespace Orvo.Benchmarks.Catalogue;

/// <summary>
/// Two service instances over one PostgreSQL database holding a generated back catalogue: how long each takes to
/// load it, whether both give the same answer (page, score, corners) to the same hand-held pictures, and how long
/// after a 100-page issue is published through the first the second answers for its pages. The database is the
/// one ORVO_TEST_POSTGRES names (`eval "$(bash scripts/postgres-cluster start)"` makes a throw-away one); its tables
/// are made by the service's migrations. Both instances run in this process, each with its own host, index and
/// connections, as two processes would; the pictures are posted through real HTTP on 127.0.0.1.
/// usage: catalogue-instances [pages, 10000] [pictures, 100]
/// </summary>
public static class CatalogueInstancesBenchmark
{
    public static void Run(string[] args) => RunAsync(args).GetAwaiter().GetResult();

    private static async Task RunAsync(string[] args)
    {
        var size = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10_000;
        var pictures = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 100;
        var connection = Environment.GetEnvironmentVariable("ORVO_TEST_POSTGRES");
        if (string.IsNullOrWhiteSpace(connection))
            throw new InvalidOperationException("ORVO_TEST_POSTGRES names no database: eval \"$(bash scripts/postgres-cluster start)\" first.");
        var pages = new CataloguePages(Path.Combine(AppContext.BaseDirectory, "demo", "media", "gallery"));
        await using var writer = new PostgresContentStore(connection);
        await writer.MigrateAsync(CancellationToken.None);
        var publishing = Stopwatch.StartNew();
        await CatalogueBenchmark.PublishAsync(writer, pages, 0, size);
        Console.WriteLine($"{size:N0} pages stored in PostgreSQL in {publishing.Elapsed.TotalSeconds:0.0} s (features on all cores)");

        var settings = new Dictionary<string, string>
        {
            [nameof(ContentServiceOptions.Database)] = "postgres",
            [nameof(ContentServiceOptions.ConnectionString)] = connection,
            [nameof(ContentServiceOptions.RecognitionReloadSeconds)] = "2",
        };
        var loading = Stopwatch.StartNew();
        await using var first = await CatalogueService.StartAsync(settings);
        await using var second = await CatalogueService.StartAsync(settings);
        await Task.WhenAll(Loaded(first, size, loading), Loaded(second, size, loading));

        // The same pictures to both: the catalogue's pages and others.
        var random = new Random(7);
        int same = 0, found = 0;
        for (var i = 0; i < pictures; i++)
        {
            using var grey = pages.Grey(i % 5 == 4 ? CataloguePages.Foreign + i : random.Next(size));
            var jpeg = HandHeldCamera.Shoot(grey, seed: 5000 + i).Jpeg;
            var (a, b) = (await AnswerAsync(first, jpeg), await AnswerAsync(second, jpeg));
            if (a == b) same++;
            else Console.WriteLine($"  picture {i}: {a} | {b}");
            if (a != "[]") found++;
        }

        Console.WriteLine($"Same answer from both instances for {same} of {pictures} pictures ({found} with a page found)");

        // A 100-page issue published through the first: made, stored and loaded there; the second hears of it from
        // PostgreSQL and answers for its pages once it has loaded them.
        var issue = Enumerable.Range(size, 100).ToArray();
        var probes = issue.Where((_, i) => i % 10 == 0).Select(n =>
        {
            using var grey = pages.Grey(n);
            return (Target: $"catalogue-{n}", Jpeg: HandHeldCamera.Shoot(grey, seed: 9000 + n).Jpeg);
        }).ToArray();
        var published = Stopwatch.StartNew();
        await CatalogueBenchmark.PublishAsync(first.Store, pages, size, size + 100);
        var stored = published.Elapsed.TotalSeconds;
        await first.Index.RefreshAsync(CancellationToken.None);
        var firstAnswers = published.Elapsed.TotalSeconds;
        await second.WaitForPagesAsync(size + 100);
        var secondLoaded = published.Elapsed.TotalSeconds;
        var answered = 0;
        foreach (var (target, jpeg) in probes)
            if ((await CatalogueBenchmark.Answer(second.Client, jpeg)).FirstOrDefault() == target) answered++;
        var secondAnswered = published.Elapsed.TotalSeconds;
        Console.WriteLine($"A 100-page issue published through the first: its features made and stored {stored:0.0} s, the first answers for it " +
                          $"{firstAnswers:0.0} s, the second has loaded it {secondLoaded:0.0} s ({secondLoaded - stored:0.00} s after it was stored) " +
                          $"and answered {answered} of {probes.Length} pictures of its pages by {secondAnswered:0.0} s");
        var sameAfter = 0;
        foreach (var (_, jpeg) in probes)
            if (await AnswerAsync(first, jpeg) == await AnswerAsync(second, jpeg)) sameAfter++;
        Console.WriteLine($"Same answer from both for {sameAfter} of {probes.Length} pictures of the new issue");
        Console.WriteLine($"Process (both instances): {Process.GetCurrentProcess().WorkingSet64 / 1048576} MB resident, {GC.GetTotalMemory(false) / 1048576} MB managed");
    }

    private static async Task Loaded(CatalogueService service, int size, Stopwatch since)
    {
        await service.WaitForPagesAsync(size);
        Console.WriteLine($"An instance has loaded {size:N0} pages {since.Elapsed.TotalSeconds:0.0} s after it started");
    }

    /// <summary>An instance's answer without the addresses (each instance gives its own): pages, scores and corners.</summary>
    private static async Task<string> AnswerAsync(CatalogueService service, byte[] jpeg)
    {
        using var content = new ByteArrayContent(jpeg);
        content.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
        using var response = await service.Client.PostAsync("api/v1/recognition", content);
        response.EnsureSuccessStatusCode();
        using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return JsonSerializer.Serialize(answer.RootElement.GetProperty("Found").EnumerateArray().Select(f => new
        {
            TargetId = f.GetProperty("TargetId").GetString(),
            Score = f.GetProperty("Score").GetDouble(),
            Corners = f.GetProperty("Corners").EnumerateArray().Select(c => $"{c.GetProperty("X").GetDouble():0.00},{c.GetProperty("Y").GetDouble():0.00}").ToArray(),
        }));
    }
}
