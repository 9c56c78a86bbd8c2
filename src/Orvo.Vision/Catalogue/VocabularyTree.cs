using System.Numerics;

namespace Orvo.Vision.Catalogue;

/// <summary>
/// A visual vocabulary for binary features: a tree of cluster centres made by k-majority clustering (k-means with
/// Hamming distance, a centre's bit set where most of its members have it), <see cref="Branching"/> children a
/// node, split again until a node holds too few features or the tree is <see cref="Depth"/> deep. A feature's word is
/// the leaf reached by going to the nearest child at each level: about Branching x Depth comparisons of 256
/// bits, whatever the number of words. Made the same from the same features every time (seeded choices only),
/// so instances that train on the same pages speak the same words. Read-only once made: threads may share it.
/// </summary>
public sealed class VocabularyTree
{
    public const int Words4 = 4;   // 256-bit descriptors as four words

    /// <summary>Children a node and levels at most: up to 10^6 words, as many as a million-page catalogue needs.</summary>
    public const int Branching = 10, Depth = 6;

    /// <summary>A node holding fewer training features than this is a word: smaller clusters only follow noise.</summary>
    private const int MinSplit = 4 * Branching;

    private const int Rounds = 8;

    // Node n: its centre at _centres[4n..4n+4]; its children are _first[n] .. _first[n] + _count[n] - 1, or, when
    // _count[n] is 0, it is a leaf and _first[n] is its word.
    private readonly ulong[] _centres;
    private readonly int[] _first;
    private readonly int[] _count;

    private VocabularyTree(ulong[] centres, int[] first, int[] count, int words) =>
        (_centres, _first, _count, WordCount) = (centres, first, count, words);

    public int WordCount { get; }

    /// <summary>The word of one descriptor (four 64-bit words).</summary>
    public int WordOf(ReadOnlySpan<ulong> descriptor)
    {
        var (d0, d1, d2, d3) = (descriptor[0], descriptor[1], descriptor[2], descriptor[3]);
        var node = 0;
        while (_count[node] > 0) node = Nearest(node, d0, d1, d2, d3);
        return _first[node];
    }

    /// <summary>
    /// The word of one descriptor and the word it would have had had its last choice between neighbouring cells gone
    /// the other way (the second nearest centre there, followed down): a feature near a cell's border, as a blurred
    /// one drifts, then still meets its page's copy. -1 for the second where the last node had one child.
    /// </summary>
    private (int Word, int Neighbour) WordAndNeighbour(ReadOnlySpan<ulong> descriptor)
    {
        var (d0, d1, d2, d3) = (descriptor[0], descriptor[1], descriptor[2], descriptor[3]);
        var node = 0;
        var second = -1;
        while (_count[node] > 0)
        {
            var first = _first[node];
            int best = -1, next = -1;
            int bestDistance = int.MaxValue, nextDistance = int.MaxValue;
            for (var c = first; c < first + _count[node]; c++)
            {
                var at = c * Words4;
                var distance = BitOperations.PopCount(_centres[at] ^ d0) + BitOperations.PopCount(_centres[at + 1] ^ d1)
                               + BitOperations.PopCount(_centres[at + 2] ^ d2) + BitOperations.PopCount(_centres[at + 3] ^ d3);
                if (distance < bestDistance)
                {
                    (next, nextDistance) = (best, bestDistance);
                    (best, bestDistance) = (c, distance);
                }
                else if (distance < nextDistance) (next, nextDistance) = (c, distance);
            }

            second = next;
            node = best;
        }

        if (second < 0) return (_first[node], -1);
        var word = _first[node];
        node = second;
        while (_count[node] > 0) node = Nearest(node, d0, d1, d2, d3);
        return (word, _first[node]);
    }

    /// <summary>The child of <paramref name="node"/> whose centre is nearest the descriptor.</summary>
    private int Nearest(int node, ulong d0, ulong d1, ulong d2, ulong d3)
    {
        var first = _first[node];
        var best = first;
        var bestDistance = int.MaxValue;
        for (var c = first; c < first + _count[node]; c++)
        {
            var at = c * Words4;
            var distance = BitOperations.PopCount(_centres[at] ^ d0) + BitOperations.PopCount(_centres[at + 1] ^ d1)
                           + BitOperations.PopCount(_centres[at + 2] ^ d2) + BitOperations.PopCount(_centres[at + 3] ^ d3);
            if (distance < bestDistance) (best, bestDistance) = (c, distance);
        }

        return best;
    }

    /// <summary>The word and the neighbouring word (<see cref="WordAndNeighbour"/>) of each descriptor, in pairs.</summary>
    public int[] WordsWithNeighbours(ReadOnlySpan<ulong> descriptors)
    {
        var words = new int[descriptors.Length / Words4 * 2];
        for (var i = 0; i < words.Length / 2; i++)
            (words[2 * i], words[2 * i + 1]) = WordAndNeighbour(descriptors.Slice(i * Words4, Words4));
        return words;
    }

    /// <summary>The words of descriptors laid out four 64-bit words each.</summary>
    public int[] WordsOf(ReadOnlySpan<ulong> descriptors)
    {
        var words = new int[descriptors.Length / Words4];
        for (var i = 0; i < words.Length; i++) words[i] = WordOf(descriptors.Slice(i * Words4, Words4));
        return words;
    }

    /// <summary>The tree of <paramref name="features"/> (four 64-bit words each), made the same for the same input.</summary>
    public static VocabularyTree Train(ReadOnlySpan<ulong> features, int seed = 2006)
    {
        var count = features.Length / Words4;
        var data = features[..(count * Words4)].ToArray();
        var centres = new List<ulong>();
        var first = new List<int>();
        var children = new List<int>();
        var words = 0;

        // Breadth first, so a node's children lie next to each other.
        var queue = new Queue<(int Node, int[] Members, int Level)>();
        centres.AddRange(Majority(data, Enumerable.Range(0, count).ToArray()));
        first.Add(0);
        children.Add(0);
        queue.Enqueue((0, Enumerable.Range(0, count).ToArray(), 0));
        while (queue.Count > 0)
        {
            var (node, members, level) = queue.Dequeue();
            if (members.Length < MinSplit || level == Depth)
            {
                first[node] = words++;
                continue;
            }

            var clusters = Cluster(data, members, new Random(seed + node));
            first[node] = first.Count;
            children[node] = clusters.Count;
            foreach (var (centre, clusterMembers) in clusters)
            {
                var child = first.Count;
                centres.AddRange(centre);
                first.Add(0);
                children.Add(0);
                queue.Enqueue((child, clusterMembers, level + 1));
            }
        }

        return new VocabularyTree(centres.ToArray(), first.ToArray(), children.ToArray(), words);
    }

    /// <summary>k-majority clustering of <paramref name="members"/>, seeded k-means++ style: centres far from the ones chosen are likelier picks.</summary>
    private static List<(ulong[] Centre, int[] Members)> Cluster(ulong[] data, int[] members, Random random)
    {
        var centres = new List<ulong[]> { Row(data, members[random.Next(members.Length)]) };
        var nearest = new int[members.Length];
        Array.Fill(nearest, int.MaxValue);
        while (centres.Count < Branching)
        {
            long total = 0;
            for (var i = 0; i < members.Length; i++)
            {
                var d = Distance(data, members[i], centres[^1]);
                if (d < nearest[i]) nearest[i] = d;
                total += (long)nearest[i] * nearest[i];
            }

            if (total == 0) break;
            var pick = (long)(random.NextDouble() * total);
            var chosen = members.Length - 1;
            for (var i = 0; i < members.Length; i++)
            {
                pick -= (long)nearest[i] * nearest[i];
                if (pick < 0)
                {
                    chosen = i;
                    break;
                }
            }

            centres.Add(Row(data, members[chosen]));
        }

        var assignment = new int[members.Length];
        for (var round = 0; round < Rounds; round++)
        {
            var changed = false;
            for (var i = 0; i < members.Length; i++)
            {
                var best = 0;
                var bestDistance = int.MaxValue;
                for (var c = 0; c < centres.Count; c++)
                {
                    var d = Distance(data, members[i], centres[c]);
                    if (d < bestDistance) (best, bestDistance) = (c, d);
                }

                changed |= round == 0 || assignment[i] != best;
                assignment[i] = best;
            }

            if (!changed) break;
            for (var c = 0; c < centres.Count; c++)
            {
                var inCluster = members.Where((_, i) => assignment[i] == c).ToArray();
                if (inCluster.Length > 0) centres[c] = Majority(data, inCluster);
            }
        }

        var clusters = new List<(ulong[], int[])>();
        for (var c = 0; c < centres.Count; c++)
        {
            var inCluster = members.Where((_, i) => assignment[i] == c).ToArray();
            if (inCluster.Length > 0) clusters.Add((centres[c], inCluster));
        }

        return clusters;
    }

    /// <summary>The bitwise majority of the members' descriptors.</summary>
    private static ulong[] Majority(ulong[] data, int[] members)
    {
        Span<int> ones = stackalloc int[Words4 * 64];
        ones.Clear();
        foreach (var m in members)
            for (var w = 0; w < Words4; w++)
            {
                var word = data[m * Words4 + w];
                while (word != 0)
                {
                    ones[w * 64 + BitOperations.TrailingZeroCount(word)]++;
                    word &= word - 1;
                }
            }

        var centre = new ulong[Words4];
        for (var b = 0; b < Words4 * 64; b++)
            if (2 * ones[b] > members.Length) centre[b / 64] |= 1UL << (b % 64);
        return centre;
    }

    private static ulong[] Row(ulong[] data, int row) => data.AsSpan(row * Words4, Words4).ToArray();

    private static int Distance(ulong[] data, int row, ulong[] centre)
    {
        var at = row * Words4;
        return BitOperations.PopCount(data[at] ^ centre[0]) + BitOperations.PopCount(data[at + 1] ^ centre[1])
               + BitOperations.PopCount(data[at + 2] ^ centre[2]) + BitOperations.PopCount(data[at + 3] ^ centre[3]);
    }
}
