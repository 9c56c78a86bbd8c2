using Orvo.App.Analytics;
using Orvo.App.Recognition;

namespace Orvo.App.Tests.Analytics;

/// <summary>The reader's switch for usage statistics, against the real content service on 127.0.0.1.</summary>
public sealed class AnalyticsConsentTests : IAsyncLifetime
{
    private readonly AnalyticsTestApp _app = new();
    private AnalyticsServiceGate _service = null!;

    public async Task InitializeAsync()
    {
        _service = await AnalyticsServiceGate.StartAsync();
        _app.ServiceUrl = _service.BaseUrl;
    }

    public async Task DisposeAsync()
    {
        await _service.DisposeAsync();
        _app.Dispose();
    }

    [Fact]
    public void Turned_off_it_deletes_what_waits_hands_on_nothing_across_a_restart_and_on_again_starts_a_new_user_id()
    {
        _app.Start();
        _app.RunUntil(() => AnalyticsTestApp.IsIdle);
        var firstUserId = AnalyticsHelper.UserId;
        _service.DropsConnections = true;
        AnalyticsHelper.MarkerTracked(1);
        _app.RunUntil(() => _app.LogLines.Contains("Analytics upload failed"));
        _app.Engine.RunFrame();
        Assert.True(File.Exists(_app.PendingFilePath));

        AnalyticsHelper.SetConsent(false);
        AnalyticsHelper.MarkerTracked(2);
        _app.Engine.RunFrame();

        Assert.Empty(AnalyticsHelper.WaitingEvents);
        Assert.False(File.Exists(_app.PendingFilePath));
        Assert.DoesNotContain(_app.PlatformAnalytics.Events, e => e.Values.Contains(new KeyValuePair<string, object?>("markerId", 2)));

        // The choice survives a restart: not even "app_started" goes anywhere.
        _service.DropsConnections = false;
        _app.Start();
        for (var i = 0; i < 50; i++) _app.Engine.RunFrame();
        Assert.False(AnalyticsHelper.Consent);
        Assert.Empty(_app.PlatformAnalytics.Events);
        Assert.Equal(["app_started"], _service.StoredEvents().Select(e => e.Name));

        AnalyticsHelper.SetConsent(true);
        AnalyticsHelper.MarkerTracked(3);
        _app.RunUntil(() => AnalyticsTestApp.IsIdle && _service.StoredEvents().Count == 2);

        var scan = _service.StoredEvents()[^1];
        Assert.Equal(("marker_scanned", "3"), (scan.Name, scan.Data[0].Value));
        Assert.NotEqual(firstUserId, AnalyticsHelper.UserId);
        Assert.Equal(AnalyticsHelper.UserId, scan.Data[^1].Value);
    }
}
