using System.Collections.Concurrent;
using Orvo.ContentService.Storage;
using Orvo.Vision.Catalogue;

namespace Orvo.ContentService.Recognition;

/// <summary>
/// One loaded state of the recognition index: the revision and stored rows it was made from, the pages it knows
/// (withdrawn ones too, which the inverted file leaves out) and the index over the recognisable ones. Immutable;
/// a change makes a new one. Recognisers (one a thread at a time) are lent from it.
/// </summary>
public sealed class RecognitionSnapshot(long revision, long maxId, int rows, int trainedOn, IReadOnlyDictionary<long, RecognitionPageRecord> pages,
    CatalogueIndex index)
{
    private readonly ConcurrentBag<CatalogueRecogniser> _idle = [];

    public long Revision { get; } = revision;

    /// <summary>The highest stored id read, and the rows up to it (withdrawn ones included).</summary>
    public long MaxId { get; } = maxId;

    public int Rows { get; } = rows;

    /// <summary>The number of first rows the vocabulary was made from.</summary>
    public int TrainedOn { get; } = trainedOn;

    /// <summary>What an answer tells of each stored page read, by its row id.</summary>
    public IReadOnlyDictionary<long, RecognitionPageRecord> Pages { get; } = pages;

    public CatalogueIndex Index { get; } = index;

    public CatalogueRecogniser Rent() => _idle.TryTake(out var recogniser) ? recogniser : new CatalogueRecogniser(Index);

    public void Return(CatalogueRecogniser recogniser) => _idle.Add(recogniser);
}
