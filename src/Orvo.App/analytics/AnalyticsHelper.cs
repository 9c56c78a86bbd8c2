using Orvo.Platform.Core;

namespace Orvo.App.Analytics;

/// <summary>Stand-in until the analytics helper lands: hands "marker_scanned" to the platform's analytics service.</summary>
public sealed class AnalyticsHelper : Component
{
    private static AnalyticsHelper? _instance;

    protected override void Awake() => _instance = this;

    public static void MarkerTracked(int markerId) =>
        _instance?.Engine.Services.Analytics.CustomEvent("marker_scanned", new Dictionary<string, object?> { ["markerId"] = markerId });
}
