using System.Runtime.InteropServices;
using Orvo.Desktop.Video;

namespace Orvo.Desktop.Tests.Video;

/// <summary>The reader libVLC gets for a web video, against real HTTP on loopback.</summary>
public sealed class HttpMediaInputTests : IAsyncLifetime
{
    private const string Name = "bytes.bin";
    private static readonly byte[] Body = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray();
    private LoopbackMediaServer _server = null!;

    public async Task InitializeAsync() =>
        _server = await LoopbackMediaServer.StartAsync(new Dictionary<string, (byte[], string)> { [Name] = (Body, "video/mp4") });

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>libVLC seeks to the very end to learn the size; a seek there that fails leaves its reader retrying without end.</summary>
    [Theory]
    [InlineData(0, 64)]
    [InlineData(2500, 64)]
    [InlineData(4990, 10)]
    [InlineData(5000, 0)]
    [InlineData(9000, 0)]
    public void Seek_anywhere_succeeds_and_reads_what_is_there_then_back_to_the_start(long offset, int expected)
    {
        using var input = new HttpMediaInput(new Uri(_server.Url(Name)));
        Assert.True(input.Open(out var size));
        Assert.Equal((ulong)Body.Length, size);

        Assert.True(input.Seek((ulong)offset));
        Assert.Equal(Body.Skip((int)Math.Min(offset, Body.Length)).Take(expected), Read(input, 64));
        if (expected < 64) Assert.Empty(Read(input, 64));   // the end stays the end
        Assert.Equal("", input.Failure);

        Assert.True(input.Seek(0));
        Assert.Equal(Body.Take(64), Read(input, 64));
    }

    /// <summary>Reads as libVLC does until <paramref name="count"/> bytes or the end of the stream (a read of none).</summary>
    private static byte[] Read(HttpMediaInput input, int count)
    {
        var buffer = Marshal.AllocHGlobal(count);
        try
        {
            var total = 0;
            for (int read; total < count && (read = input.Read(buffer + total, (uint)(count - total))) != 0; total += read)
                Assert.True(read > 0, $"the read failed: {input.Failure}");
            var bytes = new byte[total];
            Marshal.Copy(buffer, bytes, 0, total);
            return bytes;
        }
        finally
        {
            Marshal.FreeHGlobal(buffer);
        }
    }
}
