using System.Numerics;

namespace Orvo.App.Tests.Recognition;

/// <summary>The demo publication's pages as the tracker knows them: target id, marker metadata and printed size.</summary>
public static class DemoPublication
{
    /// <summary>Every demo page is printed on A4: 0.21 m wide, 0.297 m high.</summary>
    public static readonly Vector2 PageSize = new(1, 0.297f / 0.21f);

    public static string TargetId(int page) => $"orvo-demo-page-{page}";

    public static string MetaData(int page) => $$"""{"MarkerGuid":"0f6c2a3e-5b1d-4c8e-9a71-2d3e4f5a6b0{{page}}"}""";

    public const string FloraLink = "https://example.org/orvo/garden-flora";
}
