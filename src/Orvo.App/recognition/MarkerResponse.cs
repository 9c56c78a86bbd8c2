namespace Orvo.App.Recognition;

/// <summary>
/// One answer of the marker endpoint. The status travels in the body: only 200 to 299 is a success, and an
/// answer without one (status 0) is a failure. When the request itself failed, the client fills
/// <see cref="StatusCode"/> with the HTTP status and <see cref="DebugError"/> with the error text.
/// </summary>
public class MarkerResponse
{
    private bool timedOut;

    public int StatusCode;
    public List<string?>? Messages;
    public string? DebugError;
    public Marker? Data;

    public MarkerResponse()
    {
    }

    public MarkerResponse(int code, Marker? data) : this(code, null, data, null)
    {
    }

    /// <param name="msgs">Kept only when it has a first element and that element is a text.</param>
    public MarkerResponse(int code, List<string?>? msgs, Marker? data, string? debugError)
    {
        StatusCode = code;
        Data = data;
        DebugError = debugError;
        Messages = msgs is [not null, ..] ? msgs : null;
    }

    /// <summary>
    /// The service was out of reach and this is the HTTP cache's copy of an earlier answer. Not part of the
    /// JSON form (a property, not a field).
    /// </summary>
    public bool IsOfflineCopy { get; set; }

    public bool HasSuccessStatusCode() => StatusCode is >= 200 and <= 299;

    public void SetTimedout(bool b) => timedOut = b;

    public bool TimedOut() => timedOut;
}
