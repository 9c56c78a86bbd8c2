namespace Orvo.Desktop.Video;

/// <summary>
/// Picks the audio output libVLC plays through: the sound server when one runs, else ALSA when the machine has a
/// playback device, else none ("adummy"). Left to choose by itself on a machine without a sound card, libVLC
/// tries ALSA and the ALSA library prints an error line for every attempt.
/// </summary>
public static class AudioOutputs
{
    public const string None = "adummy";

    public static string Choose() => Choose(Environment.GetEnvironmentVariable, Directory.Exists, File.Exists, Directory.GetFiles);

    internal static string Choose(Func<string, string?> environment, Func<string, bool> directoryExists, Func<string, bool> fileExists,
        Func<string, string, string[]> files)
    {
        var runtime = environment("XDG_RUNTIME_DIR");
        var server = environment("PULSE_SERVER");
        if (!string.IsNullOrEmpty(server) || (!string.IsNullOrEmpty(runtime) && fileExists(Path.Combine(runtime, "pulse", "native"))))
            return "pulse";
        // Playback devices of ALSA are named pcmC<card>D<device>p.
        if (directoryExists("/dev/snd") && files("/dev/snd", "pcmC*p").Length > 0)
            return "alsa";
        return None;
    }
}
