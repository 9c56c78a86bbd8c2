using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Orvo.ContentService.Tests.Stores;

/// <summary>The analytics and publication requests the store tests make, and how their answers are compared.</summary>
internal static partial class StoreHttp
{
    private const string BundlePath = "api/v1/Analytics/customeventbundle";

    /// <summary>Posts a bundle that must be taken; returns the answer's count of events delivered.</summary>
    public static async Task<int> PostAsync(HttpClient client, string body)
    {
        var (status, answer) = await TryPostAsync(client, body);
        Assert.Equal(HttpStatusCode.OK, status);
        return answer.GetProperty("Data").GetInt32();
    }

    public static async Task<(HttpStatusCode Status, JsonElement Answer)> TryPostAsync(HttpClient client, string body)
    {
        using var content = new StringContent(body, Encoding.UTF8, "application/json");
        using var response = await client.PostAsync(BundlePath, content);
        return (response.StatusCode, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    /// <summary>A bundle of events with client-made ids (null: none), each with only the user id as its entry.</summary>
    public static string BundleWithIds(string user, params (string? Id, string Name)[] events) =>
        JsonSerializer.Serialize(new
        {
            Requests = events.Select(e => new { e.Name, Data = new[] { new { Name = "userid", Value = user } }, EventId = e.Id }),
        });

    /// <summary>A bundle as the app writes it; every event ends with the user id.</summary>
    public static string Bundle(string user, params (string Name, (string Key, string? Value)[] Data)[] events) =>
        JsonSerializer.Serialize(new
        {
            Requests = events.Select(e => new
            {
                e.Name,
                Data = e.Data.Append((Key: "userid", Value: (string?)user)).Select(d => new { Name = d.Key, d.Value }),
            }),
        });

    public static async Task<JsonElement> PageAsync(HttpClient client, int page, int pageSize) =>
        JsonDocument.Parse(await client.GetStringAsync($"api/v1/Analytics/events?page={page}&pageSize={pageSize}"))
            .RootElement.GetProperty("Data");

    /// <summary>Every stored event whose entries carry this user id, newest first.</summary>
    public static async Task<List<JsonElement>> EventsOfAsync(HttpClient client, string user)
    {
        var found = new List<JsonElement>();
        for (var page = 1; ; page++)
        {
            var events = (await PageAsync(client, page, 500)).GetProperty("Events").EnumerateArray().ToList();
            found.AddRange(events.Where(e => e.GetProperty("Data").EnumerateArray().Any(d => d.GetProperty("Value").GetString() == user)));
            if (events.Count < 500)
                return found;
        }
    }

    /// <summary>An answer with the service's own address and the stored times taken out, which differ by instance.</summary>
    public static string Comparable(string json, Uri baseAddress) =>
        Times().Replace(json.Replace(baseAddress.ToString(), "{base}/"), "\"{time}\"");

    [GeneratedRegex("\"\\d{4}-\\d\\d-\\d\\dT[^\"]*\"")]
    private static partial Regex Times();
}
