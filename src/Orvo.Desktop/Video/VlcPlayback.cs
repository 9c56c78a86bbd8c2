using System.Runtime.InteropServices;
using LibVLCSharp.Shared;

namespace Orvo.Desktop.Video;

/// <summary>
/// One libVLC player with its media and its picture buffers, made for one open (or one restart after the end)
/// and retired whole: stopping libVLC waits for its threads, so <see cref="Retire"/> does it off the main thread
/// and the next open gets a fresh player at once. Web addresses are read through <see cref="HttpMediaInput"/>.
/// </summary>
internal sealed class VlcPlayback
{
    private static readonly byte[] Rv32 = "RV32"u8.ToArray();

    private readonly Action _firstFrame;
    private readonly Func<int> _largestSide;
    private int _sawFrame;

    // Kept as fields so that the delegates handed to native code live as long as the player.
    private readonly MediaPlayer.LibVLCVideoFormatCb _format;
    private readonly MediaPlayer.LibVLCVideoCleanupCb _cleanup;
    private readonly MediaPlayer.LibVLCVideoLockCb _lock;
    private readonly MediaPlayer.LibVLCVideoUnlockCb _unlock;
    private readonly MediaPlayer.LibVLCVideoDisplayCb _display;

    private VlcPlayback(LibVLC vlc, Media media, HttpMediaInput? input, Action firstFrame, Func<int> largestSide)
    {
        Media = media;
        Input = input;
        _firstFrame = firstFrame;
        _largestSide = largestSide;
        Player = new MediaPlayer(vlc);
        _format = OnFormat;
        _cleanup = OnCleanup;
        _lock = OnLock;
        _unlock = OnUnlock;
        _display = OnDisplay;
        Player.SetVideoFormatCallbacks(_format, _cleanup);
        Player.SetVideoCallbacks(_lock, _unlock, _display);
    }

    public MediaPlayer Player { get; }

    public Media Media { get; }

    /// <summary>The reader of a web address; none for a local file.</summary>
    public HttpMediaInput? Input { get; }

    public FrameBuffers Frames { get; } = new();

    /// <summary>
    /// A player for <paramref name="url"/>: an http or https address, a file: address or an absolute path; null for
    /// anything else. <paramref name="firstFrame"/> is called on libVLC's picture thread at the first picture.
    /// <paramref name="largestSide"/> tells, on that thread, the longest side a picture can be shown at (the
    /// window's); a larger video comes scaled down to it. 0: at the video's own size.
    /// </summary>
    public static VlcPlayback? Create(LibVLC vlc, string url, bool startPaused, long startAtMs, Action firstFrame, Func<int> largestSide)
    {
        var uri = url.StartsWith('/') ? new Uri(url, UriKind.Absolute) : Uri.TryCreate(url, UriKind.Absolute, out var parsed) ? parsed : null;
        if (uri is null) return null;
        HttpMediaInput? input = null;
        Media media;
        if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        {
            input = new HttpMediaInput(uri);
            media = new Media(vlc, input);
        }
        else if (uri.IsFile)
        {
            media = new Media(vlc, uri);
        }
        else
        {
            return null;
        }

        if (startPaused) media.AddOption(":start-paused");
        if (startAtMs > 0) media.AddOption(FormattableString.Invariant($":start-time={startAtMs / 1000.0:0.000}"));
        return new VlcPlayback(vlc, media, input, firstFrame, largestSide);
    }

    public void Play() => Player.Play(Media);

    /// <summary>
    /// Stops and releases everything on a worker thread; nothing of this playback is used afterwards. The
    /// task ends when libVLC has let go.
    /// </summary>
    public Task Retire() => Task.Run(() =>
    {
        // Close first, so that a read waiting on the network ends and the stop does not wait for it.
        Input?.Close();
        Player.Stop();
        Player.Dispose();
        Media.Dispose();
        Input?.Dispose();
        Frames.Release();
    });

    // libVLC's picture thread from here on: no calls into the player except the size query, which libVLC
    // answers without waiting on other threads.

    /// <summary>
    /// Asks for 32-bit RGB (turned into RGBA by <see cref="FrameBuffers"/>) at the picture's real size, or
    /// scaled down to the largest side it can be shown at: libVLC's converter scales as it converts, and every
    /// later pass (the byte swap, the copy to the GPU, the buffers' memory) shrinks with the picture. libVLC
    /// offers a padded height (738 for 720p), and taking it would stretch the picture.
    /// </summary>
    private uint OnFormat(ref IntPtr opaque, IntPtr chroma, ref uint width, ref uint height, ref uint pitches, ref uint lines)
    {
        uint realWidth = 0, realHeight = 0;
        Player.Size(0, ref realWidth, ref realHeight);
        if (realWidth > 0 && realHeight > 0)
        {
            width = realWidth;
            height = realHeight;
        }

        (width, height) = PictureSize.Fit(width, height, _largestSide());
        Marshal.Copy(Rv32, 0, chroma, Rv32.Length);
        pitches = width * 4;
        lines = height;
        Frames.Configure((int)width, (int)height);
        return 1;
    }

    private void OnCleanup(ref IntPtr opaque)
    {
    }

    private IntPtr OnLock(IntPtr opaque, IntPtr planes)
    {
        var index = Frames.BeginWrite(out var pixels);
        Marshal.WriteIntPtr(planes, pixels);
        return index;
    }

    private void OnUnlock(IntPtr opaque, IntPtr picture, IntPtr planes)
    {
    }

    private void OnDisplay(IntPtr opaque, IntPtr picture)
    {
        if (!Frames.EndWrite(checked((int)picture))) return;
        if (Interlocked.Exchange(ref _sawFrame, 1) == 0) _firstFrame();
    }
}
