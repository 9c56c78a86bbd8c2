using Orvo.Platform.Imaging;

namespace Orvo.Platform.Net;

/// <summary>
/// The bytes of pixels that one web loader's pictures hold, counted while a picture is decoded and until
/// its texture is released or collected. Safe on any thread.
/// </summary>
internal sealed class PictureBudget(long maxBytes)
{
    private readonly Lock _lock = new();
    private readonly List<Lease> _leases = [];

    /// <summary>What the pictures still held take now.</summary>
    public long HeldBytes
    {
        get
        {
            lock (_lock) return Prune();
        }
    }

    /// <summary>A lease of <paramref name="bytes"/>, or nothing when the pictures held leave no room for it.</summary>
    public Lease? TryReserve(long bytes)
    {
        lock (_lock)
        {
            if (Prune() + bytes > maxBytes) return null;
            var lease = new Lease(bytes);
            _leases.Add(lease);
            return lease;
        }
    }

    private long Prune()
    {
        _leases.RemoveAll(lease => lease.IsOver);
        long held = 0;
        foreach (var lease in _leases) held += lease.Bytes;
        return held;
    }

    /// <summary>The pixels of one picture: held by its download until a texture takes them, then by the texture.</summary>
    internal sealed class Lease(long bytes)
    {
        private WeakReference<Texture>? _owner;
        private volatile bool _ended;

        public long Bytes { get; } = bytes;

        public bool IsOver => _ended || (_owner is { } owner && (!owner.TryGetTarget(out var texture) || texture.IsReleased));

        public void HandTo(Texture texture) => _owner = new WeakReference<Texture>(texture);

        public void End() => _ended = true;
    }
}
