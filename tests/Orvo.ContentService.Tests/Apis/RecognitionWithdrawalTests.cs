/*
 * Withdraws pages through the HTTP endpoint and then posts pictures of them to see what is still
 * recognised. xUnit creates a new instance of the class for each test and runs InitializeAsync
 * before it, so each test has its own service and a page withdrawn in one is still there in the
 * other. WithdrawAsync sends the DELETE with a chosen token, and FoundAsync reports the ids
 * recognised in a picture.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Orvo.ContentService.Tests.Recognition;

namespace Orvo.ContentService.Tests.Apis;

/// <summary>
/// DELETE api/v1/publisher/recognition/{targetId} through real HTTP: behind the publisher's token, the withdrawn page
/// is no longer recognised (the others still are), and a page with nothing left to withdraw is a 404.
/// </summary>
public sealed class RecognitionWithdrawalTests : IAsyncLifetime
{
    private const string Token = "publisher-token-for-withdrawals";
    private ServiceFixture _service = null!;

    public async Task InitializeAsync() => _service = await ServiceFixture.StartAsync(new() { ["PublisherToken"] = Token });

    public async Task DisposeAsync() => await _service.DisposeAsync();

    private static async Task<(HttpStatusCode Status, string Body)> WithdrawAsync(ServiceFixture service, string targetId, string? token)
    {
        // A new client for each call, so the only Authorization header is the one set from the
        // token argument; null sends none.
        using var client = new HttpClient { BaseAddress = service.BaseAddress };
        // Escaping keeps the id a single path segment whatever characters it holds.
        using var request = new HttpRequestMessage(HttpMethod.Delete, $"api/v1/publisher/recognition/{Uri.EscapeDataString(targetId)}");
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await client.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    private async Task<string[]> FoundAsync(string image) =>
        (await RecognitionPictures.FoundAsync(_service.Client, RecognitionPictures.Of(image, RecognitionPictures.Upright(320, 240, 440))))
        .Select(f => f.GetProperty("TargetId").GetString()!).ToArray();

    [Fact]
    public async Task A_withdrawn_page_is_no_longer_recognised_and_the_others_still_are()
    {
        // Shows that the page is recognised beforehand; without this, the empty result after the
        // withdrawal would prove nothing.
        Assert.Equal(["orvo-demo-page-2"], await FoundAsync("media/pages/page-2.png"));

        var (status, body) = await WithdrawAsync(_service, "orvo-demo-page-2", Token);

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(1, JsonDocument.Parse(body).RootElement.GetProperty("Data").GetInt32());
        Assert.Empty(await FoundAsync("media/pages/page-2.png"));
        Assert.Equal(["orvo-demo-page-1"], await FoundAsync("media/pages/page-1.png"));
        // The second withdrawal finds nothing left, so it answers 404 where the first answered 200
        // with a count of 1.
        var again = await WithdrawAsync(_service, "orvo-demo-page-2", Token);
        Assert.Equal(HttpStatusCode.NotFound, again.Status);
        Assert.Contains("No recognisable page 'orvo-demo-page-2'", again.Body);
    }

    [Fact]
    public async Task Withdrawing_wants_the_publisher_token_and_hides_while_none_is_configured()
    {
        await using var unconfigured = await ServiceFixture.StartAsync([]);

        // Without a configured token even the right value gets 404, not 401. With one configured,
        // a missing token, one with a character too many and the read token each get 401, and 404
        // remains for an unknown page.
        foreach (var (service, targetId, token, expected) in new[]
                 {
                     (unconfigured, "orvo-demo-page-3", Token, HttpStatusCode.NotFound),
                     (_service, "orvo-demo-page-3", null, HttpStatusCode.Unauthorized),
                     (_service, "orvo-demo-page-3", Token + "x", HttpStatusCode.Unauthorized),
                     (_service, "orvo-demo-page-3", _service.ReadToken, HttpStatusCode.Unauthorized),
                     (_service, "no-such-page", Token, HttpStatusCode.NotFound),
                 })
            Assert.True((await WithdrawAsync(service, targetId, token)).Status == expected, $"{targetId} with {token ?? "no token"}: not {expected}");
        // Page 3 was named in the refused calls to this service and must still be recognised, so a
        // refusal withdraws nothing.
        Assert.Equal(["orvo-demo-page-3"], await FoundAsync("media/pages/page-3.png"));
    }
}
