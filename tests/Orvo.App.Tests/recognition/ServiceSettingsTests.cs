/*
 * Checks which base addresses ServiceSettings.Configure accepts, how it completes them and what it
 * leaves behind on refusal. The setting is static, so Dispose puts the default back after each
 * test.
 */
using Orvo.App.Recognition;

namespace Orvo.App.Tests.Recognition;

public sealed class ServiceSettingsTests : IDisposable
{
    public void Dispose() => ServiceSettings.Configure(ServiceSettings.DefaultBaseUrl);

    [Fact]
    public void The_default_is_an_https_address_ending_in_a_slash()
    {
        Assert.StartsWith("https://", ServiceSettings.DefaultBaseUrl);
        Assert.EndsWith("/", ServiceSettings.DefaultBaseUrl);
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
        // A known earlier value shows that a refused one changes nothing.
        ServiceSettings.Configure("https://before.example.org/");

        var error = Assert.Throws<ArgumentException>(() => ServiceSettings.Configure(value));

        Assert.Equal("baseUrl", error.ParamName);
        Assert.Contains($"'{value}'", error.Message);
        Assert.Contains("https://", error.Message);
        Assert.Equal("https://before.example.org/", ServiceSettings.BaseUrl);
    }
}
