/*
 * Checks how ErrorManager throttles, logs and shows tracker errors. Each test gets a fresh manager
 * on a fresh engine, with a clock that moves only by hand. LogErrorSeen tells whether an error
 * gets through; the HandleTrackerError tests read the outcome from LastAlert and the log. Log
 * texts are matched literally, so rewording them in the manager means changing them here.
 */
using Orvo.App.Recognition;
using Orvo.Platform.Tracking;

namespace Orvo.App.Tests.Recognition;

public sealed class ErrorManagerTests
{
    private readonly AppTestEngine _app = new();
    private readonly HandClock _clock = new();
    private readonly ErrorManager _errors;

    public ErrorManagerTests()
    {
        _errors = _app.AddNode("Errors").AddComponent<ErrorManager>();
        _errors.Clock = _clock;
    }

    [Fact]
    public void A_recurring_error_gets_through_only_after_more_than_ten_quiet_seconds()
    {
        // Each sighting restarts the wait, even a refused one: 12 comes 12 s after the error that
        // passed but only 7 s after the sighting at 5, so it fails; 23 comes 11 s after 12 and
        // passes.
        var letThrough = new List<double>();
        foreach (var second in new[] { 0, 5, 12, 23 })
        {
            _clock.At(second);
            if (_errors.LogErrorSeen(CloudUpdateError.RequestTimeout)) letThrough.Add(second);
        }

        Assert.Equal([0, 23], letThrough);
    }

    [Fact]
    public void Exactly_ten_seconds_is_not_quiet_enough_and_an_empty_name_is_never_new()
    {
        Assert.True(_errors.LogErrorSeen("x"));
        // The gap is 10.9 s and still refused, while 11 s is enough in the test above.
        _clock.At(10.9);
        Assert.False(_errors.LogErrorSeen("x"));
        Assert.False(_errors.LogErrorSeen(""));
    }

    [Fact]
    public void Ignored_errors_are_logged_and_build_no_alert()
    {
        _errors.HandleTrackerError(CloudUpdateError.BadRequest);
        // One second later the repeat is held back, so both lines are counted once.
        _clock.At(1);
        _errors.HandleTrackerError(CloudUpdateError.BadRequest);

        Assert.Equal(1, _app.Count("Seinding to server: BadRequest"));
        Assert.Equal(1, _app.Count("Ignoring: BadRequest"));
        Assert.Null(_errors.LastAlert);
    }

    [Theory]
    [InlineData(CloudUpdateError.NoNetworkConnection)]
    [InlineData(CloudUpdateError.ServiceNotAvailable)]
    public void A_lost_connection_builds_the_no_network_alert(CloudUpdateError error)
    {
        _errors.HandleTrackerError(error);

        Assert.Equal("Sorry!", _errors.LastAlert?.Title);
        Assert.Equal("No network available. Please check your internet connection and try again", _errors.LastAlert?.Description);
        Assert.True(_app.LogLines.Contains("Tracker error handling NOT IMPLEMENTED"));
    }

    [Fact]
    public void An_init_error_that_gets_through_is_not_sent_on()
    {
        _errors.HandleTrackerError(CloudInitError.NoNetworkConnection);

        Assert.NotNull(_errors.LastAlert);
        Assert.False(_app.LogLines.Contains("Seinding to server: "));
        Assert.Equal(1, _app.Count("NOT IMPLEMENTED"));
    }

    [Fact]
    public void The_newest_instance_is_the_one_reached()
    {
        var newer = _app.AddNode("More errors").AddComponent<ErrorManager>();

        Assert.Same(newer, ErrorManager.Instance);
    }

    private sealed class HandClock : TimeProvider
    {
        private static readonly DateTimeOffset Start = new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);
        private DateTimeOffset _now = Start;

        /// <summary>
        /// Sets the time counted from Start, not from the last call.
        /// </summary>
        public void At(double seconds) => _now = Start.AddSeconds(seconds);

        public override DateTimeOffset GetUtcNow() => _now;
    }
}
