using Microsoft.Extensions.Options;
using Orvo.ContentService.Hosting;
using Orvo.ContentService.Publishing;
using Orvo.ContentService.Storage;
using Orvo.Vision;
using Orvo.Vision.Catalogue;

namespace Orvo.ContentService.Recognition;

/// <summary>
/// The service's recognition index of every published page. At start it indexes the pages of the publication that
/// are not indexed yet (the demo's, when seeded) and loads the whole index from the database; from then on it
/// reloads whenever the database's revision moves on (announced by PostgreSQL, or found when it looks again every
/// <see cref="ContentServiceOptions.RecognitionReloadSeconds"/>), so every instance answers from the same pages.
/// Publishing a version makes one call, <see cref="PublishedAsync"/>.
/// </summary>
public sealed class RecognitionIndex(
    IRecognitionStore store,
    IContentStore content,
    ContentServicePaths paths,
    IOptions<ContentServiceOptions> options,
    ILogger<RecognitionIndex> logger) : BackgroundService, IRecognitionIndexUpdater
{
    /// <summary>Rows quantised together, on every core.</summary>
    private const int Batch = 256;

    private readonly SemaphoreSlim _loading = new(1, 1);
    private readonly SemaphoreSlim _looks = new(Environment.ProcessorCount);
    private volatile RecognitionSnapshot? _current;
    private string? _lastProblem;

    /// <summary>The index now in force, or nothing before the first load has finished.</summary>
    public RecognitionSnapshot? Current => _current;

    public PageModelCache Models { get; } = new(store, capacity: 64);

    /// <summary>
    /// Adds the pages of the publication now stored whose images are not indexed yet (a page whose image changed is
    /// added anew; the old one stays recognisable) and loads them into this instance's index; the other instances
    /// follow. Called once a version has been published. Returns the number of pages added.
    /// </summary>
    public async Task<int> IndexPublishedAsync(CancellationToken cancellationToken)
    {
        var targets = await content.ListTargetsAsync(cancellationToken);
        var version = await store.PublicationVersionAsync(cancellationToken);
        var indexed = await store.ListIndexedImagesAsync(cancellationToken);
        var files = new List<(TargetRecord Target, byte[] Bytes, string Sha)>();
        foreach (var target in targets)
        {
            var (file, problem) = PublishedPageFeatures.FileOf(target, paths);
            if (file is null)
            {
                logger.LogWarning("Recognition: page {TargetId} is not indexed: {Problem}", target.TargetId, problem);
                continue;
            }

            if (new FileInfo(file).Length > PublishedPageFeatures.MaxFileBytes)
            {
                logger.LogWarning("Recognition: page {TargetId} is not indexed: its image is larger than {Bytes} bytes", target.TargetId, PublishedPageFeatures.MaxFileBytes);
                continue;
            }

            var bytes = await File.ReadAllBytesAsync(file, cancellationToken);
            var sha = PublishedPageFeatures.Sha256Of(bytes);
            if (!indexed.Contains((target.TargetId, sha)))
                files.Add((target, bytes, sha));
        }

        if (files.Count == 0)
            return 0;
        var (pages, problems) = await Task.Run(() => Extract(files, version), cancellationToken);
        foreach (var (targetId, problem) in problems)
            logger.LogWarning("Recognition: page {TargetId} is not indexed: {Problem}", targetId, problem);
        var added = await store.AddRecognitionPagesAsync(pages, cancellationToken);
        logger.LogInformation("Recognition: indexed {Added} pages of version {Version}", added, version);
        if (added > 0)
            await RefreshAsync(cancellationToken);
        return added;
    }

    /// <summary>A version has been stored: its new pages are indexed (from the targets it stored).</summary>
    public Task PublishedAsync(PublishedVersion version, CancellationToken cancellationToken) => IndexPublishedAsync(cancellationToken);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        await Task.Yield();
        var reload = TimeSpan.FromSeconds(Math.Max(0.2, options.Value.RecognitionReloadSeconds));
        try
        {
            await IndexPublishedAsync(stoppingToken);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Problem($"the publication's pages could not be indexed ({e.GetBaseException().Message})");
        }

        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                await RefreshAsync(stoppingToken);
                _lastProblem = null;
                await store.WaitForRecognitionChangeAsync(reload, stoppingToken);
            }
            catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                Problem($"the index could not be loaded ({e.GetBaseException().Message}); it is tried again");
                await Task.Delay(reload, stoppingToken).ContinueWith(_ => { }, TaskScheduler.Default);
            }
        }
    }

    /// <summary>
    /// The pages of <paramref name="snapshot"/> in <paramref name="grey"/>, best first. The looking takes a core; at
    /// most one look a core runs at once, the others wait their turn.
    /// </summary>
    public async Task<List<CatalogueMatch>> RecogniseAsync(RecognitionSnapshot snapshot, OpenCvSharp.Mat grey, CancellationToken cancellationToken)
    {
        await _looks.WaitAsync(cancellationToken);
        var recogniser = snapshot.Rent();
        try
        {
            using var query = recogniser.Look(grey);
            var models = new PageModel?[query.Candidates.Count];
            for (var i = 0; i < models.Length; i++)
            {
                var page = query.Candidates[i].Page;
                models[i] = await Models.GetAsync(page.Key, snapshot.Pages[page.Key].TargetId, cancellationToken);
            }

            return recogniser.Check(query, models);
        }
        finally
        {
            snapshot.Return(recogniser);
            _looks.Release();
        }
    }

    /// <summary>Loads what changed since the index in force was made: new pages and withdrawals, or everything when the vocabulary must change.</summary>
    public async Task RefreshAsync(CancellationToken cancellationToken)
    {
        await _loading.WaitAsync(cancellationToken);
        try
        {
            var revision = await store.RecognitionRevisionAsync(cancellationToken);
            var current = _current;
            if (current is not null && current.Revision == revision)
                return;
            var (maxId, rows) = await store.RecognitionExtentAsync(cancellationToken);
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            _current = current is not null && CatalogueTraining.TrainingPages(rows) == current.TrainedOn
                ? await GrowAsync(current, revision, maxId, rows, cancellationToken)
                : await LoadAsync(revision, maxId, rows, cancellationToken);
            var now = _current;
            logger.LogInformation("Recognition: {Pages} pages recognisable at revision {Revision} ({Words} words, {Megabytes:0.0} MB), loaded in {Seconds:0.00} s",
                now.Index.Pages.Count, revision, now.Index.Vocabulary.WordCount, now.Index.Bytes / 1048576.0,
                System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds);
        }
        finally
        {
            _loading.Release();
        }
    }

    /// <summary>Everything anew: the vocabulary from the first stored pages, then every page's words.</summary>
    private async Task<RecognitionSnapshot> LoadAsync(long revision, long maxId, int rows, CancellationToken cancellationToken)
    {
        var trainedOn = CatalogueTraining.TrainingPages(rows);
        // The sample is all the training keeps of a page: read one page at a time, at most a few thousand.
        var sampled = new List<PageFeatureSet>();
        await foreach (var row in store.ReadRecognitionPagesAsync(0, maxId, trainedOn, cancellationToken))
            if (PageFeatureSet.FromBytes(row.Features!) is { } features)
                sampled.Add(Sample(features, trainedOn));
        var vocabulary = await Task.Run(() => CatalogueTraining.Train(sampled, sampled.Count), cancellationToken);
        sampled.Clear();
        var (records, pages) = await ReadPagesAsync(vocabulary, 0, maxId, cancellationToken);
        var withdrawn = await store.ListWithdrawnRecognitionPagesAsync(cancellationToken);
        return Snapshot(revision, maxId, rows, trainedOn, records, withdrawn, new CatalogueIndex(vocabulary, Recognisable(pages, withdrawn)));
    }

    /// <summary>The pages added since <paramref name="current"/> under its vocabulary, and the withdrawals as they now stand.</summary>
    private async Task<RecognitionSnapshot> GrowAsync(RecognitionSnapshot current, long revision, long maxId, int rows, CancellationToken cancellationToken)
    {
        var (added, pages) = await ReadPagesAsync(current.Index.Vocabulary, current.MaxId, maxId, cancellationToken);
        var records = new Dictionary<long, RecognitionPageRecord>(current.Pages);
        foreach (var (id, record) in added)
            records[id] = record;
        var withdrawn = await store.ListWithdrawnRecognitionPagesAsync(cancellationToken);
        var index = new CatalogueIndex(current.Index, Recognisable(pages, withdrawn), withdrawn.Contains);
        return Snapshot(revision, maxId, rows, current.TrainedOn, records, withdrawn, index);
    }

    private static CataloguePage[] Recognisable(Dictionary<long, CataloguePage> pages, IReadOnlySet<long> withdrawn) =>
        pages.Values.Where(p => !withdrawn.Contains(p.Key)).OrderBy(p => p.Key).ToArray();

    private async Task<(Dictionary<long, RecognitionPageRecord> Records, Dictionary<long, CataloguePage> Pages)> ReadPagesAsync(
        VocabularyTree vocabulary, long afterId, long maxId, CancellationToken cancellationToken)
    {
        var records = new Dictionary<long, RecognitionPageRecord>();
        var pages = new Dictionary<long, CataloguePage>();
        var batch = new List<RecognitionPageRecord>(Batch);
        await foreach (var row in store.ReadRecognitionPagesAsync(afterId, maxId, int.MaxValue, cancellationToken))
        {
            batch.Add(row);
            if (batch.Count == Batch)
                await QuantiseAsync(batch, vocabulary, records, pages, cancellationToken);
        }

        await QuantiseAsync(batch, vocabulary, records, pages, cancellationToken);
        return (records, pages);
    }

    private async Task QuantiseAsync(List<RecognitionPageRecord> batch, VocabularyTree vocabulary, Dictionary<long, RecognitionPageRecord> records,
        Dictionary<long, CataloguePage> pages, CancellationToken cancellationToken)
    {
        var made = new CataloguePage?[batch.Count];
        var rows = batch.ToArray();
        batch.Clear();
        await Task.Run(() => Parallel.For(0, rows.Length, new ParallelOptions { CancellationToken = cancellationToken }, i =>
        {
            if (PageFeatureSet.FromBytes(rows[i].Features!) is { } features)
                made[i] = CatalogueTraining.PageOf(rows[i].Id, features, vocabulary);
        }), cancellationToken);
        for (var i = 0; i < rows.Length; i++)
        {
            if (made[i] is { } page)
            {
                records[page.Key] = rows[i] with { Features = null };
                pages[page.Key] = page;
            }
            else Problem($"the stored features of page {rows[i].TargetId} (row {rows[i].Id}) are damaged; it cannot be recognised");
        }
    }

    private static RecognitionSnapshot Snapshot(long revision, long maxId, int rows, int trainedOn, Dictionary<long, RecognitionPageRecord> records,
        IReadOnlySet<long> withdrawn, CatalogueIndex index)
    {
        foreach (var id in withdrawn)
            if (records.TryGetValue(id, out var record) && !record.Withdrawn)
                records[id] = record with { Withdrawn = true };
        return new RecognitionSnapshot(revision, maxId, rows, trainedOn, records, index);
    }

    /// <summary>An even share of a page's features, as much of it as training takes from a page.</summary>
    private static PageFeatureSet Sample(PageFeatureSet features, int trainingPages)
    {
        var share = Math.Max(1, CatalogueTraining.SampleFeatures / Math.Max(1, trainingPages));
        var count = features.Points.Length;
        if (count <= share) return features;
        var step = (double)count / share;
        var picked = Enumerable.Range(0, share).Select(i => (int)(i * step)).ToArray();
        var descriptors = new byte[picked.Length * PageFeatureSet.DescriptorBytes];
        for (var i = 0; i < picked.Length; i++)
            features.Descriptors.AsSpan(picked[i] * PageFeatureSet.DescriptorBytes, PageFeatureSet.DescriptorBytes)
                .CopyTo(descriptors.AsSpan(i * PageFeatureSet.DescriptorBytes));
        return features with { Points = picked.Select(i => features.Points[i]).ToArray(), Descriptors = descriptors, Shapes = null };
    }

    private static (List<NewRecognitionPage> Pages, List<(string TargetId, string Problem)> Problems) Extract(
        List<(TargetRecord Target, byte[] Bytes, string Sha)> files, int version)
    {
        var made = new NewRecognitionPage?[files.Count];
        var problems = new string?[files.Count];
        Parallel.For(0, files.Count, () => PageFeatures.PageDetector(), (i, _, detector) =>
        {
            var (page, problem) = PublishedPageFeatures.Extract(files[i].Bytes, detector);
            if (page is { } p) made[i] = new NewRecognitionPage(files[i].Target, files[i].Sha, version, p.Features.ToBytes(), p.ReferencePng);
            problems[i] = problem;
            return detector;
        }, detector => detector.Dispose());
        return (made.OfType<NewRecognitionPage>().ToList(),
            problems.Select((p, i) => (files[i].Target.TargetId, p)).Where(p => p.p is not null).Select(p => (p.TargetId, p.p!)).ToList());
    }

    /// <summary>Logs a problem once, not again while it lasts.</summary>
    private void Problem(string problem)
    {
        if (problem == _lastProblem) return;
        _lastProblem = problem;
        logger.LogWarning("Recognition: {Problem}", problem);
    }
}
