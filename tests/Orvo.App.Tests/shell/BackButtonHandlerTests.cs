/*
 * Tests the stack of close actions behind the back key, and the question that precedes leaving the
 * app once the stack is empty. Each test adds actions through the static calls, presses the key
 * and reads the list of closed views, the handler's queue, the banner and the engine's quit flag.
 * A press takes effect only when a frame is run, which PressBack does itself.
 */
using Orvo.App.Shell;

namespace Orvo.App.Tests.Shell;

public sealed class BackButtonHandlerTests : IDisposable
{
    private readonly ShellTestEngine _app = new();
    /// <summary>
    /// Created first and so the registered handler, the one the static calls reach.
    /// </summary>
    private readonly BackButtonHandler _handler;

    public BackButtonHandlerTests()
    {
        _handler = _app.AddNode("Back").AddComponent<BackButtonHandler>();
        // The question before leaving is shown in this banner, so it has to be in the scene before
        // a key is pressed.
        Orvo.App.Scenes.NoticeBannerView.Build().SetParent(_app.Root);
    }

    private NoticeBanner Banner => _app.Engine.FindComponent<NoticeBanner>()!;

    public void Dispose() => _app.Dispose();

    [Fact]
    public void Back_key_closes_views_newest_first_then_asks_and_ends_the_app_when_pressed_again()
    {
        var a = NewView("A");
        var b = NewView("B");
        BackButtonHandler.Add(a.Close);
        BackButtonHandler.Add(b.Close);
        BackButtonHandler.Add(a.Close);   // already there: keeps its place

        PressBack();
        Assert.Equal(["B"], Closed);
        PressBack();
        Assert.Equal(["B", "A"], Closed);
        PressBack();   // nothing left to close: the question, not the end
        Assert.False(_app.Engine.QuitRequested);
        Assert.Equal(Notice.PressBackAgainToLeave, Banner.Current);
        Assert.Equal("Press back again to leave", Banner.Label!.Text);
        PressBack();
        Assert.True(_app.Engine.QuitRequested);
        // The last two presses closed nothing: one asked, one ended the app.
        Assert.Equal(2, Closed.Count);
    }

    /// <summary>
    /// With frames of 0.125 s the second press falls 15, 16 or 17 frames after the first. The step
    /// is exact in binary, so 2.0 hits the limit precisely and shows that it is included.
    /// </summary>
    [Theory]
    [InlineData(1.875, true)]    // within two seconds of the first press
    [InlineData(2.0, true)]
    [InlineData(2.125, false)]   // too late: it asks again
    public void At_the_root_a_second_back_key_ends_the_app_only_within_two_seconds(double after, bool ends)
    {
        PressBack();
        // One frame less than the distance, because the second press runs the last one itself: 2.0
        // / 0.125 = 16, so 15 are run here.
        _app.RunFrames((int)Math.Round(after / 0.125) - 1);   // PressBack stepped one frame of 0.125 s
        PressBack();

        Assert.Equal(ends, _app.Engine.QuitRequested);
        if (ends) return;
        Assert.Equal(Notice.PressBackAgainToLeave, Banner.Current);
        PressBack();   // and now, pressed again at once, it ends
        Assert.True(_app.Engine.QuitRequested);
    }

    [Fact]
    public void A_view_closed_between_two_presses_at_the_root_makes_the_next_press_ask_again()
    {
        var a = NewView("A");
        // The stack is empty, so this press asks; closing A in between must make that question
        // void, although the third press comes well within two seconds.
        PressBack();
        BackButtonHandler.Add(a.Close);
        PressBack();   // closes A
        PressBack();   // at the root again: a new question

        Assert.Equal(["A"], Closed);
        Assert.False(_app.Engine.QuitRequested);
    }

    [Fact]
    public void Actions_are_equal_when_they_call_the_same_operation_on_the_same_object()
    {
        var a = NewView("A");
        var other = NewView("A");
        BackButtonHandler.Add(a.Close);
        // Delegates are equal when method and target object are the same; the equal name of the
        // two views plays no part.
        BackButtonHandler.Remove(other.Close);   // another object: not present, nothing happens
        BackButtonHandler.Remove(a.Open);        // another operation: nothing happens
        Assert.Single(_handler.Queue);

        // A new delegate instance, yet equal to the one added, so it removes it.
        BackButtonHandler.Remove(new Action(a.Close));
        Assert.Empty(_handler.Queue);
    }

    [Fact]
    public void The_action_is_off_the_stack_when_it_runs_so_its_own_remove_is_harmless()
    {
        var a = NewView("A");
        var b = NewView("B", removesItself: true);
        BackButtonHandler.Add(a.Close);
        BackButtonHandler.Add(b.Close);

        PressBack();

        Assert.Equal(["B"], Closed);
        // Only A's action was left while B's was running; 2 would mean that B's was taken off
        // afterwards.
        Assert.Equal(1, b.QueueLengthWhenClosed);
        Assert.Equal([new Action(a.Close)], _handler.Queue);
    }

    [Fact]
    public void A_second_handler_is_refused_and_stays_inert_while_a_destroyed_one_counts_as_absent()
    {
        var second = _app.AddNode("Second").AddComponent<BackButtonHandler>();
        Assert.True(_app.LogLines.Contains("More than one BackButtonHandler in scene"));
        BackButtonHandler.Add(NewView("A").Close);
        Assert.Single(_handler.Queue);
        Assert.Empty(second.Queue);
        PressBack();
        Assert.False(_app.Engine.QuitRequested);   // only the registered handler ran, closing A

        // Both are destroyed, so the third can register and starts with an empty stack.
        _handler.Node.DestroyImmediate();
        second.Node.DestroyImmediate();
        var third = _app.AddNode("Third").AddComponent<BackButtonHandler>();
        BackButtonHandler.Add(NewView("C").Close);
        Assert.Single(third.Queue);
    }

    private void PressBack()
    {
        _app.Input.PressBack();
        _app.RunFrames();
    }

    /// <summary>
    /// One list for all views of a test, so it records the order of closing across them.
    /// </summary>
    private List<string> Closed { get; } = [];

    private View NewView(string name, bool removesItself = false) => new(name, Closed, removesItself);

    private sealed class View(string name, List<string> closed, bool removesItself = false)
    {
        /// <summary>
        /// Stays -1 unless the view removes itself, so a close that never ran can't pass for an
        /// empty queue.
        /// </summary>
        public int QueueLengthWhenClosed { get; private set; } = -1;

        // Another operation of the same object: its action is not equal to Close's.
        [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "an operation of this object")]
        public void Open()
        {
        }

        public void Close()
        {
            closed.Add(name);
            if (!removesItself) return;
            QueueLengthWhenClosed = BackButtonHandler.Instance!.Queue.Count;
            // Creates a new delegate for the action that is running; as it is off the stack
            // already, the call must change nothing.
            BackButtonHandler.Remove(Close);
        }
    }
}
