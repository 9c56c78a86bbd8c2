namespace Orvo.App.Analytics;

/// <summary>The content service's envelope of an upload's answer: its status and, on success, how many events it holds now.</summary>
internal sealed class BundleAnswer
{
    public int StatusCode;

    public int Data;

    public bool HasSuccessStatusCode => StatusCode is >= 200 and <= 299;
}
