/*
 * Measures the recogniser in one process, in three stages. Run first loads or extracts the
 * features of each page and builds the vocabulary and index from them, then takes all the
 * pictures, then looks up and checks the pictures in parallel and prints the tallies. Pages are
 * known by their number, which is at once the position in the feature sets, the key in the index
 * and the truth a picture is judged by; -1 stands for a picture whose page is not in the index.
 * The feature folder holds two files a page, the features and a PNG, and the check stage needs
 * both.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using OpenCvSharp;
using Orvo.Vision;
using Orvo.Vision.Catalogue;

namespace Orvo.Benchmarks.Catalogue;

/// <summary>
/// The catalogue recogniser without the service, for working on its ranking and checks: where the right page ranks
/// among the inverted file's candidates and what the check then answers, by kind of page, with the wrong answers'
/// fits. The pages' features are kept in a folder between runs; the pictures are the catalogue benchmark's camera.
/// usage: catalogue-rank pages positives negatives featureFolder [pictures at once, 12] [folder for the pictures not answered right]
/// </summary>
public static class CatalogueRanking
{
    public static void Run(string[] args)
    {
        var size = int.Parse(args[0], CultureInfo.InvariantCulture);
        var positives = int.Parse(args[1], CultureInfo.InvariantCulture);
        var negatives = int.Parse(args[2], CultureInfo.InvariantCulture);
        var cache = args[3];
        var threads = args.Length > 4 ? int.Parse(args[4], CultureInfo.InvariantCulture) : 12;
        var dump = args.Length > 5 ? args[5] : null;
        Directory.CreateDirectory(cache);
        var pages = new CataloguePages(Path.Combine(AppContext.BaseDirectory, "demo", "media", "gallery"));
        // Each worker writes only the slot of its own page number, so the array is filled without
        // a lock and in page order.
        var sets = new PageFeatureSet[size];
        var clock = Stopwatch.StartNew();
        // A worker makes one detector, hands it on from page to page and disposes it at the end,
        // so no detector is used by two threads at a time.
        Parallel.For(0, size, () => PageFeatures.PageDetector(), (n, _, detector) =>
        {
            var file = Path.Combine(cache, $"{n}.f");
            // Features read back without shapes count as missing and are extracted again,
            // overwriting the file. Files are found by page number alone, so after a change to the
            // extraction or the drawing the folder has to be emptied.
            if (File.Exists(file) && PageFeatureSet.FromBytes(File.ReadAllBytes(file)) is { Shapes: not null } read) sets[n] = read;
            else
            {
                using var grey = pages.Grey(n);
                var (features, png) = PageFeatureSet.Extract(grey, detector);
                File.WriteAllBytes(file, features.ToBytes());
                // Kept for ModelOf, which reads it when the page first turns up as a candidate.
                File.WriteAllBytes(Path.Combine(cache, $"{n}.png"), png);
                sets[n] = features;
            }

            return detector;
        }, d => d.Dispose());
        Console.WriteLine($"features of {size} pages in {clock.Elapsed.TotalSeconds:0.0} s");
        var trained = CatalogueTraining.TrainingPages(size);
        // The vocabulary learns from the first pages only, as many as TrainingPages gives for this
        // size, but the index below is built with it over all pages.
        var vocabulary = CatalogueTraining.Train(sets.Take(trained), trained);
        var index = new CatalogueIndex(vocabulary, sets.Select((f, i) => CatalogueTraining.PageOf(i, f, vocabulary)).ToArray());
        Console.WriteLine($"{vocabulary.WordCount} words, {index.Bytes / 1024.0 / size:0.0} KB a page, {clock.Elapsed.TotalSeconds:0.0} s");

        var shots = new List<(Mat Grey, int Truth)>();
        // Seeded with the catalogue's size, so runs with the same arguments pick the same pages
        // and can be compared.
        var random = new Random(size);
        for (var i = 0; i < positives; i++)
        {
            var n = random.Next(size);
            using var page = pages.Grey(n);
            shots.Add((Cv2.ImDecode(HandHeldCamera.Shoot(page, seed: size * 1000 + i).Jpeg, ImreadModes.Grayscale), n));
        }

        for (var i = 0; i < negatives; i++)
        {
            // Numbered from Foreign upwards and paired with the truth -1, which equals no indexed
            // page, so an answer to such a picture is counted as false.
            using var page = pages.Grey(CataloguePages.Foreign + size * 1000 + i);
            shots.Add((Cv2.ImDecode(HandHeldCamera.Shoot(page, seed: -i - 1).Jpeg, ImreadModes.Grayscale), -1));
        }

        var models = new Dictionary<long, PageModel?>();
        // Builds a page's model when it is first asked for and keeps it, a null result included,
        // as many pictures can share a candidate.
        PageModel? ModelOf(CataloguePage p)
        {
            lock (models)
                if (!models.TryGetValue(p.Key, out var m))
                    models[p.Key] = m = CatalogueReference.Model($"catalogue-{p.Key}", sets[p.Key], File.ReadAllBytes(Path.Combine(cache, $"{p.Key}.png")));
            return models[p.Key];
        }

        // Keeps OpenCV from spreading one call over several threads, so that the number of
        // pictures at once is set by the parallel loop alone and the times are those of
        // single-threaded calls.
        Cv2.SetNumThreads(1);
        using var scratches = new ThreadLocal<RankScratch>(() => new RankScratch(index.Pages.Count));
        var results = new Result[shots.Count];
        Parallel.For(0, shots.Count, new ParallelOptions { MaxDegreeOfParallelism = threads }, () => new CatalogueRecogniser(index), (i, _, recogniser) =>
        {
            var (grey, truth) = shots[i];
            var started = Stopwatch.GetTimestamp();
            using var query = recogniser.Look(grey);
            var look = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            // Fetched between the two timed parts, so reading and building models counts in
            // neither. The models stay in the order of the candidates.
            var models = query.Candidates.Select(c => ModelOf(c.Page)).ToArray();
            started = Stopwatch.GetTimestamp();
            var found = recogniser.Check(query, models);
            var check = Stopwatch.GetElapsedTime(started).TotalMilliseconds;

            // Where the right page stood among all pages, by the words alone and by the votes that agree.
            var descriptorWords = MemoryMarshal.Cast<byte, ulong>(DescriptorBytes(query.Descriptors).AsSpan());
            var words = index.Vocabulary.WordsWithNeighbours(descriptorWords);
            var signatures = CatalogueTraining.SignaturesOf(descriptorWords);
            // Without keypoints the ranking rests on the words alone. The limit is the whole
            // catalogue, so the position is among all pages, counted from 0, and -1 means the page
            // was not ranked.
            var byWords = index.Rank(words, signatures, [], size, scratches.Value!).FindIndex(r => r.Page == truth);
            var agreeing = index.Rank(words, signatures, query.Keypoints, size, scratches.Value!).FindIndex(r => r.Page == truth);
            // Only the first answer is judged. With the truth at -1 no key matches, so an answer
            // to a foreign picture comes out as "wrong".
            var answer = found.Count == 0 ? "none" : found[0].Page.Key == truth ? "right" : "wrong";
            var fits = string.Join(" ", found.Select(f => $"{f.Page.Key}:{f.Inliers}{(f.Refined ? "r" : "")}:{f.Agreement:0.00}"));
            // The position among the candidates, from 0; the default pair (0, -1) makes it -1 when
            // the right page is not there. Its key of 0 is not used.
            var candidate = query.Candidates.Select((c, r) => (c.Page.Key, r)).FirstOrDefault(c => c.Key == truth, (0, -1)).r;
            results[i] = new Result(truth, candidate, answer, look, check, $"fits {fits}; rank by words {byWords}, by agreeing votes {agreeing}");
            return recogniser;
        }, r => r.Dispose());

        var pos = results.Where(r => r.Truth >= 0).ToArray();
        var neg = results.Where(r => r.Truth < 0).ToArray();
        Console.WriteLine($"right page first candidate {pos.Count(r => r.Candidate == 0)}, among the {CatalogueRecogniser.Candidates} checked {pos.Count(r => r.Candidate >= 0)} of {pos.Length}; " +
                          $"answered right {pos.Count(r => r.Answer == "right")}, wrong {pos.Count(r => r.Answer == "wrong")}, nothing {pos.Count(r => r.Answer == "none")}; " +
                          $"false on other pages {neg.Count(r => r.Answer != "none")} of {neg.Length}; " +
                          $"median ms: look {Median(results.Select(r => r.LookMs))}, check {Median(results.Select(r => r.CheckMs))} ({threads} at once)");
        Console.WriteLine("by kind, right / among the checked / pictures: " + string.Join(", ", Enumerable.Range(0, CataloguePages.Kinds.Length).Select(k =>
            $"{CataloguePages.Kinds[k]} {pos.Count(r => r.Kind == k && r.Answer == "right")}/{pos.Count(r => r.Kind == k && r.Candidate >= 0)}/{pos.Count(r => r.Kind == k)}")));
        // Lists the pictures that missed their aim, "right" for an indexed page and "none" for a
        // foreign one. The number in the file name is the position in shots, so with 100 positives
        // picture-100 is the first foreign page.
        foreach (var (r, i) in results.Select((r, i) => (r, i)).Where(x => x.r.Answer != (x.r.Truth >= 0 ? "right" : "none")))
        {
            Console.WriteLine($"  {(r.Truth < 0 ? "other page" : CataloguePages.KindOf(r.Truth) + " " + r.Truth)}: {r.Answer}, candidate {r.Candidate}; {r.Detail}");
            if (dump is not null) Cv2.ImWrite(Path.Combine(dump, $"picture-{i}.jpg"), shots[i].Grey);
        }
    }

    private sealed record Result(int Truth, int Candidate, string Answer, double LookMs, double CheckMs, string Detail)
    {
        /// <summary>
        /// Foreign pictures get -1, which matches no kind in the summary.
        /// </summary>
        public int Kind => Truth < 0 ? -1 : Array.IndexOf(CataloguePages.Kinds, CataloguePages.KindOf(Truth));
    }

    /// <summary>
    /// Copies the descriptors out as one block, which takes a matrix of one byte per element with
    /// no gaps between rows. The caller reads the bytes as 64-bit words, so 10 rows of 32 bytes
    /// become 40 words.
    /// </summary>
    private static byte[] DescriptorBytes(Mat descriptors)
    {
        var bytes = new byte[descriptors.Rows * descriptors.Cols];
        // An empty matrix may have no data pointer, and Marshal.Copy throws on a null one.
        if (bytes.Length > 0) Marshal.Copy(descriptors.Data, bytes, 0, bytes.Length);
        return bytes;
    }

    /// <summary>
    /// Takes the upper of the two middle values when the count is even: of 1, 2, 3 and 4 it gives
    /// 3. It needs at least one value.
    /// </summary>
    private static string Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2].ToString("0.0", CultureInfo.InvariantCulture);
    }
}
