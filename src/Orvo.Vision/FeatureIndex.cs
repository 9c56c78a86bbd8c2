using System.Numerics;
using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Orvo.Vision;

/// <summary>
/// Nearest ORB features over every page, by locality-sensitive hashing: each table keys a descriptor by a
/// fixed sample of its bits, so features a few bits apart are likely to share a bucket in some table; only
/// those are compared, by Hamming distance. A feature costs the index about 52 bytes: 3 in each table, a bit in
/// each that marks a bucket's last, and 2 for its page. Keys grow a bit for each doubling of the features beyond
/// what the shortest key spreads well, and a key that crowds of features share is left out of its table, so a
/// search compares about as many features at 500 pages as at 5. The buckets are flat arrays, and a feature met in
/// several tables counts once. Descriptors are read where the pages keep them: the pages' matrices must outlive
/// the index. Keeps scratch state: one per thread.
/// </summary>
public sealed class FeatureIndex
{
    private const int Words = 4;   // 256 bits a descriptor

    /// <summary>Features a bucket holds on average once keys grow past the shortest.</summary>
    private const int FeaturesPerBucket = 2;
    private const int LongestKey = 24;

    /// <summary>More features than this under one key are too common to tell pages apart; they are left out of that table.</summary>
    private const int MostPerBucket = 32;

    private readonly int _tables;
    private readonly int _keyBits;
    private readonly int[][] _bits;          // the sampled bit of each table's key
    // Most of a table's 2^keyBits buckets are empty: a bit a bucket tells which are not. A bucket's entries follow
    // those of the buckets in use before it: the r-th in use of its word of _inUse (64 buckets) starts after the
    // r-th bucket end from the word's first entry, a bucket end being a bit set at its last entry.
    private readonly ulong[][] _inUse;
    private readonly int[][] _entriesBefore; // entries before each word's buckets
    private readonly ulong[][] _lastOfBucket; // a bit an entry: set at each bucket's last
    private readonly byte[][] _entries;      // the features of each table's buckets, 3 bytes each
    private readonly int[] _firstOf;         // the first feature of each page, and the count at the end
    private readonly ushort[] _pageOf;       // the page of each feature
    private readonly nint[] _baseOf;         // where feature 0 would lie in each page's rows: its feature f lies at + 32 f
    // The last call's queries and answers, kept for the next: a picture's features would otherwise be
    // a few hundred kilobytes of garbage a picture.
    private ulong[] _words = [];
    private (int Feature, int Distance)[] _found = [];
    private int[] _counts = [];

    /// <summary>The page of indexed feature <paramref name="feature"/>.</summary>
    public int PageOf(int feature) => _pageOf[feature];

    /// <summary>The row within its page's descriptors of indexed feature <paramref name="feature"/>.</summary>
    public int RowOf(int feature) => feature - _firstOf[_pageOf[feature]];

    /// <summary>How many pages the index was made of.</summary>
    public int Pages => _firstOf.Length - 1;

    public int Count => _pageOf.Length;

    /// <param name="pages">Each page's descriptors, one continuous matrix of 32-byte rows a page, kept alive by the caller.</param>
    /// <param name="tables">How many hash tables.</param>
    /// <param name="shortestKey">Key bits of a small index; larger ones get longer keys.</param>
    public FeatureIndex(IReadOnlyList<Mat> pages, int tables, int shortestKey)
    {
        if (pages.Count > ushort.MaxValue + 1) throw new ArgumentException($"{pages.Count} pages, more than an index keeps");
        _tables = tables;
        var rows = pages.Sum(p => p.Rows);
        if (rows >= 1 << 24) throw new ArgumentException($"{rows} features, more than an index keeps");
        _firstOf = new int[pages.Count + 1];
        _baseOf = new nint[pages.Count];
        _pageOf = new ushort[rows];
        var at = 0;
        for (var page = 0; page < pages.Count; page++)
        {
            var pageRows = pages[page].Rows;
            if (pageRows > 0 && (pages[page].Cols != Words * 8 || pages[page].Type() != MatType.CV_8UC1 || !pages[page].IsContinuous()))
                throw new ArgumentException($"descriptors of {pages[page].Cols} x {pages[page].Type()}, not continuous rows of 32 bytes");
            _firstOf[page] = at;
            _baseOf[page] = pageRows > 0 ? pages[page].Data - (nint)at * Words * 8 : 0;
            _pageOf.AsSpan(at, pageRows).Fill((ushort)page);
            at += pageRows;
        }

        _firstOf[^1] = rows;

        var keyBits = shortestKey;
        while (keyBits < LongestKey && rows >> keyBits > FeaturesPerBucket) keyBits++;
        _keyBits = keyBits;

        // The same sample every start, so results do not change from run to run.
        var random = new Random(256);
        _bits = new int[tables][];
        _inUse = new ulong[tables][];
        _entriesBefore = new int[tables][];
        _lastOfBucket = new ulong[tables][];
        _entries = new byte[tables][];
        // Scratch for every table: a start for each of the 2^keyBits buckets is kept only while its table is made.
        var keys = new int[rows];
        var starts = new int[(1 << keyBits) + 1];
        var fill = new int[1 << keyBits];
        for (var t = 0; t < tables; t++)
        {
            _bits[t] = Enumerable.Range(0, Words * 64).OrderBy(_ => random.Next()).Take(keyBits).ToArray();
            Array.Clear(starts);
            for (var i = 0; i < rows; i++) starts[(keys[i] = Key(t, Descriptor(i))) + 1]++;
            // A key that crowds of features share tells none of them apart: its bucket stays empty.
            var kept = rows;
            for (var i = 0; i < rows; i++)
                if (starts[keys[i] + 1] > MostPerBucket) (keys[i], kept) = (-1, kept - 1);
            for (var k = 0; k < 1 << keyBits; k++)
                if (starts[k + 1] > MostPerBucket) starts[k + 1] = 0;
            for (var k = 0; k < 1 << keyBits; k++) starts[k + 1] += starts[k];
            Array.Copy(starts, fill, fill.Length);
            var entries = new byte[kept * 3];
            for (var i = 0; i < rows; i++)
                if (keys[i] >= 0)
                {
                    var e = fill[keys[i]]++ * 3;
                    (entries[e], entries[e + 1], entries[e + 2]) = ((byte)i, (byte)(i >> 8), (byte)(i >> 16));
                }

            _entries[t] = entries;
            Compact(t, starts);
        }

    }

    /// <summary>
    /// For each row of <paramref name="queries"/> its nearest indexed features, nearest first, at most
    /// <paramref name="k"/> (a feature no bucket shares with the query has none). The answer lives in the
    /// index's scratch: read it before the next call.
    /// </summary>
    public Matches Nearest(Mat queries, int k)
    {
        var rows = queries.Rows;
        if (_words.Length < rows * Words) _words = new ulong[rows * Words];
        if (_found.Length < rows * k) _found = new (int, int)[rows * k];
        if (_counts.Length < rows) _counts = new int[rows];
        var words = _words;
        Read(queries, words);
        Span<int> best = stackalloc int[k];
        Span<int> bestDistance = stackalloc int[k];
        for (var q = 0; q < rows; q++)
        {
            ReadOnlySpan<ulong> query = words.AsSpan(q * Words, Words);
            var (q0, q1, q2, q3) = (query[0], query[1], query[2], query[3]);
            var count = 0;
            for (var t = 0; t < _tables; t++) count = Search(t, Key(t, query), q0, q1, q2, q3, best, bestDistance, count);

            for (var i = 0; i < count; i++) _found[q * k + i] = (best[i], bestDistance[i]);
            _counts[q] = count;
        }

        return new Matches(_found, _counts, rows, k);
    }

    /// <summary>The nearest features of each query, nearest first.</summary>
    public readonly struct Matches((int Feature, int Distance)[] found, int[] counts, int rows, int k)
    {
        public int Count => rows;

        public ReadOnlySpan<(int Feature, int Distance)> this[int query] => found.AsSpan(query * k, counts[query]);
    }

    /// <summary>Keeps which buckets are in use, where each word's buckets start, and the last entry of each bucket.</summary>
    private void Compact(int table, int[] starts)
    {
        var buckets = starts.Length - 1;
        var inUse = new ulong[(buckets + 63) / 64];
        var entriesBefore = new int[inUse.Length];
        var lastOfBucket = new ulong[(starts[^1] + 63) / 64];
        for (var k = 0; k < buckets; k++)
        {
            if (starts[k + 1] == starts[k]) continue;
            inUse[k >> 6] |= 1UL << (k & 63);
            var last = starts[k + 1] - 1;
            lastOfBucket[last >> 6] |= 1UL << (last & 63);
        }

        for (var w = 0; w < inUse.Length; w++) entriesBefore[w] = starts[w * 64];
        (_inUse[table], _entriesBefore[table], _lastOfBucket[table]) = (inUse, entriesBefore, lastOfBucket);
    }

    /// <summary>Key bits of this index's tables.</summary>
    public int KeyBits => _keyBits;

    /// <summary>Where bucket <paramref name="key"/> of the table lies in its entries; empty when no feature has that key.</summary>
    private (int Start, int End) Bucket(int table, int key)
    {
        var w = key >> 6;
        var word = _inUse[table][w];
        var bit = 1UL << (key & 63);
        if ((word & bit) == 0) return (0, 0);
        var before = BitOperations.PopCount(word & (bit - 1));
        var lasts = _lastOfBucket[table];
        var first = _entriesBefore[table][w];
        var start = before == 0 ? first : Last(lasts, first, before - 1) + 1;
        return (start, Last(lasts, start, 0) + 1);
    }

    /// <summary>The entry at which the (<paramref name="skip"/> + 1)-th bucket from entry <paramref name="from"/> on ends.</summary>
    private static int Last(ulong[] lasts, int from, int skip)
    {
        var w = from >> 6;
        var word = lasts[w] & (~0UL << (from & 63));
        for (var count = BitOperations.PopCount(word); skip >= count; count = BitOperations.PopCount(word))
        {
            skip -= count;
            word = lasts[++w];
        }

        for (; skip > 0; skip--) word &= word - 1;
        return (w << 6) + BitOperations.TrailingZeroCount(word);
    }

    private int Search(int table, int key, ulong q0, ulong q1, ulong q2, ulong q3, Span<int> best, Span<int> bestDistance, int count)
    {
        var (start, end) = Bucket(table, key);
        if (start == end) return count;
        var entries = _entries[table];
        for (var e = start * 3; e < end * 3; e += 3)
        {
            var feature = entries[e] | entries[e + 1] << 8 | entries[e + 2] << 16;
            var d = Descriptor(feature);
            var distance = BitOperations.PopCount(d[0] ^ q0) + BitOperations.PopCount(d[1] ^ q1)
                           + BitOperations.PopCount(d[2] ^ q2) + BitOperations.PopCount(d[3] ^ q3);
            if (count == best.Length && distance >= bestDistance[count - 1]) continue;
            // A feature met in an earlier table: it is among the best already, or was no better than them then nor now.
            if (best[..count].Contains(feature)) continue;
            var i = count == best.Length ? count - 1 : count++;
            while (i > 0 && bestDistance[i - 1] > distance)
            {
                best[i] = best[i - 1];
                bestDistance[i] = bestDistance[i - 1];
                i--;
            }

            best[i] = feature;
            bestDistance[i] = distance;
        }

        return count;
    }

    private unsafe ReadOnlySpan<ulong> Descriptor(int feature) =>
        new((void*)(_baseOf[_pageOf[feature]] + (nint)feature * Words * 8), Words);

    private int Key(int table, ReadOnlySpan<ulong> descriptor)
    {
        var bits = _bits[table];
        var key = 0;
        for (var j = 0; j < bits.Length; j++)
            key |= (int)((descriptor[bits[j] >> 6] >> (bits[j] & 63)) & 1) << j;
        return key;
    }

    /// <summary>Descriptor rows of 32 bytes as words.</summary>
    private static unsafe void Read(Mat descriptors, Span<ulong> into)
    {
        var rows = descriptors.Rows;
        if (rows == 0) return;
        if (descriptors.Cols != Words * 8 || descriptors.Type() != MatType.CV_8UC1)
            throw new ArgumentException($"descriptors of {descriptors.Cols} x {descriptors.Type()}, not 32 bytes");
        var bytes = MemoryMarshal.AsBytes(into);
        for (var r = 0; r < rows; r++)
            new ReadOnlySpan<byte>((void*)descriptors.Ptr(r), Words * 8).CopyTo(bytes.Slice(r * Words * 8, Words * 8));
    }
}
