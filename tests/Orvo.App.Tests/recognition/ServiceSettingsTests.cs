/*
 * Checks which base addresses the service settings accept, how an accepted one is stored and which
 * engine the static calls reach. The static members act on the engine of the calling thread, while
 * Of names the engine outright; the tests use both ways and compare them. The thread tests
 * therefore create their engines inside the threads.
 */
using Orvo.App.Recognition;
using Orvo.Platform.Core;

namespace Orvo.App.Tests.Recognition;

public sealed class ServiceSettingsTests
{
    /// <summary>
    /// Created anew for each test, which gives the test's thread an engine for the static calls and
    /// a fresh default address.
    /// </summary>
    private readonly AppTestEngine _app = new();

    [Fact]
    public void The_default_is_an_https_address_ending_in_a_slash()
    {
        Assert.StartsWith("https://", ServiceSettings.DefaultBaseUrl);
        Assert.EndsWith("/", ServiceSettings.DefaultBaseUrl);
        Assert.Equal(ServiceSettings.DefaultBaseUrl, ServiceSettings.Of(_app.Engine).BaseUrl);
    }

    [Theory]
    [InlineData("https://content.example.org/", "https://content.example.org/")]
    [InlineData("https://content.example.org/orvo", "https://content.example.org/orvo/")]
    [InlineData("http://127.0.0.1:5080", "http://127.0.0.1:5080/")]
    [InlineData("http://127.8.9.10/", "http://127.8.9.10/")]
    [InlineData("http://localhost:5080/", "http://localhost:5080/")]
    [InlineData("http://[::1]:5080/", "http://[::1]:5080/")]
    public void Https_anywhere_and_http_on_this_machine_are_accepted(string value, string expected)
    {
        ServiceSettings.Configure(value);
        Assert.Equal(expected, ServiceSettings.BaseUrl);
        Assert.Equal(expected, ServiceSettings.Of(_app.Engine).BaseUrl);
    }

    [Theory]
    [InlineData("http://content.example.org/")]
    [InlineData("http://localhost.example.org/")]
    [InlineData("http://10.0.0.5/")]
    [InlineData("ftp://127.0.0.1/")]
    [InlineData("content.example.org/")]
    [InlineData("/api/")]
    public void Other_addresses_are_refused_with_the_value_and_the_way_out(string value)
    {
        var settings = ServiceSettings.Of(_app.Engine);
        // A known address set first shows that a refused call leaves the stored one untouched.
        settings.Configure("https://before.example.org/");

        var error = Assert.Throws<ArgumentException>(() => settings.Configure(value));

        Assert.Equal("baseUrl", error.ParamName);
        Assert.Contains($"'{value}'", error.Message);
        Assert.Contains("https://", error.Message);
        Assert.Equal("https://before.example.org/", settings.BaseUrl);
    }

    [Fact]
    public void Each_engine_has_its_own_address_and_the_static_calls_act_on_the_engine_of_their_thread()
    {
        // Each thread writes its own slot only, and the joins come before the reading, so no lock
        // is needed.
        var seen = new string[4];
        var threads = Enumerable.Range(0, seen.Length).Select(i => new Thread(() =>
        {
            var app = new AppTestEngine();
            ServiceSettings.Configure($"https://content-{i}.example.org/");
            // Frames and yields let the four threads overlap, so an address shared between engines
            // would be overwritten before it is read.
            for (var frame = 0; frame < 50; frame++)
            {
                app.RunFrames(1);
                Thread.Yield();
            }

            seen[i] = ServiceSettings.BaseUrl;
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.Equal(Enumerable.Range(0, seen.Length).Select(i => $"https://content-{i}.example.org/"), seen);
        // The engine of the test's own thread keeps the default, whatever the others configured.
        Assert.Equal(ServiceSettings.DefaultBaseUrl, ServiceSettings.Of(_app.Engine).BaseUrl);
    }

    [Fact]
    public void A_thread_on_which_no_engine_ran_is_told_to_pass_the_engine()
    {
        Exception? error = null;
        // The exception is caught inside the thread, because one that escaped there would end the
        // test process.
        var thread = new Thread(() => error = Record.Exception(() => ServiceSettings.BaseUrl));
        thread.Start();
        thread.Join();

        Assert.IsType<InvalidOperationException>(error);
        Assert.Contains("pass the engine", error.Message);
    }
}
