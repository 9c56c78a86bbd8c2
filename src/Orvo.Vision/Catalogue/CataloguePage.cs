namespace Orvo.Vision.Catalogue;

/// <summary>
/// One page of a catalogue as its index keeps it in memory: the word of each of its features and a 64-bit signature
/// of its descriptor (its first 64 bits, ORB's most telling). <see cref="Key"/> is the caller's name for it (a stored
/// row); its points, descriptors and reference picture stay in the store until a picture makes it a candidate.
/// </summary>
public sealed record CataloguePage(long Key, int[] Words, ulong[] Signatures)
{
    /// <summary>What the page costs in memory beyond its share of the inverted file.</summary>
    public long Bytes => 64 + Words.Length * (sizeof(int) + sizeof(ulong));
}
