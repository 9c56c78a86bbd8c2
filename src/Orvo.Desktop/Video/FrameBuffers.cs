using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Orvo.Platform.Video;

namespace Orvo.Desktop.Video;

/// <summary>
/// Three pinned picture buffers passed between libVLC's picture thread and the main thread without copying:
/// libVLC writes into a free one, a finished one waits as the newest, and the main thread borrows the
/// newest until it takes the next. Allocates only when the picture size changes. libVLC shows the last
/// picture again and again while paused; a picture equal to the one before is not passed on, which costs
/// a comparison that stops at the first difference instead of another upload.
/// </summary>
internal sealed class FrameBuffers
{
    private const int Count = 3;   // one written, the newest, one lent: libVLC writes one picture at a time
    private const int None = -1;

    private readonly Lock _gate = new();
    private readonly byte[]?[] _buffers = new byte[Count][];
    private int _width;
    private int _height;
    private int _writing = None;
    private int _newest = None;
    private int _lent = None;

    public int Width => _width;

    public int Height => _height;

    /// <summary>Distinct pictures completed since the buffers were made.</summary>
    public long Completed { get; private set; }

    /// <summary>libVLC's thread: the picture size of the video about to play.</summary>
    public void Configure(int width, int height)
    {
        lock (_gate)
        {
            if (width == _width && height == _height && _buffers[0] is not null) return;
            _width = width;
            _height = height;
            // The buffer on loan stays with its borrower; none of these is written while it is read.
            for (var i = 0; i < Count; i++) _buffers[i] = GC.AllocateUninitializedArray<byte>(width * height * 4, pinned: true);
            _writing = _newest = _lent = None;
        }
    }

    /// <summary>libVLC's thread: a buffer to write the next picture into, and its number.</summary>
    public unsafe int BeginWrite(out IntPtr pixels)
    {
        lock (_gate)
        {
            var index = 0;
            while (index == _newest || index == _lent) index++;
            _writing = index;
            pixels = (IntPtr)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(_buffers[index]!));
            return index;
        }
    }

    /// <summary>
    /// libVLC's thread: picture <paramref name="index"/>, written in BGRA, is complete and due. It becomes
    /// RGBA and replaces an unread newer one; false when it repeats the picture before it. Only this thread
    /// writes pixels, so the buffers are read here without holding the lock.
    /// </summary>
    public bool EndWrite(int index)
    {
        int previous;
        byte[] written;
        lock (_gate)
        {
            if (index != _writing) return false;
            previous = _newest != None ? _newest : _lent;
            written = _buffers[index]!;
        }

        PixelOrder.BgraToOpaqueRgba(written);
        var repeats = previous != None && _buffers[previous]!.AsSpan().SequenceEqual(written);
        lock (_gate)
        {
            if (index != _writing) return false;
            _writing = None;
            if (repeats) return false;
            _newest = index;
            Completed++;
            return true;
        }
    }

    /// <summary>Main thread: the newest complete picture, which stays unwritten until the next take.</summary>
    public bool TryTake(out VideoFrame frame)
    {
        lock (_gate)
        {
            if (_newest == None)
            {
                frame = default;
                return false;
            }

            _lent = _newest;
            _newest = None;
            frame = new VideoFrame(_width, _height, _buffers[_lent]!);
            return true;
        }
    }

    /// <summary>Main thread, once libVLC has stopped: lets the memory go.</summary>
    public void Release()
    {
        lock (_gate)
        {
            Array.Clear(_buffers);
            _width = _height = 0;
            _writing = _newest = _lent = None;
            Completed = 0;
        }
    }
}
