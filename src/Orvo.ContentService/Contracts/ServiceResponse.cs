namespace Orvo.ContentService.Contracts;

/// <summary>The envelope of every answer the app reads: the status travels in the body as well as in HTTP.</summary>
public sealed record ServiceResponse<T>
{
    public int StatusCode { get; init; }
    public List<string> Messages { get; init; } = [];
    public string? DebugError { get; init; }
    public T? Data { get; init; }

    public static ServiceResponse<T> Ok(T data) => new() { StatusCode = StatusCodes.Status200OK, Data = data };

    public static ServiceResponse<T> Failure(int statusCode, string message) =>
        new() { StatusCode = statusCode, Messages = [message] };
}
