/*
 * Asks AudioOutputs.Choose for an output on made-up machines, answering its questions about
 * environment, folders, files and devices from each row's data instead of the real system.
 */
using Orvo.Desktop.Video;

namespace Orvo.Desktop.Tests.Video;

public sealed class AudioOutputsTests
{
    [Theory]
    [InlineData(null, null, false, new string[0], "adummy")]            // no sound server, no sound card
    [InlineData("/run/user/1000", null, false, new string[0], "adummy")]
    [InlineData("/run/user/1000", null, true, new string[0], "pulse")]  // a sound server's socket
    [InlineData(null, "tcp:soundhost", false, new string[0], "pulse")]
    [InlineData(null, null, false, new[] { "/dev/snd/pcmC0D0p" }, "alsa")]
    [InlineData(null, null, false, new[] { "/dev/snd/pcmC0D0c" }, "adummy")] // a capture device plays nothing
    public void The_output_is_one_the_machine_has_or_none(string? runtime, string? server, bool socket, string[] devices, string expected)
    {
        // The socket exists only at pulse/native under the runtime folder. Devices are listed only
        // for pcmC*p and only if they end in p, so with pcmC0D0c the folder exists but lists
        // nothing, and adummy is expected.
        var chosen = AudioOutputs.Choose(
            name => name switch { "XDG_RUNTIME_DIR" => runtime, "PULSE_SERVER" => server, _ => null },
            directory => directory == "/dev/snd" && devices.Length > 0,
            file => socket && file == Path.Combine(runtime ?? "", "pulse", "native"),
            (directory, pattern) => devices.Where(d => pattern == "pcmC*p" && d.EndsWith('p')).ToArray());

        Assert.Equal(expected, chosen);
    }
}
