/*
 * Steps the fade and slide routines of CanvasAnimations frame by frame and checks the values after
 * each step, the number of completions and what happens when a group is missing, destroyed or
 * taken over by another fade. A Runner component starts the routines on the test engine. The
 * expected values rest on a fixed frame time of 0.125 s, so a fade of 0.5 s takes four frames and
 * changes alpha by 0.25 in each.
 */
using System.Collections;
using System.Numerics;
using Orvo.App.Shell;
using Orvo.Platform.Core;
using Orvo.Platform.UI;

namespace Orvo.App.Tests.Shell;

public sealed class CanvasAnimationsTests : IDisposable
{
    private readonly ShellTestEngine _app = new();
    private readonly Runner _runner;
    private readonly FadeGroup _group;

    public CanvasAnimationsTests()
    {
        _runner = _app.AddNode("Runner").AddComponent<Runner>();
        _group = _app.AddNode("View").AddComponent<FadeGroup>();
    }

    public void Dispose() => _app.Dispose();

    [Fact]
    public void Show_fades_in_linearly_and_sets_the_final_values_on_the_fourth_frame()
    {
        var completed = 0;
        _runner.StartRoutine(CanvasAnimations.ShowFadeGroup(_group, 0.5f, () => completed++));
        // The first sample is taken before any frame has run. It shows that starting the routine
        // already sets alpha to 0 and makes the group unpressable.
        var seen = new List<(float, bool, bool)> { (_group.Alpha, _group.Interactable, _group.BlocksInput) };
        for (var frame = 0; frame < 4; frame++)
        {
            _app.RunFrames();
            seen.Add((_group.Alpha, _group.Interactable, _group.BlocksInput));
        }

        Assert.Equal([(0f, false, true), (0.25f, false, true), (0.5f, false, true), (0.75f, false, true), (1f, true, true)], seen);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Hide_fades_out_and_then_lets_touches_through()
    {
        var completed = 0;
        _runner.StartRoutine(CanvasAnimations.HideFadeGroup(_group, 0.5f, () => completed++));
        // Presses are switched off as soon as the hide starts, but the group blocks touches until
        // the fade has ended, so nothing behind it can be hit meanwhile.
        Assert.Equal((1f, false, true), (_group.Alpha, _group.Interactable, _group.BlocksInput));
        _app.RunFrames();
        Assert.Equal(0.75f, _group.Alpha);
        _app.RunFrames(3);

        Assert.Equal((0f, false, false), (_group.Alpha, _group.Interactable, _group.BlocksInput));
        Assert.Equal(1, completed);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void Show_with_no_time_completes_during_the_start_call(float time)
    {
        var completed = 0;
        _runner.StartRoutine(CanvasAnimations.ShowFadeGroup(_group, time, () => completed++));
        // Everything is checked without running a frame. A time of zero or less sets the final
        // values and completes inside StartRoutine.
        Assert.Equal((1f, true, true, 1), (_group.Alpha, _group.Interactable, _group.BlocksInput, completed));
    }

    /// <summary>Destroyed after the third frame, the group is gone when the time runs out: a show still completes, a hide does not.</summary>
    [Theory]
    [InlineData(true, 1, 0, 0.25f)]
    [InlineData(false, 1, 0, 0.75f)]
    [InlineData(true, 3, 1, 0.75f)]
    [InlineData(false, 3, 0, 0.25f)]
    public void A_group_destroyed_during_a_fade_keeps_its_last_alpha(bool show, int framesBeforeDestroy, int completions, float alpha)
    {
        var completed = 0;
        var routine = _runner.StartRoutine(show
            ? CanvasAnimations.ShowFadeGroup(_group, 0.5f, () => completed++)
            : CanvasAnimations.HideFadeGroup(_group, 0.5f, () => completed++));
        _app.RunFrames(framesBeforeDestroy);
        _group.Node.DestroyImmediate();
        // Five more frames take either fade past its four, so the routine has ended in each case.
        _app.RunFrames(5);

        Assert.True(routine.IsDone);
        Assert.Equal(completions, completed);
        // The alpha is the last one written before the group went: after three frames 0.75 for a
        // show and 0.25 for a hide.
        Assert.Equal(alpha, _group.Alpha);
    }

    /// <summary>
    /// A fade started while another still runs on the same group (a close soon followed by a reopen, or the
    /// other way round, from whichever component) takes over: the earlier one stops, writing nothing more
    /// and completing nothing, so the newer one decides the end state.
    /// </summary>
    [Theory]
    [InlineData(false, true, 1f, true, true)]     // hide, then show: open and pressable
    [InlineData(true, false, 0f, false, false)]   // show, then hide: closed and letting touches through
    [InlineData(true, true, 1f, true, true)]      // a second show: open and pressable
    public void A_newer_fade_on_the_same_group_stops_the_one_still_running(bool firstShows, bool secondShows, float alpha, bool interactable, bool blocks)
    {
        var completions = new List<string>();
        // The second fade runs on a different component, so the takeover has to be tied to the
        // group and not to the component that started the routine.
        var other = _app.AddNode("Other").AddComponent<Runner>();
        var first = _runner.StartRoutine(Fade(firstShows, 0.5f, () => completions.Add("first")));
        _app.RunFrames();
        // The newer fade is the shorter one, so the earlier fade would end last if it were still running.
        var second = other.StartRoutine(Fade(secondShows, 0.25f, () => completions.Add("second")));
        var seen = new List<float>();
        for (var frame = 0; frame < 6; frame++)
        {
            _app.RunFrames();
            seen.Add(_group.Alpha);
        }

        Assert.Equal((alpha, interactable, blocks), (_group.Alpha, _group.Interactable, _group.BlocksInput));
        Assert.Equal(["second"], completions);
        Assert.True(first.IsDone && second.IsDone);
        // The newer fade needs two frames, so from the third sample on alpha must rest at its end
        // value. The earlier fade would have reached its own end in that very sample, its fourth
        // frame.
        Assert.All(seen.Skip(2), a => Assert.Equal(alpha, a));
    }

    private IEnumerator Fade(bool show, float time, Action complete) =>
        show ? CanvasAnimations.ShowFadeGroup(_group, time, complete) : CanvasAnimations.HideFadeGroup(_group, time, complete);

    [Fact]
    public void Starting_a_fade_without_a_group_fails_naming_it_and_sets_nothing()
    {
        var completed = 0;
        // The null check belongs to the routine's first step, so the exception comes out of
        // StartRoutine and the completion is not called.
        var error = Assert.Throws<ArgumentNullException>(() => _runner.StartRoutine(CanvasAnimations.ShowFadeGroup(null, 0.5f, () => completed++)));
        Assert.Equal("canvasGroup", error.ParamName);
        Assert.Throws<ArgumentNullException>(() => _runner.StartRoutine(CanvasAnimations.HideFadeGroup(null, 0.5f)));
        Assert.Equal(0, completed);
    }

    [Fact]
    public void Set_visible_hides_and_shows_at_once_and_ignores_an_absent_group()
    {
        _group.SetVisible(false);
        Assert.Equal((0f, false, false), (_group.Alpha, _group.Interactable, _group.BlocksInput));
        _group.SetVisible(true);
        Assert.Equal((1f, true, true), (_group.Alpha, _group.Interactable, _group.BlocksInput));
        ((FadeGroup?)null).SetVisible(true);
    }

    [Fact]
    public void Slides_move_by_the_rectangle_height_over_the_duration()
    {
        var rect = _app.AddNode("Panel").AddComponent<LayoutRect>();
        // The height of 200 is the distance of the slide. The width plays no part in the expected
        // positions.
        rect.SizeDelta = new Vector2(100, 200);
        var positions = new List<float>();
        var completed = 0;

        _runner.StartRoutine(CanvasAnimations.AnimateFromTop(rect, 0.5f, () => completed++));
        positions.Add(rect.AnchoredPosition.Y);
        for (var i = 0; i < 4; i++)
        {
            _app.RunFrames();
            positions.Add(rect.AnchoredPosition.Y);
        }

        // Starts one full height up and comes down by 200 / 4 = 50 per frame to its resting place
        // at 0.
        Assert.Equal([200f, 150f, 100f, 50f, 0f], positions);
        _runner.StartRoutine(CanvasAnimations.AnimateToTop(rect, 0.25f, () => completed++));
        // 0.25 s are two frames, after which the panel is one height up again. The counter is
        // shared by both slides, hence 2 below.
        _app.RunFrames(2);
        Assert.Equal(200f, rect.AnchoredPosition.Y);
        Assert.Equal(2, completed);
    }

    /// <summary>
    /// Has no behaviour of its own; it only gives the tests a component on which to start routines.
    /// </summary>
    private sealed class Runner : Component;
}
