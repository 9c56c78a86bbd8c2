namespace Orvo.Platform.Video;

/// <summary>
/// The transport of a <see cref="VideoPlayer"/>: present from the player's creation on, whether or not a
/// video is open. Everything here goes through the player, so both give the same answers.
/// </summary>
public sealed class VideoPlaybackControl
{
    private readonly VideoPlayer _player;

    internal VideoPlaybackControl(VideoPlayer player) => _player = player;

    public bool IsPlaying => _player.IsPlaying;

    /// <summary>A video is loaded, so play would play it.</summary>
    public bool CanPlay => _player.CanPlay;

    public long CurrentTimeMs => _player.CurrentTimeMs;

    public bool HasEnded => _player.HasEnded;

    public void Play() => _player.Play();

    public void Pause() => _player.Pause();

    /// <summary>Seeks to about <paramref name="timeMs"/>; the picture there follows a moment later.</summary>
    public void SeekFast(long timeMs) => _player.Seek(timeMs);

    /// <summary>Back to the start, keeping whether it plays; a finished video stands at its start.</summary>
    public void Rewind() => _player.Seek(0);
}
