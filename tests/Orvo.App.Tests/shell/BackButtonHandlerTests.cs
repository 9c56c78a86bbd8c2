/*
 * Exercises the static stack of close actions behind the back key. Views register through
 * BackButtonHandler.Add, each key press takes the newest action off and runs it, and a press on an
 * empty stack asks the engine to quit. Add and Remove work on the one registered handler, so the
 * engine is disposed after each test.
 */
using Orvo.App.Shell;

namespace Orvo.App.Tests.Shell;

public sealed class BackButtonHandlerTests : IDisposable
{
    private readonly ShellTestEngine _app = new();
    private readonly BackButtonHandler _handler;

    public BackButtonHandlerTests() => _handler = _app.AddNode("Back").AddComponent<BackButtonHandler>();

    public void Dispose() => _app.Dispose();

    [Fact]
    public void Back_key_closes_views_newest_first_and_then_ends_the_app()
    {
        var a = NewView("A");
        var b = NewView("B");
        BackButtonHandler.Add(a.Close);
        BackButtonHandler.Add(b.Close);
        // Were this repeated Add to move A to the top, the first press would close A instead of B.
        BackButtonHandler.Add(a.Close);   // already there: keeps its place

        PressBack();
        Assert.Equal(["B"], Closed);
        PressBack();
        Assert.Equal(["B", "A"], Closed);
        Assert.False(_app.Engine.QuitRequested);
        PressBack();
        Assert.True(_app.Engine.QuitRequested);
        Assert.Equal(2, Closed.Count);
    }

    [Fact]
    public void Actions_are_equal_when_they_call_the_same_operation_on_the_same_object()
    {
        var a = NewView("A");
        // Has the same name as the first view on purpose: delegates compare by target object and
        // method, not by what the object contains.
        var other = NewView("A");
        BackButtonHandler.Add(a.Close);
        BackButtonHandler.Remove(other.Close);   // another object: not present, nothing happens
        BackButtonHandler.Remove(a.Open);        // another operation: nothing happens
        Assert.Single(_handler.Queue);

        // A newly created delegate still equals the stored one, so callers need not keep the
        // instance they added.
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
        // Only A's action was left while B was closing. B's own Remove then found nothing and did
        // not touch A.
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

        // Both handlers are destroyed, so the third can register and receives the next action.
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

    private List<string> Closed { get; } = [];

    private View NewView(string name, bool removesItself = false) => new(name, Closed, removesItself);

    private sealed class View(string name, List<string> closed, bool removesItself = false)
    {
        /// <summary>
        /// Stays -1 unless Close ran on a view that removes itself.
        /// </summary>
        public int QueueLengthWhenClosed { get; private set; } = -1;

        public void Open()
        {
        }

        public void Close()
        {
            closed.Add(name);
            if (!removesItself) return;
            // Read before the Remove call, so it shows what the handler itself had already taken
            // off.
            QueueLengthWhenClosed = BackButtonHandler.Instance!.Queue.Count;
            BackButtonHandler.Remove(Close);
        }
    }
}
