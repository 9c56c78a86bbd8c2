/*
 * Checks when and in what order the engine calls component hooks as nodes are added, switched,
 * instantiated, destroyed and paused. Add puts a Recorder on a node, and its hooks write
 * "label.Hook" entries into the shared journal, which the tests compare with an exact sequence
 * after running frames. The test framework makes a new instance for each test, so engine and
 * journal start fresh. The last two tests leave the journal aside and check component lookup and
 * the ban on cycles in the node tree.
 */
using Orvo.Platform.Core;

namespace Orvo.Platform.Tests.Core;

public class LifecycleTests
{
    private readonly TestEngine _t = new();
    private readonly List<string> _journal = [];

    /// <summary>
    /// Journal and label are set in the callback because Awake already runs inside AddComponent;
    /// set afterwards, they would miss the "r.Awake" entry.
    /// </summary>
    private Recorder Add(Node node, string label = "r") =>
        node.AddComponent<Recorder>(r => { r.Journal = _journal; r.Label = label; });

    [Fact]
    public void Component_on_an_active_node_is_created_enabled_then_started_before_its_first_update()
    {
        Add(_t.AddNode("a"));
        // Both hooks ran during the add itself, with no frame yet; Start waits for the first
        // frame.
        Assert.Equal(["r.Awake", "r.OnEnable"], _journal);

        _t.RunFrames(2);

        Assert.Equal(["r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate", "r.Update", "r.LateUpdate"], _journal);
    }

    [Fact]
    public void Component_on_an_inactive_node_is_created_but_not_started_until_the_node_is_activated()
    {
        var node = _t.AddNode("a");
        node.SetActive(false);
        Add(node);
        _t.RunFrames(2);
        Assert.Equal(["r.Awake"], _journal);

        node.SetActive(true);
        _t.RunFrames(1);

        Assert.Equal(["r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate"], _journal);
    }

    [Fact]
    public void Node_activated_during_update_starts_before_its_first_per_frame_call()
    {
        var late = _t.AddNode("late");
        late.SetActive(false);
        Add(late, "b");
        var first = Add(_t.AddNode("first"), "a");
        first.OnUpdate = () => { if (!late.ActiveSelf) late.SetActive(true); };

        _t.RunFrames(2);

        var b = _journal.Where(e => e.StartsWith("b.", StringComparison.Ordinal)).ToList();
        // Activated in the middle of frame 1's Update pass, b gets Start and LateUpdate there but
        // no Update; its first Update comes in frame 2.
        Assert.Equal(["b.Awake", "b.OnEnable", "b.Start", "b.LateUpdate", "b.Update", "b.LateUpdate"], b);
    }

    [Fact]
    public void A_child_that_deactivates_its_parent_on_enable_leaves_its_siblings_inactive()
    {
        var parent = _t.AddNode("parent");
        parent.SetActive(false);
        var first = _t.AddNode("first", parent);
        // Writes to a throwaway list, so the shared journal holds only b's entries. Enabling can
        // be set after the add because the parent is inactive and OnEnable has not run yet.
        first.AddComponent<Recorder>(r => r.Journal = []).Enabling = () => parent.SetActive(false);
        var second = _t.AddNode("second", parent);
        Add(second, "b");

        parent.SetActive(true);
        _t.RunFrames(2);

        Assert.False(parent.ActiveInHierarchy);
        Assert.False(second.ActiveInHierarchy);
        // The lone Awake dates from the add: the activation was called off before it enabled b.
        Assert.Equal(["b.Awake"], _journal);
    }

    [Fact]
    public void Template_subtree_is_created_parent_first_when_it_enters_the_scene()
    {
        var template = new Template("pair", () =>
        {
            var parent = new Node("parent");
            Add(parent, "p");
            var child = new Node("child");
            Add(child, "c");
            child.SetParent(parent);
            return parent;
        });
        Assert.Empty(_journal);

        var made = template.Instantiate(_t.Root);

        // Each node is woken and enabled before its child is touched; the two Awakes do not come
        // first as a group.
        Assert.Equal(["p.Awake", "p.OnEnable", "c.Awake", "c.OnEnable"], _journal);
        Assert.Same(_t.Root, made.Parent);
        Assert.NotNull(made.GetComponentInChildren<Recorder>());
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_children_disabled_first()
    {
        var parent = _t.AddNode("parent");
        Add(parent, "p");
        Add(_t.AddNode("child", parent), "c");
        _t.RunFrames(1);
        _journal.Clear();

        parent.Destroy();
        // Destroy only books the removal: until the next frame ends, the node is not destroyed and
        // no hook has run.
        Assert.False(parent.IsDestroyed);
        Assert.Empty(_journal);

        _t.RunFrames(1);

        Assert.True(parent.IsDestroyed);
        Assert.DoesNotContain(parent, _t.Root.Children);
        // The doomed nodes still get a full frame, parent first. Teardown then goes child first,
        // with both OnDisable calls before either OnDestroy.
        Assert.Equal(
            ["p.Update", "c.Update", "p.LateUpdate", "c.LateUpdate", "c.OnDisable", "p.OnDisable", "c.OnDestroy", "p.OnDestroy"],
            _journal);
        _journal.Clear();
        _t.RunFrames(1);
        Assert.Empty(_journal);
    }

    [Fact]
    public void Disabling_a_component_stops_its_hooks_and_enabling_it_again_does_not_start_it_twice()
    {
        var recorder = Add(_t.AddNode("a"));
        _t.RunFrames(1);
        recorder.Enabled = false;
        _t.RunFrames(1);
        recorder.Enabled = true;
        _t.RunFrames(1);

        Assert.Single(_journal, "r.Start");
        // Three frames ran, but the component was disabled during the second, which leaves two
        // updates.
        Assert.Equal(2, _journal.Count(e => e == "r.Update"));
        // Skip(1) drops the OnEnable from the initial add, leaving the pair caused by the switch.
        Assert.Equal(["r.OnDisable", "r.OnEnable"], _journal.Where(e => e is "r.OnDisable" or "r.OnEnable").Skip(1));
    }

    [Fact]
    public void An_error_in_a_hook_is_logged_and_the_other_components_go_on()
    {
        var broken = Add(_t.AddNode("broken"), "x");
        broken.OnUpdate = () => throw new InvalidOperationException("boom");
        Add(_t.AddNode("fine"), "y");

        _t.RunFrames(2);

        // x throws in both frames, so two updates of y show that neither error cut the frame
        // short.
        Assert.Equal(2, _journal.Count(e => e == "y.Update"));
        Assert.True(_t.LogLines.Contains("boom"));
    }

    [Fact]
    public void Pause_and_resume_reach_active_components_only()
    {
        Add(_t.AddNode("on"), "on");
        var off = _t.AddNode("off");
        Add(off, "off");
        // Switched off only after it was woken and enabled, so being active now is what counts,
        // not having been active once.
        off.SetActive(false);

        _t.Engine.SetApplicationPaused(true);
        _t.Engine.SetApplicationPaused(false);

        Assert.Equal(["on.Pause(True)", "on.Pause(False)"], _journal.Where(e => e.Contains("Pause")));
    }

    [Fact]
    public void The_pause_is_handled_after_every_component_had_it_whatever_their_order_and_a_failing_handler_stops_none()
    {
        Add(_t.AddNode("first"), "first");
        var parent = _t.AddNode("second");
        Add(_t.AddNode("nested", parent), "nested");
        // The failing handler is subscribed first on purpose: a plain invocation of the event
        // would end at its exception and the second handler would not run.
        _t.Engine.ApplicationPauseHandled += _ => throw new InvalidOperationException("boom");
        _t.Engine.ApplicationPauseHandled += paused => _journal.Add($"handled({paused})");

        _t.Engine.SetApplicationPaused(true);
        _t.Engine.SetApplicationPaused(true);   // already paused: nothing runs again
        _t.Engine.SetApplicationPaused(false);

        // Three calls give two rounds, and "handled" follows even the nested component, whose node
        // is a child of another.
        Assert.Equal(["first.Pause(True)", "nested.Pause(True)", "handled(True)", "first.Pause(False)", "nested.Pause(False)", "handled(False)"],
            _journal.Where(e => e.Contains("Pause") || e.StartsWith("handled", StringComparison.Ordinal)));
        Assert.True(_t.LogLines.Contains("boom"));
    }

    [Fact]
    public void Finding_components_honours_inactive_nodes_and_parents()
    {
        var parent = _t.AddNode("parent");
        var child = _t.AddNode("child", parent);
        var hidden = _t.AddNode("hidden", child);
        hidden.SetActive(false);
        var deep = Add(hidden);

        Assert.Null(parent.GetComponentInChildren<Recorder>());
        Assert.Same(deep, parent.GetComponentInChildren<Recorder>(includeInactive: true));
        // The upward search begins at the node itself and finds its component although the node is
        // inactive.
        Assert.Same(deep, hidden.GetComponentInParent<Recorder>());
        // Only the child's own level and those above are searched; the Recorder sits below it.
        Assert.Null(child.GetComponentInParent<Recorder>());
        Assert.Same(deep, _t.Engine.FindComponent<Recorder>(includeInactive: true));
        Assert.Null(_t.Engine.FindComponent<Recorder>());
    }

    [Fact]
    public void A_node_cannot_become_a_child_of_its_own_subtree()
    {
        var parent = _t.AddNode("parent");
        var child = _t.AddNode("child", parent);

        var error = Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
        Assert.Contains("own subtree", error.Message);
    }
}
