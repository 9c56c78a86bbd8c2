namespace Orvo.Vision.Catalogue;

/// <summary>A ranking's working memory, one value a page, cleared again after each use: one a thread.</summary>
public sealed class RankScratch(int pages)
{
    public float[] Scores { get; } = new float[pages];

    /// <summary>The picture feature that last voted for the page, plus one.</summary>
    public int[] LastFeature { get; } = new int[pages];

    /// <summary>The page's place among those checked for agreement, plus one; 0 when it is not among them.</summary>
    public int[] Slot { get; } = new int[pages];

    /// <summary>The inverted file's entries a picture's words met; grows as a picture needs.</summary>
    public long[] Matches { get; set; } = new long[1 << 16];

    /// <summary>The votes of the pages checked for agreement; grows as a picture needs.</summary>
    public long[] Votes { get; set; } = new long[1 << 16];
}
