using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Orvo.ContentService.Tests.Stores;

/// <summary>The analytics and publication requests the store tests make, and how their answers are compared.</summary>
internal static partial class StoreHttp
{
    private const string BundlePath = "api/v1/Analytics/customeventbundle";

    public static async Task PostAsync(HttpClient client, string body)
    {
        using var content = new StringContent(body, Encoding.UTF8, "application/json");
        using var response = await client.PostAsync(BundlePath, content);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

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
