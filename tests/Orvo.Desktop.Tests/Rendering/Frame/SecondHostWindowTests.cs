using Orvo.Desktop.Host;
using Orvo.Desktop.Tests.Host;
using Orvo.Platform.Logging;
using Raylib_cs;

namespace Orvo.Desktop.Tests.Rendering;

/// <summary>
/// The process's one window belongs to the host that opened it. Another host made and let go in the same
/// process without opening a window (a test of its options, say) must not close it, least of all while
/// it is opening on another thread.
/// </summary>
[Collection(HostWindowCollection.Name)]
public sealed class SecondHostWindowTests(HostWindowFixture window)
{
    [Fact]
    public void A_host_that_opened_no_window_leaves_the_open_one_alone()
    {
        window.Invoke(() =>
        {
            new DesktopHost(new HostOptions(), new DebugLog(new MemoryLogSink())).Dispose();

            Assert.True(Raylib.IsWindowReady());
            Assert.Equal(540, window.Frames().Width);
        });
    }
}
