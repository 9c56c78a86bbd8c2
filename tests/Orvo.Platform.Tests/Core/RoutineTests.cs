/*
 * Checks how the engine steps iterator routines owned by a component: when each step runs, what a
 * routine can wait for, and how it ends by stopping, destruction or error. Steps is the usual
 * probe: it journals "stepN@frame" around each wait, so expected strings read as a timetable. The
 * constructor runs one frame, so a routine started straight from a test takes its first step at
 * frame 1. The last test covers the engine's main-thread queue instead.
 */
using System.Collections;
using Orvo.Platform.Core;

namespace Orvo.Platform.Tests.Core;

public class RoutineTests
{
    /// <summary>
    /// A frame of 0.125 s is exact in binary, so four of them sum to 0.5 s without rounding error.
    /// </summary>
    private readonly TestEngine _t = new(frameSeconds: 0.125);
    private readonly List<string> _journal = [];
    private readonly Recorder _owner;

    public RoutineTests()
    {
        // The owner's hooks write to a list of their own, so _journal holds only what the routines
        // add.
        _owner = _t.AddNode("owner").AddComponent<Recorder>(r => r.Journal = []);
        _t.RunFrames(1);
    }

    /// <summary>
    /// With n waits it writes n + 1 entries, since step0 comes before the first wait; a null wait
    /// lasts until the next frame.
    /// </summary>
    private IEnumerator Steps(params object?[] waits)
    {
        _journal.Add($"step0@{_t.Engine.Time.FrameCount}");
        for (var i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            _journal.Add($"step{i + 1}@{_t.Engine.Time.FrameCount}");
        }
    }

    [Fact]
    public void First_step_runs_inside_the_start_call_and_the_next_one_a_frame_later()
    {
        _owner.StartRoutine(Steps(null, null));
        Assert.Equal(["step0@1"], _journal);

        _t.RunFrames(3);

        Assert.Equal(["step0@1", "step1@2", "step2@3"], _journal);
    }

    [Fact]
    public void Waiting_for_seconds_sums_frame_times()
    {
        _owner.StartRoutine(Steps(new WaitForSeconds(0.5f)));

        _t.RunFrames(3);
        // Three frames make 0.375 s, short of 0.5; the fourth, which is frame 5, completes the
        // wait.
        Assert.Single(_journal);
        _t.RunFrames(1);

        Assert.Equal(["step0@1", "step1@5"], _journal);
    }

    [Fact]
    public void End_of_frame_wait_resumes_after_late_update_in_the_same_frame()
    {
        var order = new List<string>();
        // Hooks and routine now share one list, which makes their relative order visible.
        _owner.Journal = order;
        _owner.OnUpdate = () =>
        {
            // Only frame 2 matches, so the routine starts once, from inside that frame's Update.
            if (_t.Engine.Time.FrameCount == 2) _owner.StartRoutine(EndOfFrame(order));
        };

        _t.RunFrames(1);

        Assert.Equal(["r.Update", "routine.start", "r.LateUpdate", "routine.end"], order);
    }

    private static IEnumerator EndOfFrame(List<string> order)
    {
        order.Add("routine.start");
        yield return WaitForEndOfFrame.Instance;
        order.Add("routine.end");
    }

    [Fact]
    public void A_routine_waits_for_another_routine_and_for_a_condition()
    {
        var gate = new Gate();
        var inner = _owner.StartRoutine(Steps(null, null));
        _owner.StartRoutine(Waiter(inner, gate));

        _t.RunFrames(3);
        // The inner routine takes its last step in frame 3, and the waiter resumes in that same
        // frame, not one later.
        Assert.Contains("waited routine@3", _journal);
        Assert.DoesNotContain(_journal, e => e.StartsWith("waited gate", StringComparison.Ordinal));

        gate.IsDone = true;
        _t.RunFrames(1);
        Assert.Contains("waited gate@5", _journal);
    }

    private IEnumerator Waiter(Routine inner, Gate gate)
    {
        yield return inner;
        _journal.Add($"waited routine@{_t.Engine.Time.FrameCount}");
        yield return gate;
        _journal.Add($"waited gate@{_t.Engine.Time.FrameCount}");
    }

    private sealed class Gate : IRoutineWait
    {
        public bool IsDone { get; set; }
    }

    [Fact]
    public void Deactivating_the_node_stops_the_routine_without_completing_and_runs_its_finally()
    {
        var released = false;
        // StartRoutine runs the first step at once, which brings the iterator inside its try; a C#
        // iterator that has not entered the try would have no finally to run.
        var routine = _owner.StartRoutine(Holding(() => released = true));

        _owner.Node.SetActive(false);

        Assert.True(routine.WasStopped);
        Assert.True(released);
        // Activating the node again must not revive the stopped routine.
        _owner.Node.SetActive(true);
        _t.RunFrames(3);
        Assert.DoesNotContain("completed", _journal);
    }

    [Fact]
    public void Destroying_the_owner_stops_its_routines_but_disabling_it_does_not()
    {
        var routine = _owner.StartRoutine(Steps(null, null, null));
        _owner.Enabled = false;
        _t.RunFrames(1);
        Assert.True(routine.IsRunning);

        _owner.Destroy();
        _t.RunFrames(1);

        Assert.True(routine.WasStopped);
        // Steps 0, 1 and 2 ran in frames 1, 2 and 3: destruction waits for the end of frame 3, so
        // the routine still gets its step there. A fourth entry would mean it ran on.
        Assert.Equal(3, _journal.Count);
    }

    private IEnumerator Holding(Action release)
    {
        try
        {
            // Ten seconds are 80 frames here, far more than the tests run, so this routine ends by
            // being stopped.
            yield return new WaitForSeconds(10);
            _journal.Add("completed");
        }
        finally
        {
            release();
        }
    }

    /// <summary>
    /// A routine's finally runs while its owner stops its routines; what it does there (deactivating the node,
    /// which stops the routines again, or starting a follow-up) must neither throw out of the frame nor
    /// leave a routine running on a node that is going or gone, and the frame's other destroys still happen.
    /// </summary>
    [Theory]
    [InlineData("deactivate", true)]
    [InlineData("deactivate", false)]
    [InlineData("follow-up", true)]
    [InlineData("follow-up", false)]
    public void A_finally_that_touches_routines_or_activity_while_they_stop_ends_cleanly(string inFinally, bool byDestroy)
    {
        Routine? followUp = null;
        Action release = inFinally == "deactivate"
            ? () => _owner.Node.SetActive(false)
            : () => followUp = _owner.StartRoutine(Steps(null, null, null));
        var first = _owner.StartRoutine(Holding(release));
        // A second routine is still to be stopped when the first one's finally interferes.
        var second = _owner.StartRoutine(Holding(() => { }));
        var other = _t.AddNode("other").AddComponent<Recorder>();
        _t.RunFrames(1);

        if (byDestroy)
        {
            // Both go in the same frame, so an exception escaping from the owner's teardown would
            // leave the other one standing.
            _owner.Destroy();
            other.Destroy();
            _t.Engine.RunFrame();
            Assert.True(other.IsDestroyed);
        }
        else
        {
            _owner.Node.SetActive(false);
        }

        _t.RunFrames(3);
        Assert.True(first.WasStopped && second.WasStopped);
        // It stays null in the "deactivate" cases, where the finally starts nothing.
        Assert.True(followUp is null or { IsRunning: false });
        // This is .NET's message for a list changed during its enumeration, looked for in the log
        // because hook errors are logged, not thrown.
        Assert.DoesNotContain(_t.LogLines.Entries, e => e.Message.Contains("Collection was modified"));
    }

    [Fact]
    public void Stopping_a_routine_stops_the_routine_it_waits_on()
    {
        var outer = _owner.StartRoutine(Outer());
        _t.RunFrames(1);
        Assert.Equal(["step0@1", "step1@2"], _journal);

        _owner.StopRoutine(outer);
        _t.RunFrames(3);

        // Left running, the inner steps would have added step2@3 and step3@4 in these frames.
        Assert.Equal(["step0@1", "step1@2"], _journal);
        Assert.True(outer.WasStopped);
    }

    private IEnumerator Outer()
    {
        // Yields a bare iterator, not a started Routine; the engine runs it as a nested routine,
        // with its first step inside the outer start call.
        yield return Steps(null, null, null);
        _journal.Add("outer done");
    }

    [Fact]
    public void A_routine_started_in_update_takes_its_second_step_in_the_next_frame()
    {
        _owner.OnUpdate = () =>
        {
            if (_t.Engine.Time.FrameCount == 2) _owner.StartRoutine(Steps(null, null));
        };

        _t.RunFrames(3);

        // Starting in Update of frame 2 gives step0 there, and the same frame does not step it a
        // second time.
        Assert.Equal(["step0@2", "step1@3", "step2@4"], _journal);
    }

    [Fact]
    public void An_error_in_the_first_step_reaches_the_caller_and_a_later_one_is_logged()
    {
        // The first step runs inside StartRoutine, so its exception comes straight out of that
        // call; after the first yield there is no caller left, only the log.
        Assert.Throws<ArgumentNullException>(() => _owner.StartRoutine(Failing(atStep: 0)));

        var routine = _owner.StartRoutine(Failing(atStep: 1));
        _t.RunFrames(1);

        Assert.True(routine.IsDone);
        Assert.True(_t.LogLines.Contains("later failure"));
    }

    private static IEnumerator Failing(int atStep)
    {
        if (atStep == 0) throw new ArgumentNullException(nameof(atStep));
        yield return null;
        throw new InvalidOperationException("later failure");
    }

    [Fact]
    public void A_routine_on_an_inactive_node_does_not_start()
    {
        _owner.Node.SetActive(false);
        var routine = _owner.StartRoutine(Steps());

        Assert.True(routine.IsDone);
        // Even step0 is missing, so the iterator's body was not entered.
        Assert.Empty(_journal);
        Assert.True(_t.LogLines.Contains("not active"));
    }

    [Fact]
    public void Main_thread_queue_runs_work_posted_from_another_thread_at_the_next_frame_only_once()
    {
        var ran = 0;
        var worker = new Thread(() => _t.Engine.MainThread.Post(() =>
        {
            ran++;
            _t.Engine.MainThread.Post(() => ran += 10);
        }));
        worker.Start();
        // Joining first makes sure the work is queued before the frame runs.
        worker.Join();

        _t.RunFrames(1);
        // Work posted by queued work waits for the next frame: 1 now and 11 after it. Draining
        // until empty would give 11 at once, and running the first item again would exceed 11.
        Assert.Equal(1, ran);
        _t.RunFrames(1);
        Assert.Equal(11, ran);
    }
}
