using System.Text;

namespace Orvo.Platform.Net;

/// <summary>An HTTP GET or POST a routine can yield; its body arrives as text and bytes.</summary>
public sealed class WebRequest : WebTransfer
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private static ReadOnlySpan<byte> ByteOrderMark => [0xEF, 0xBB, 0xBF];

    private byte[] _data = [];
    private string _text = "";

    internal WebRequest(string method, string? url) : base(url) => Method = method;

    public string Method { get; }

    /// <summary>The response body (also for HTTP error statuses); empty until done and after release.</summary>
    public byte[] Data => IsDone ? _data : [];

    /// <summary>The response body as UTF-8 text.</summary>
    public string Text => IsDone ? _text : "";

    private protected override HttpOutcome ProcessBody(HttpOutcome outcome)
    {
        _data = outcome.Body;
        var body = outcome.Body.AsSpan();
        if (body.StartsWith(ByteOrderMark)) body = body[ByteOrderMark.Length..];
        _text = Utf8.GetString(body);
        return outcome;
    }

    private protected override void OnReleased()
    {
        _data = [];
        _text = "";
    }
}
