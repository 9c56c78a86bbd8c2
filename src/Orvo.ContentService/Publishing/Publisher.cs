/*
 * Takes a publication from upload or draft folder to a stored version, through one path that both
 * checking and publishing share. RunAsync holds the lock, puts the files in a staging folder,
 * fills in the catalogue and collects faults in a single list, so one run can report many of them.
 * The steps change the catalogue object as they go: missing marker ids are filled in, then PDF
 * references become rendered pictures, then StoreAsync turns paths into served addresses. Each
 * step relies on the ones before it, so their order matters. Staging is removed at the end,
 * whatever the outcome.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Options;
using Orvo.ContentService.Apis;
using Orvo.ContentService.Catalogue;
using Orvo.ContentService.Contracts;
using Orvo.ContentService.Hosting;
using Orvo.ContentService.Storage;
using Orvo.Vision;

namespace Orvo.ContentService.Publishing;

/// <summary>
/// Checks a publication folder sent as a zip, and publishes it as the next version: every file and field is
/// checked and every page rated first, then its files move to a folder of the version and the store replaces the
/// publication in one transaction. Nothing is published while there is a fault. One upload at a time: checks rate
/// pages on several cores.
/// </summary>
public sealed class Publisher(
    IContentStore store,
    ContentServicePaths paths,
    IOptions<ContentServiceOptions> options,
    IRecognitionIndexUpdater index,
    IServiceProvider services,
    ILogger<Publisher> logger)
{
    /// <summary>A page rated this or lower is warned about.</summary>
    public const int HardToRecognise = 2;

    /// <summary>A page taken for another in this many trials is warned about: once may be chance.</summary>
    public const int LookAlikeTrials = 2;

    /// <summary>
    /// Held for a whole run, checks included, and shared by the zip and folder entry points. It
    /// only orders runs of this instance; a version stored by someone else meanwhile is caught by
    /// ImportAsync in StoreAsync.
    /// </summary>
    private readonly SemaphoreSlim _oneAtATime = new(1, 1);

    /// <summary>
    /// A setting of zero or less counts as 1 MiB. The cast comes before the multiplication because
    /// 2048 x 1024 x 1024 is already 2,147,483,648, one more than an int holds.
    /// </summary>
    public long LimitBytes => (long)Math.Max(1, options.Value.PublisherZipLimitMegabytes) * 1024 * 1024;

    public Task<PublishReport> CheckAsync(Stream zip, CancellationToken cancellationToken) => RunAsync(zip, null, publish: false, cancellationToken);

    public Task<PublishReport> PublishAsync(Stream zip, CancellationToken cancellationToken) => RunAsync(zip, null, publish: true, cancellationToken);

    /// <summary>Checks, or publishes, a copy of the publication folder <paramref name="folder"/> (the studio's draft), which stays as it is.</summary>
    public Task<PublishReport> RunFolderAsync(string folder, bool publish, CancellationToken cancellationToken) =>
        RunAsync(null, folder, publish, cancellationToken);

    /// <summary>
    /// Exactly one of zip and source is given: zip is tested first, and source is used without a
    /// null check when zip is null.
    /// </summary>
    private async Task<PublishReport> RunAsync(Stream? zip, string? source, bool publish, CancellationToken cancellationToken)
    {
        // Waiting stays outside the try: a caller who cancels while queued never got the
        // semaphore, so the finally must not release it.
        await _oneAtATime.WaitAsync(cancellationToken);
        // Staging lies under the published folder so that StoreAsync can move the finished folder
        // into place instead of copying it; Directory.Move does not work across volumes. The
        // random name keeps leftovers of an earlier run out of this one.
        var staging = Path.Combine(paths.PublishedFolder, ".staging", Guid.NewGuid().ToString("N"));
        try
        {
            // With version 6 stored this is 7; with nothing published yet it is 1. A check reports
            // the same number, though it reserves nothing.
            var next = ((await store.GetPublicationAsync(cancellationToken))?.Version ?? 0) + 1;
            var (folder, errors) = zip is not null
                ? await PublicationZip.UnpackAsync(zip, LimitBytes, staging, cancellationToken)
                : (CopyFolder(source!, Path.Combine(staging, "folder")), new List<string>());
            // Only unpacking gives no folder; its errors then say why.
            if (folder is null) return new PublishReport { Version = next, Errors = errors };
            // Unpacking has already looked for the catalogue, so this mainly serves a copied
            // folder.
            if (!File.Exists(Path.Combine(folder, PublicationCatalogue.FileName)))
                return new PublishReport { Version = next, Errors = [$"{PublicationCatalogue.FileName}: not found in the publication folder."] };

            PublicationCatalogue catalogue;
            try
            {
                catalogue = PublicationCatalogue.Read(Path.Combine(folder, PublicationCatalogue.FileName));
            }
            catch (Exception e) when (e is JsonException or InvalidDataException)
            {
                return new PublishReport { Version = next, Errors = [$"{PublicationCatalogue.FileName}: not a readable catalogue ({e.Message})."] };
            }

            // A page sent without a marker id gets back the one stored for its target id, so
            // republishing does not change its marker; only a target the store does not know gets
            // a new one. Ids the catalogue gives are left alone.
            var stored = (await store.ListTargetsAsync(cancellationToken)).ToDictionary(t => t.TargetId, t => t.MarkerGuid, StringComparer.Ordinal);
            foreach (var page in catalogue.Pages.Where(p => string.IsNullOrWhiteSpace(p.MarkerGuid)))
                page.MarkerGuid = (stored.TryGetValue(page.TargetId, out var kept) ? kept : Guid.NewGuid()).ToString("D");
            // Runs after the ids are filled in, since it demands one for every page. Problems do
            // not end the run: the files are still checked and the pages rated, so the report is
            // as full as it can be.
            errors.AddRange(catalogue.Problems(markerGuidsRequired: true).Select(problem => $"{PublicationCatalogue.FileName}: {problem}"));

            var pageFiles = await PreparePagesAsync(folder, catalogue, errors, cancellationToken);
            CheckMedia(folder, catalogue, errors);
            // Rating blocks its thread while it computes, so it runs on the pool rather than in
            // the request's own flow.
            var pages = await Task.Run(() => Reports(catalogue, pageFiles, cancellationToken), cancellationToken);
            var report = new PublishReport { Version = next, Errors = errors, Pages = pages };
            if (!publish || errors.Count > 0) return report;
            // Awaited here rather than handed back as a task, because the finally would otherwise
            // delete staging and let the next run in while the files are still being moved.
            return await StoreAsync(folder, catalogue, next, report, pageFiles, cancellationToken);
        }
        finally
        {
            TryDelete(staging);
            _oneAtATime.Release();
        }
    }

    /// <summary>
    /// Copying matters because a run writes rendered pages into its folder and publishing moves the
    /// folder away; the draft must survive both. Folders are made before files, as File.Copy does
    /// not create them.
    /// </summary>
    private static string CopyFolder(string from, string to)
    {
        foreach (var directory in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, directory)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        return to;
    }

    /// <summary>
    /// The picture of a page image as the studio shows it: the file itself, or the PDF page rendered into
    /// <paramref name="folder"/>'s rendered pictures; nothing when there is none.
    /// </summary>
    public static async Task<string?> PagePictureAsync(string folder, string image, CancellationToken cancellationToken)
    {
        if (PdfPages.Parse(image) is not var (pdf, number)) return MediaFiles.Resolve(folder, image) is { } file && File.Exists(file) ? file : null;
        if (MediaFiles.Resolve(folder, pdf) is not { } pdfFile || !File.Exists(pdfFile)) return null;
        // "issue-7.pdf#page=13" becomes rendered/issue-7-13.png. A picture already there is
        // returned without starting pdftoppm again.
        var png = Path.Combine(folder, PdfPages.RenderedFolder, $"{Path.GetFileNameWithoutExtension(pdf)}-{number.ToString(CultureInfo.InvariantCulture)}.png");
        if (!File.Exists(png) && await PdfPages.RenderAsync(pdfFile, number, VisionRecipe.PageWidth, png, cancellationToken) is not null) return null;
        return png;
    }

    /// <summary>Each page's picture on disk, PDF pages rendered first (several at a time); faults go to <paramref name="errors"/>.</summary>
    private static async Task<Dictionary<string, string>> PreparePagesAsync(string folder, PublicationCatalogue catalogue, List<string> errors,
        CancellationToken cancellationToken)
    {
        // Same naming as in PagePictureAsync, but with a forward slash on every platform, since
        // the path later becomes part of a web address.
        static string Rendered(string pdf, int number) =>
            $"{PdfPages.RenderedFolder}/{Path.GetFileNameWithoutExtension(pdf)}-{number.ToString(CultureInfo.InvariantCulture)}.png";

        // Several renders may fail at the same time, hence the concurrent dictionary. Its key is
        // the rendered path, which the loop below works out again to find the fault.
        var faults = new System.Collections.Concurrent.ConcurrentDictionary<string, string>(StringComparer.Ordinal);
        // Distinct keeps two workers from writing the same PNG when pages share a PDF page.
        // Missing PDFs are dropped silently here and reported per page below.
        var wanted = catalogue.Pages.Select(p => PdfPages.Parse(p.Image)).OfType<(string File, int Page)>().Distinct()
            .Where(r => MediaFiles.Resolve(folder, r.File) is { } file && File.Exists(file)).ToList();
        await Parallel.ForEachAsync(wanted, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 8), CancellationToken = cancellationToken },
            async (reference, token) =>
            {
                var relative = Rendered(reference.File, reference.Page);
                if (await PdfPages.RenderAsync(MediaFiles.Resolve(folder, reference.File)!, reference.Page, VisionRecipe.PageWidth, Path.Combine(folder, relative), token) is { } fault)
                    faults[relative] = fault;
            });

        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var page in catalogue.Pages)
        {
            var name = $"page '{page.TargetId}': Image '{page.Image}'";
            if (PdfPages.Parse(page.Image) is var (pdf, number))
            {
                if (MediaFiles.Resolve(folder, pdf) is not { } pdfFile || !File.Exists(pdfFile))
                {
                    errors.Add($"{name}: the PDF {pdf} is not in the folder.");
                    continue;
                }
                if (faults.TryGetValue(Rendered(pdf, number), out var fault))
                {
                    errors.Add($"{name}: {fault}");
                    continue;
                }
                // From here on the page is treated like one with an ordinary picture, and this
                // path is also what gets published. The error label above was built earlier, so it
                // still shows the reference the catalogue gave.
                page.Image = Rendered(pdf, number);
            }

            // Unlike thumbnails and streams, a page's picture may not be a web address: it has to
            // be on disk to be rated.
            if (MediaFiles.IsWebAddress(page.Image) || MediaFiles.Resolve(folder, page.Image) is not { } file)
            {
                errors.Add($"{name}: give a picture or a PDF page inside the folder.");
                continue;
            }
            if (MediaFiles.Picture(file).Fault is { } pictureFault)
                errors.Add($"{name}: {pictureFault}");
            else if (!files.ContainsKey(page.TargetId))
                files[page.TargetId] = file;
        }
        return files;
    }

    /// <summary>Every thumbnail, gallery picture and video stream that lies in the folder must be there and open.</summary>
    private static void CheckMedia(string folder, PublicationCatalogue catalogue, List<string> errors)
    {
        // Empty paths and web addresses pass unchecked. The fault function returns null for a good
        // file.
        void Check(string owner, string? path, Func<string, string?> fault)
        {
            if (string.IsNullOrEmpty(path) || MediaFiles.IsWebAddress(path)) return;
            var problem = MediaFiles.Resolve(folder, path) is { } file ? fault(file) : "the path leaves the folder.";
            if (problem is not null) errors.Add($"{owner} '{path}': {problem}");
        }

        foreach (var video in catalogue.Videos)
        {
            Check($"video '{video.Key}': Thumbnail", video.Thumbnail, file => MediaFiles.Picture(file).Fault);
            foreach (var (language, stream) in video.Streams)
                Check($"video '{video.Key}': stream \"{language}\"", stream, MediaFiles.Video);
        }
        foreach (var page in catalogue.Pages)
        {
            var items = page.Marker?.Content ?? [];
            for (var i = 0; i < items.Count; i++)
            {
                var owner = $"page '{page.TargetId}', item {i + 1}";
                Check($"{owner}: Thumbnail", items[i].Thumbnail, file => MediaFiles.Picture(file).Fault);
                foreach (var image in items[i].Images)
                    Check($"{owner}: Image", image.Image, file => MediaFiles.Picture(file).Fault);
            }
        }
    }

    private static List<PageReport> Reports(PublicationCatalogue catalogue, Dictionary<string, string> pageFiles, CancellationToken cancellationToken)
    {
        var ratings = PageRating.Rate(pageFiles.Select(pair => (pair.Key, pair.Value)).ToList(), cancellationToken).ToDictionary(r => r.TargetId);
        // A catalogue with faults still gets here, and ToDictionary alone would throw on a
        // repeated key, so the first video of each key is taken.
        var videos = catalogue.Videos.GroupBy(v => v.Key).ToDictionary(g => g.Key, g => g.First());
        var trials = RecognitionTrial.All.Count;
        return catalogue.Pages.Select(page =>
        {
            var warnings = new List<string>();
            // Null when the page had no usable picture. It then reports a rating of 0 without the
            // recognition warning, as its error already tells the reason.
            var rating = ratings.GetValueOrDefault(page.TargetId);
            if (rating is not null && rating.Found <= HardToRecognise)
                warnings.Add($"hard to recognise at phone distance: found in {rating.Found} of {trials} trials (the page a third of a 640 x 480 " +
                             "picture high, turned, blurred and darkened). Bigger pictures and bold shapes help; small print does not survive.");
            foreach (var (other, times) in (rating?.LookAlikes ?? new Dictionary<string, int>()).Where(pair => pair.Value >= LookAlikeTrials).OrderByDescending(pair => pair.Value))
                warnings.Add($"looks like page '{other}': in {times} of {trials} trials that page was found in its place or matched nearly as " +
                             "much of it. Make the two pages differ in their pictures, not only in their text.");
            foreach (var key in (page.Marker?.Content ?? []).Select(item => item.Video).OfType<string>().Distinct())
                if (videos.TryGetValue(key, out var video) && !video.Streams.ContainsKey("De"))
                    warnings.Add($"video '{key}' has no German stream (\"De\"): German readers get the English one.");
            return new PageReport { TargetId = page.TargetId, Rating = rating?.Found ?? 0, Warnings = warnings };
        }).ToList();
    }

    private async Task<PublishReport> StoreAsync(string folder, PublicationCatalogue catalogue, int version, PublishReport report,
        Dictionary<string, string> pageFiles, CancellationToken cancellationToken)
    {
        // Gives a name such as v7-1a2b3c4d. The random part avoids a clash with a folder left from
        // another attempt at the same version, on which the move would fail.
        var name = $"v{version.ToString(CultureInfo.InvariantCulture)}-{Guid.NewGuid().ToString("N")[..8]}";
        var home = Path.Combine(paths.PublishedFolder, name);
        // The files move before the import, so that every address is already served from its place
        // when readers get the new version.
        Directory.Move(folder, home);
        var prefix = $"{MediaApi.PublishedPrefix}/{name}/";
        string? Moved(string? path) => string.IsNullOrEmpty(path) || MediaFiles.IsWebAddress(path) ? path : prefix + path;
        foreach (var video in catalogue.Videos)
        {
            video.Thumbnail = Moved(video.Thumbnail) ?? "";
            // The keys are copied to a list first because the loop writes to the dictionary it
            // walks.
            foreach (var language in video.Streams.Keys.ToList()) video.Streams[language] = Moved(video.Streams[language])!;
        }
        var published = new List<PublishedPage>();
        foreach (var page in catalogue.Pages)
        {
            // Must come before page.Image is rewritten below, or the prefix would be added twice.
            // The relative path is worked out from the names alone, so it does not matter that the
            // old folder has moved. Every page has an entry in pageFiles, as a page without one
            // caused an error that stopped the run earlier.
            published.Add(new PublishedPage(page.TargetId, Guid.Parse(page.MarkerGuid), Path.Combine(home, Path.GetRelativePath(folder, pageFiles[page.TargetId])),
                Moved(page.Image)!));
            page.Image = Moved(page.Image)!;
            foreach (var item in page.Marker?.Content ?? [])
            {
                item.Thumbnail = Moved(item.Thumbnail);
                foreach (var image in item.Images) image.Image = Moved(image.Image)!;
            }
        }
        catalogue.Version = version;

        // False means the store did not take this version; the moved files then belong to nothing
        // and are removed.
        if (!await store.ImportAsync(catalogue, cancellationToken, published: true))
        {
            TryDelete(home);
            return report with { Errors = ["Another version was published while this one was checked; nothing was published. Check and publish again."] };
        }

        await AnswerValidators.ContentChangedAsync(services, cancellationToken);
        logger.LogInformation("Published version {Version} of {Name}: {PageCount} pages, {VideoCount} videos, files in {Folder}",
            version, catalogue.Name, catalogue.Pages.Count, catalogue.Videos.Count, home);
        try
        {
            // Readers already get the new version by now, so a failing index is logged and the
            // report still says published. Cancellation is not swallowed.
            await index.PublishedAsync(new PublishedVersion(version, published), cancellationToken);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            logger.LogError(e, "Version {Version} is published, but the recognition index could not take it", version);
        }
        return report with { Published = true };
    }

    private static void TryDelete(string folder)
    {
        try
        {
            // Staging may not exist when a run failed early. Errors of the file system are
            // swallowed because this runs in a finally, where they would replace the report or the
            // real exception.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder left behind under .staging costs disk space only; the next start of a check uses a new one.
        }
    }
}
