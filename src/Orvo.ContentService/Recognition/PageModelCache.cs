using Orvo.ContentService.Storage;
using Orvo.Vision;
using Orvo.Vision.Catalogue;

namespace Orvo.ContentService.Recognition;

/// <summary>
/// The models (features and reference picture) of the pages pictures were last checked against, read from the
/// store on first need: a reader holding one page sends picture after picture of it. The least recently used go
/// first. A model that leaves is not disposed here, as a check on another thread may still hold it; its native
/// memory goes with its finalizer.
/// </summary>
public sealed class PageModelCache(IRecognitionStore store, int capacity)
{
    private readonly object _gate = new();
    private readonly Dictionary<long, LinkedListNode<(long Id, PageModel Model)>> _byId = [];
    private readonly LinkedList<(long Id, PageModel Model)> _recent = new();

    /// <summary>The model of stored page <paramref name="id"/>, or nothing when it is gone or its stored form is damaged.</summary>
    public async Task<PageModel?> GetAsync(long id, string targetId, CancellationToken cancellationToken)
    {
        lock (_gate)
            if (_byId.TryGetValue(id, out var hit))
            {
                _recent.Remove(hit);
                _recent.AddFirst(hit);
                return hit.Value.Model;
            }

        if (await store.ReadRecognitionModelAsync(id, cancellationToken) is not { } stored
            || PageFeatureSet.FromBytes(stored.Features) is not { } features
            || CatalogueReference.Model(targetId, features, stored.Reference) is not { } model)
            return null;

        lock (_gate)
        {
            if (_byId.TryGetValue(id, out var raced)) return raced.Value.Model;
            _byId[id] = _recent.AddFirst((id, model));
            while (_recent.Count > capacity)
            {
                _byId.Remove(_recent.Last!.Value.Id);
                _recent.RemoveLast();
            }
        }

        return model;
    }
}
