/*
 * Runs the app against a gated content service to check what the consent switch does to usage
 * statistics: turned off, still off after a restart, turned on again, or damaged in
 * preferences.json. InitializeAsync only gives the app the gate's address, so a test can choose
 * how the gate fails before it calls _app.Start(). A further Start stands for the next run of the
 * program: the pending file, the preferences and the captured log lines carry over, while the
 * platform's event list begins empty.
 */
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
        // The failed upload keeps scan 1 waiting, and after this frame it is on disk too. Without
        // a file here, the check below that consent off deletes it would prove nothing.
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
        // Scan 1 was deleted with the queue and scan 2 was never queued, so the service holds the
        // first run's app_started alone.
        Assert.Equal(["app_started"], _service.StoredEvents().Select(e => e.Name));

        AnalyticsHelper.SetConsent(true);
        AnalyticsHelper.MarkerTracked(3);
        // Two events are the first run's app_started and scan 3: switching consent on does not log
        // an app_started of its own.
        _app.RunUntil(() => AnalyticsTestApp.IsIdle && _service.StoredEvents().Count == 2);

        var scan = _service.StoredEvents()[^1];
        Assert.Equal(("marker_scanned", "3"), (scan.Name, scan.Data[0].Value));
        Assert.NotEqual(firstUserId, AnalyticsHelper.UserId);
        Assert.Equal(AnalyticsHelper.UserId, scan.Data[^1].Value);
    }

    public static TheoryData<string> UnreadableChoices => new()
    {
        // The whole file is unreadable; or the choice alone is of a type no one wrote.
        "{\"ShareUsageStatistics\": 0, \"AnalyticsUserId\": \"",
        "{\"ShareUsageStatistics\": \"off\", \"AnalyticsUserId\": \"00000000-0000-0000-0000-000000000001\"}",
        "{\"ShareUsageStatistics\": null}",
    };

    [Theory]
    [MemberData(nameof(UnreadableChoices))]
    public void A_choice_that_cannot_be_read_uploads_nothing_and_keeps_what_waits_until_the_reader_chooses_again(string preferences)
    {
        // A run that was stopped left an event waiting; then the preferences were damaged.
        _service.DropsConnections = true;
        _app.Start();
        _app.RunUntil(() => _app.LogLines.Contains("Analytics upload failed"));
        _app.Engine.RunFrame();
        Assert.True(File.Exists(_app.PendingFilePath));
        File.WriteAllText(Path.Combine(_app.Folders.ConfigFolder, "preferences.json"), preferences);
        _service.DropsConnections = false;

        _app.Start();
        for (var i = 0; i < 50; i++) _app.Engine.RunFrame();

        Assert.False(AnalyticsHelper.Consent);
        Assert.Equal(0, _service.Posts - 1);   // only the first run's try
        Assert.Empty(_app.PlatformAnalytics.Events);
        // The one event left is the first run's app_started. Had this run queued its own, there
        // would be two.
        Assert.Single(_app.PendingEvents());
        Assert.True(_app.LogLines.Contains("The usage statistics choice could not be read"));

        AnalyticsHelper.SetConsent(true);
        _app.RunUntil(() => AnalyticsTestApp.IsIdle && _service.StoredEvents().Count == 1);
        Assert.Equal("app_started", _service.StoredEvents()[0].Name);
    }

    [Fact]
    public void Off_chosen_again_after_an_unreadable_choice_deletes_what_waits_and_is_kept()
    {
        _service.DropsConnections = true;
        _app.Start();
        _app.RunUntil(() => _app.LogLines.Contains("Analytics upload failed"));
        _app.Engine.RunFrame();
        File.WriteAllText(Path.Combine(_app.Folders.ConfigFolder, "preferences.json"), "{\"ShareUsageStatistics\": \"");
        _service.DropsConnections = false;
        _app.Start();

        // Consent already reads false here because the choice is unreadable, yet choosing off must
        // still act. A setter that returned early on an unchanged value would leave both the
        // pending file and the damaged choice in place.
        AnalyticsHelper.SetConsent(false);
        _app.Engine.RunFrame();

        Assert.False(File.Exists(_app.PendingFilePath));
        // A third run has to read the choice from disk again, which shows that off replaced the
        // damaged text.
        _app.Start();
        Assert.False(AnalyticsHelper.Consent);
        // Only the run with the damaged file said it could not read the choice.
        Assert.Equal(1, _app.LogLines.Entries.Count(e => e.Message.StartsWith("The usage statistics choice could not be read", StringComparison.Ordinal)));
    }
}
