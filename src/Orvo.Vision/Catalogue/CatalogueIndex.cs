using System.Numerics;

namespace Orvo.Vision.Catalogue;

/// <summary>
/// An inverted file over the words of a catalogue's pages: for each word, the features of the pages that have it,
/// each with its page, its descriptor's signature and its place and shape. A picture's features vote for the pages
/// whose features share their word (or its neighbour) and lie within <see cref="SignatureBits"/> bits of their
/// signature (a Hamming embedding: the word says roughly what a feature looks like, the signature tells near copies
/// from mere look-alikes), each vote weighing how rare the word is among the pages (its idf; squared, the rare words
/// that blurred letters fall into by chance outweighed the common ones a page's layout gives), so words on every
/// page weigh nothing; the best voted are then scored by how many of their votes agree on where the page lies
/// (<see cref="Rank"/>). Only the lists of the picture's words are read, so a query costs the length of those lists,
/// not a comparison with every page. Immutable: a new version of the catalogue is a new index, made from the last.
/// </summary>
public sealed class CatalogueIndex
{
    /// <summary>A picture's feature votes for a page's feature of its word at most this many of 64 signature bits away.</summary>
    public const int SignatureBits = 10;

    // Word w's entries are _entries[_starts[w] .. _starts[w + 1]]: indices into Pages, and their features' signatures.
    private readonly int[] _starts;
    private readonly int[] _entries;
    private readonly ulong[] _signatures;
    private readonly uint[] _shapes;
    private readonly float[] _weights;    // log(pages / pages with the word); 0 for a word on no page
    private readonly bool[] _shaped;      // whether the page's features were stored with their shapes

    public CatalogueIndex(VocabularyTree vocabulary, IReadOnlyList<CataloguePage> pages) : this(vocabulary, null, _ => false, pages)
    {
    }

    /// <summary>
    /// <paramref name="previous"/> without the pages <paramref name="leaves"/> names, and <paramref name="added"/>
    /// after them: the same index as one made of those pages at once, without the pages' words kept twice.
    /// </summary>
    public CatalogueIndex(CatalogueIndex previous, IReadOnlyList<CataloguePage> added, Func<long, bool> leaves)
        : this(previous.Vocabulary, previous, leaves, added)
    {
    }

    private CatalogueIndex(VocabularyTree vocabulary, CatalogueIndex? previous, Func<long, bool> leaves, IReadOnlyList<CataloguePage> added)
    {
        Vocabulary = vocabulary;
        var words = vocabulary.WordCount;
        // The previous pages that stay keep their order, and their new place; the added ones follow.
        var kept = previous is null ? [] : Enumerable.Range(0, previous.Pages.Count).Where(p => !leaves(previous.Pages[p].Key)).ToArray();
        var placeOf = new int[previous?.Pages.Count ?? 0];
        Array.Fill(placeOf, -1);
        for (var i = 0; i < kept.Length; i++) placeOf[kept[i]] = i;
        var pages = kept.Select(p => previous!.Pages[p]).Concat(added.Select(Bare)).ToArray();
        _shaped = kept.Select(p => previous!._shaped[p]).Concat(added.Select(p => p.Shapes is not null)).ToArray();
        Pages = pages;

        _starts = new int[words + 1];
        if (previous is not null)
            for (var w = 0; w < words; w++)
                for (var e = previous._starts[w]; e < previous._starts[w + 1]; e++)
                    if (placeOf[previous._entries[e]] >= 0) _starts[w + 1]++;
        foreach (var page in added)
            foreach (var w in page.Words)
                _starts[w + 1]++;
        for (var w = 0; w < words; w++) _starts[w + 1] += _starts[w];
        _entries = new int[_starts[words]];
        _signatures = new ulong[_starts[words]];
        _shapes = new uint[_starts[words]];
        var fill = _starts[..words];
        if (previous is not null)
            for (var w = 0; w < words; w++)
                for (var e = previous._starts[w]; e < previous._starts[w + 1]; e++)
                {
                    var place = placeOf[previous._entries[e]];
                    if (place < 0) continue;
                    _signatures[fill[w]] = previous._signatures[e];
                    _shapes[fill[w]] = previous._shapes[e];
                    _entries[fill[w]++] = place;
                }

        for (var a = 0; a < added.Count; a++)
        {
            var page = added[a];
            for (var f = 0; f < page.Words.Length; f++)
            {
                var w = page.Words[f];
                _signatures[fill[w]] = page.Signatures[f];
                _shapes[fill[w]] = page.Shapes?[f] ?? 0;
                _entries[fill[w]++] = kept.Length + a;
            }
        }

        // A word's entries lie in the order of their pages, so its pages are counted where the page changes.
        _weights = new float[words];
        for (var w = 0; w < words; w++)
        {
            var documents = 0;
            for (var e = _starts[w]; e < _starts[w + 1]; e++)
                if (e == _starts[w] || _entries[e] != _entries[e - 1]) documents++;
            var idf = documents == 0 ? 0 : Math.Log((double)pages.Length / documents);
            _weights[w] = (float)idf;
        }
    }

    /// <summary>A page as the index keeps it once its words are in the inverted file: its key and centre.</summary>
    private static CataloguePage Bare(CataloguePage page) => new(page.Key, [], [], null, page.Centre);

    public VocabularyTree Vocabulary { get; }

    public IReadOnlyList<CataloguePage> Pages { get; }

    /// <summary>The inverted file's and the pages' memory, in bytes (a page's key, centre and flag, about 65 bytes).</summary>
    public long Bytes => (_starts.Length + _entries.Length + _shapes.Length + _weights.Length) * 4L + _signatures.Length * 8L + Pages.Count * 65L;

    /// <summary>
    /// The <paramref name="count"/> pages most voted for by a picture's features, most first, with their score:
    /// <paramref name="signatures"/> and <paramref name="keypoints"/> one a feature, <paramref name="words"/> one or more
    /// a feature in step (a word and its neighbour, -1 for none); without keypoints, by the first score alone. First
    /// every page gets the weight of the picture's features that vote for it, each feature once a page however often
    /// the page repeats it (a column of text repeats its letters). Then the <see cref="Shortlist"/> pages with most
    /// weight are scored by how well their votes agree: each vote says, from the two features' turn and size, where
    /// the page's centre lies in the picture and how the page is turned; the page's score is the weight of the largest
    /// group that agrees. A wrong page of the same font and layout gathers as many votes as the right one, but they
    /// point everywhere. Pages stored without shapes keep the first score.
    /// </summary>
    public List<(int Page, float Score)> Rank(ReadOnlySpan<int> words, ReadOnlySpan<ulong> signatures, ReadOnlySpan<OpenCvSharp.KeyPoint> keypoints,
        int count, RankScratch scratch)
    {
        var perFeature = words.Length / Math.Max(1, signatures.Length);
        var (scores, last) = (scratch.Scores, scratch.LastFeature);
        var touched = new List<int>();
        // The entries that a picture's word meets, kept for the second look: the picture's word and the entry in one.
        var matches = scratch.Matches;
        var matched = 0;
        for (var a = 0; a < words.Length; a++)
        {
            var w = words[a];
            if (w < 0) continue;
            var f = a / perFeature;
            var weight = _weights[w];
            if (weight <= 0) continue;
            var signature = signatures[f];
            for (var e = _starts[w]; e < _starts[w + 1]; e++)
            {
                if (BitOperations.PopCount(_signatures[e] ^ signature) > SignatureBits) continue;
                if (matched == matches.Length) Array.Resize(ref matches, matches.Length * 2);
                matches[matched++] = (long)a << 32 | (uint)e;
                var page = _entries[e];
                if (last[page] == f + 1) continue;
                last[page] = f + 1;
                if (scores[page] == 0) touched.Add(page);
                scores[page] += weight;
            }
        }

        var ranked = new List<(int Page, float Score)>(touched.Count);
        foreach (var page in touched)
        {
            ranked.Add((page, scores[page]));
            scores[page] = 0;
            last[page] = 0;
        }

        scratch.Matches = matches;
        Order(ranked);
        if (keypoints.Length == signatures.Length)
        {
            if (ranked.Count > Shortlist) ranked.RemoveRange(Shortlist, ranked.Count - Shortlist);
            Agreement(ranked, words, perFeature, keypoints, matches.AsSpan(0, matched), scratch);
            Order(ranked);
        }

        if (ranked.Count > count) ranked.RemoveRange(count, ranked.Count - count);
        return ranked;
    }

    /// <summary>
    /// Pages scored by agreement, and the cells of turn (degrees) and place (picture pixels) that agreeing votes
    /// share. Measured on 2,000 generated pages: 100 to 1,000 pages shortlisted found the same; finer or coarser cells
    /// (15 degrees and 30 pixels, 30 and 50) a little less.
    /// </summary>
    public const int Shortlist = 300;

    private const float AngleStep = 22.5f, PlaceStep = 40f;

    // A vote's key: slot (from bit 37), turn cell (6 bits), centre x and y cells (7 bits each), the picture's word (16 bits).
    private const int WordBits = 16, SlotShift = 37;

    /// <summary>The shortlisted pages' scores replaced by the weight of their largest group of agreeing votes.</summary>
    private void Agreement(List<(int Page, float Score)> ranked, ReadOnlySpan<int> words, int perFeature, ReadOnlySpan<OpenCvSharp.KeyPoint> keypoints,
        ReadOnlySpan<long> matches, RankScratch scratch)
    {
        var slot = scratch.Slot;
        for (var i = 0; i < ranked.Count; i++)
            if (_shaped[ranked[i].Page]) slot[ranked[i].Page] = i + 1;

        // A vote: the page's slot, the cell of (turn, centre x, centre y) it falls in, and the picture's word (which
        // tells its feature and weight), in one key; sorted, a cell's votes lie together.
        var keys = scratch.Votes;
        var count = 0;
        foreach (var match in matches)
        {
            var a = (int)(match >> 32);
            if (a >= 1 << WordBits) break;
            var e = (int)(uint)match;
            var page = _entries[e];
            var s = slot[page];
            if (s == 0) continue;
            var k = keypoints[a / perFeature];
            var shape = _shapes[e];
            var turn = k.Angle - FeatureShape.Degrees(shape);
            if (turn < 0) turn += 360;
            var scale = MathF.Pow(2, MathF.Log2(Math.Max(1f, k.Size)) - FeatureShape.LogSize(shape));
            var (sin, cos) = MathF.SinCos(turn * (MathF.PI / 180));
            var centre = Pages[page].Centre;
            var (dx, dy) = (FeatureShape.X(shape) - centre.X, FeatureShape.Y(shape) - centre.Y);
            var x = (k.Pt.X - scale * (cos * dx - sin * dy)) / PlaceStep + 64;
            var y = (k.Pt.Y - scale * (sin * dx + cos * dy)) / PlaceStep + 64;
            if (x is < 0 or >= 128 || y is < 0 or >= 128) continue;
            var angle = turn / AngleStep;
            var cells = (int)MathF.Ceiling(360 / AngleStep);
            var (a0, a1) = Cells(angle, cells, wrap: true);
            var (x0, x1) = Cells(x, 128, wrap: false);
            var (y0, y1) = Cells(y, 128, wrap: false);
            if (count + 8 > keys.Length) Array.Resize(ref keys, keys.Length * 2);
            foreach (var ca in (ReadOnlySpan<int>)[a0, a1])
            foreach (var cx in (ReadOnlySpan<int>)[x0, x1])
            foreach (var cy in (ReadOnlySpan<int>)[y0, y1])
                keys[count++] = (long)s << SlotShift | (long)ca << 30 | (long)cx << 23 | (long)cy << WordBits | (long)a;
        }

        scratch.Votes = keys;
        var votes = keys.AsSpan(0, count);
        votes.Sort();
        var best = new float[ranked.Count + 1];
        var at = 0;
        while (at < votes.Length)
        {
            var cell = votes[at] >> WordBits;
            var sum = 0f;
            var lastFeature = -1;
            for (; at < votes.Length && votes[at] >> WordBits == cell; at++)
            {
                var word = (int)(votes[at] & ((1L << WordBits) - 1));
                if (word / perFeature == lastFeature) continue;   // one vote a picture feature in a cell
                lastFeature = word / perFeature;
                sum += _weights[words[word]];
            }

            var s = (int)(votes[at - 1] >> SlotShift);
            if (sum > best[s]) best[s] = sum;
        }

        for (var i = 0; i < ranked.Count; i++)
        {
            var page = ranked[i].Page;
            if (slot[page] == 0) continue;
            ranked[i] = (page, best[slot[page]]);
            slot[page] = 0;
        }
    }

    /// <summary>The cell a value falls in and the next one on the side it is nearer to, so that votes near a border still meet.</summary>
    private static (int, int) Cells(float value, int cells, bool wrap)
    {
        var cell = (int)value;
        var other = value - cell >= 0.5f ? cell + 1 : cell - 1;
        if (wrap) return (cell % cells, (other + cells) % cells);
        return (cell, Math.Clamp(other, 0, cells - 1));
    }

    private static void Order(List<(int Page, float Score)> ranked) =>
        ranked.Sort((a, b) => b.Score.CompareTo(a.Score) is var c && c != 0 ? c : a.Page.CompareTo(b.Page));
}
