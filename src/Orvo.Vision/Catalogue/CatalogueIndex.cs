using System.Numerics;

namespace Orvo.Vision.Catalogue;

/// <summary>
/// An inverted file over the words of a catalogue's pages: for each word, the features of the pages that have it,
/// each with its page and its descriptor's signature. A picture's features vote for the pages whose features share
/// their word and lie within <see cref="SignatureBits"/> bits of their signature (a Hamming embedding: the word says
/// roughly what a feature looks like, the signature tells near copies from mere look-alikes), each vote weighing
/// the square of how rare the word is among the pages, so words on every page weigh nothing. Only the lists of the
/// picture's words are read, so a query costs the length of those lists, not a comparison with every page.
/// Immutable: a new version of the catalogue is a new index.
/// </summary>
public sealed class CatalogueIndex
{
    /// <summary>A picture's feature votes for a page's feature of its word at most this many of 64 signature bits away.</summary>
    public const int SignatureBits = 10;

    // Word w's entries are _entries[_starts[w] .. _starts[w + 1]]: indices into Pages, and their features' signatures.
    private readonly int[] _starts;
    private readonly int[] _entries;
    private readonly ulong[] _signatures;
    private readonly float[] _weights;    // the square of log(pages / pages with the word); 0 for a word on no page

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
        _signatures = new ulong[_starts[words]];
        var fill = _starts[..words];
        var documents = new int[words];
        var lastPage = new int[words];
        Array.Fill(lastPage, -1);
        for (var p = 0; p < pages.Count; p++)
        {
            var page = pages[p];
            for (var f = 0; f < page.Words.Length; f++)
            {
                var w = page.Words[f];
                _signatures[fill[w]] = page.Signatures[f];
                _entries[fill[w]++] = p;
                if (lastPage[w] == p) continue;
                lastPage[w] = p;
                documents[w]++;
            }
        }

        _weights = new float[words];
        for (var w = 0; w < words; w++)
        {
            var idf = documents[w] == 0 ? 0 : Math.Log((double)pages.Count / documents[w]);
            _weights[w] = (float)(idf * idf);
        }
    }

    public VocabularyTree Vocabulary { get; }

    public IReadOnlyList<CataloguePage> Pages { get; }

    /// <summary>The inverted file's and the pages' memory, in bytes.</summary>
    public long Bytes => (_starts.Length + _entries.Length + _weights.Length) * 4L + _signatures.Length * 8L + Pages.Sum(p => p.Bytes);

    /// <summary>
    /// The <paramref name="count"/> pages most voted for by a picture's features (<paramref name="words"/> and
    /// <paramref name="signatures"/> in step), most first, with their votes' weight. <paramref name="scratch"/> is the
    /// caller's, one a thread, as long as the pages.
    /// </summary>
    public List<(int Page, float Score)> Rank(ReadOnlySpan<int> words, ReadOnlySpan<ulong> signatures, int count, float[] scratch)
    {
        var scores = scratch;
        var touched = new List<int>();
        for (var f = 0; f < words.Length; f++)
        {
            var w = words[f];
            var weight = _weights[w];
            if (weight <= 0) continue;
            var signature = signatures[f];
            for (var e = _starts[w]; e < _starts[w + 1]; e++)
            {
                if (BitOperations.PopCount(_signatures[e] ^ signature) > SignatureBits) continue;
                var page = _entries[e];
                if (scores[page] == 0) touched.Add(page);
                scores[page] += weight;
            }
        }

        var ranked = new List<(int Page, float Score)>(touched.Count);
        foreach (var page in touched)
        {
            ranked.Add((page, scores[page]));
            scores[page] = 0;
        }

        ranked.Sort((a, b) => b.Score.CompareTo(a.Score) is var c && c != 0 ? c : a.Page.CompareTo(b.Page));
        if (ranked.Count > count) ranked.RemoveRange(count, ranked.Count - count);
        return ranked;
    }
}
