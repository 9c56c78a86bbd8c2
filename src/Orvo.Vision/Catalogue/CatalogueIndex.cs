namespace Orvo.Vision.Catalogue;

/// <summary>
/// An inverted file over the words of a catalogue's pages: for each word, the pages whose features have it (a
/// page once for each such feature). A picture's words rank the pages by tf-idf similarity: each word counts by
/// how rare it is among the pages, so words on every page weigh nothing and the few a page shares with the
/// picture decide. Only the lists of the picture's words are read, so a query costs the length of those lists,
/// not a comparison with every page. Immutable: a new version of the catalogue is a new index.
/// </summary>
public sealed class CatalogueIndex
{
    // Word w's entries are _entries[_starts[w] .. _starts[w + 1]]: indices into Pages.
    private readonly int[] _starts;
    private readonly int[] _entries;
    private readonly float[] _idf;        // log(pages / pages with the word); 0 for a word on no page
    private readonly float[] _norms;      // each page's tf-idf vector length

    public CatalogueIndex(VocabularyTree vocabulary, IReadOnlyList<CataloguePage> pages)
    {
        Vocabulary = vocabulary;
        Pages = pages;
        var words = vocabulary.WordCount;
        _starts = new int[words + 1];
        foreach (var page in pages)
            foreach (var w in page.Words)
                _starts[w + 1]++;
        for (var w = 0; w < words; w++) _starts[w + 1] += _starts[w];
        _entries = new int[_starts[words]];
        var fill = _starts[..words];
        var documents = new int[words];
        var lastPage = new int[words];
        Array.Fill(lastPage, -1);
        for (var p = 0; p < pages.Count; p++)
            foreach (var w in pages[p].Words)
            {
                _entries[fill[w]++] = p;
                if (lastPage[w] == p) continue;
                lastPage[w] = p;
                documents[w]++;
            }

        _idf = new float[words];
        for (var w = 0; w < words; w++)
            _idf[w] = documents[w] == 0 ? 0 : (float)Math.Log((double)pages.Count / documents[w]);

        _norms = new float[pages.Count];
        var counts = new Dictionary<int, int>();
        for (var p = 0; p < pages.Count; p++)
        {
            counts.Clear();
            foreach (var w in pages[p].Words) counts[w] = counts.GetValueOrDefault(w) + 1;
            var sum = 0.0;
            foreach (var (w, n) in counts) sum += (double)n * _idf[w] * n * _idf[w];
            _norms[p] = (float)Math.Sqrt(sum);
        }
    }

    public VocabularyTree Vocabulary { get; }

    public IReadOnlyList<CataloguePage> Pages { get; }

    /// <summary>The inverted file's and the pages' memory, in bytes.</summary>
    public long Bytes => (_starts.Length + _entries.Length + _idf.Length) * 4L + _norms.Length * 4L + Pages.Sum(p => p.Bytes);

    /// <summary>
    /// The <paramref name="count"/> pages most like a picture with <paramref name="words"/>, most alike first, with
    /// their similarity (0 to 1). <paramref name="scratch"/> is the caller's, one a thread, as long as the pages.
    /// </summary>
    public List<(int Page, float Score)> Rank(ReadOnlySpan<int> words, int count, float[] scratch)
    {
        var scores = scratch;
        var touched = new List<int>();
        var sorted = words.ToArray();
        Array.Sort(sorted);
        var queryNorm = 0.0;
        for (var i = 0; i < sorted.Length;)
        {
            var w = sorted[i];
            var n = 1;
            while (i + n < sorted.Length && sorted[i + n] == w) n++;
            i += n;
            var idf = _idf[w];
            if (idf <= 0) continue;
            queryNorm += (double)n * idf * n * idf;
            var weight = n * idf * idf;
            for (var e = _starts[w]; e < _starts[w + 1]; e++)
            {
                var page = _entries[e];
                if (scores[page] == 0) touched.Add(page);
                scores[page] += weight;
            }
        }

        var ranked = new List<(int Page, float Score)>(touched.Count);
        var length = (float)Math.Sqrt(queryNorm);
        foreach (var page in touched)
        {
            ranked.Add((page, _norms[page] > 0 && length > 0 ? scores[page] / (_norms[page] * length) : 0));
            scores[page] = 0;
        }

        ranked.Sort((a, b) => b.Score.CompareTo(a.Score) is var c && c != 0 ? c : a.Page.CompareTo(b.Page));
        if (ranked.Count > count) ranked.RemoveRange(count, ranked.Count - count);
        return ranked;
    }
}
