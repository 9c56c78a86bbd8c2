/*
 * Tests when the onboarding opens, how its pages advance and how it leaves the screen and the back
 * stack. Load prepares the stored preference, adds the back button handler and rotation settings,
 * builds the view and runs the first frames; tests then act on the component it returns. Opening
 * and closing change the back stack at once, while the fade needs several frames, so the alpha is
 * checked only after more frames have run.
 */
using Orvo.App.Scenes;
using Orvo.App.Shell;
using Orvo.Platform.Core;
using Orvo.Platform.UI;

namespace Orvo.App.Tests.Shell;

/// <summary>The onboarding as the camera scene builds it, with the back stack and orientation modes beside it.</summary>
public sealed class FullScreenOnboardingTests : IDisposable
{
    private readonly ShellTestEngine _app = new();

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// A null stored leaves the key absent, which is a case of its own. The preference is written
    /// before the view is built, because the decision to open has been taken when the method
    /// returns.
    /// </summary>
    private FullScreenOnboarding Load(int? stored, bool openOnLaunch = true)
    {
        if (stored is { } value) _app.Engine.Services.Preferences.SetInt(FullScreenOnboarding.ShouldShowOnLaunchKey, value);
        var shell = _app.AddNode("Shell");
        shell.AddComponent<BackButtonHandler>();
        shell.AddComponent<RotationSettings>();
        OnboardingView.Build(openOnLaunch).SetParent(_app.Root);
        _app.RunFrames();
        return _app.Engine.FindComponent<FullScreenOnboarding>()!;
    }

    private static FadeGroup Group(FullScreenOnboarding onboarding) => onboarding.Node.GetComponent<FadeGroup>()!;

    /// <summary>
    /// Returns the index of each page with any opacity, so two pages showing at once give two
    /// entries instead of passing unnoticed.
    /// </summary>
    private static List<int> VisiblePages(FullScreenOnboarding onboarding) =>
        onboarding.Pages.Select((page, i) => (page, i)).Where(p => p.page!.Alpha > 0).Select(p => p.i).ToList();

    /// <summary>
    /// Null means that the key is absent, which GetInt alone could not tell from a stored number.
    /// </summary>
    private int? Stored() => _app.Engine.Services.Preferences.HasKey(FullScreenOnboarding.ShouldShowOnLaunchKey)
        ? _app.Engine.Services.Preferences.GetInt(FullScreenOnboarding.ShouldShowOnLaunchKey)
        : null;

    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void Opens_at_start_only_when_the_preference_is_absent_or_1_and_clears_it_at_once(int? stored, bool opens)
    {
        var onboarding = Load(stored);

        Assert.Equal(opens, BackStack().Count == 1);
        if (opens) Assert.Equal([0], VisiblePages(onboarding));
        // Opening stores 0, so the next start stays closed; when it does not open, the value is
        // left as it was, for instance 2 stays 2.
        Assert.Equal(opens ? 0 : stored, Stored());
        // The fade is finished within these frames; alpha and input blocking are compared in their
        // final state.
        _app.RunFrames(5);
        Assert.Equal(opens ? 1f : 0f, Group(onboarding).Alpha);
        Assert.Equal(opens, Group(onboarding).BlocksInput);
    }

    [Fact]
    public void Without_the_launch_rule_it_stays_closed_and_the_preference_untouched()
    {
        var onboarding = Load(null, openOnLaunch: false);

        Assert.Empty(BackStack());
        Assert.Equal(0f, Group(onboarding).Alpha);
        Assert.False(Group(onboarding).BlocksInput);
        Assert.Null(Stored());
    }

    [Fact]
    public void Next_shows_each_page_in_turn_and_after_the_last_closes_and_leaves_the_back_stack()
    {
        var onboarding = Load(null);
        // Page 0 is noted before the first step, so one step fewer than there are pages completes
        // the list.
        var seen = new List<List<int>> { VisiblePages(onboarding) };
        for (var i = 1; i < onboarding.Pages.Count; i++)
        {
            onboarding.NextPage();
            seen.Add(VisiblePages(onboarding));
        }

        Assert.Equal(Enumerable.Range(0, onboarding.Pages.Count).Select(i => new List<int> { i }), seen);
        Assert.Equal("Let's go", onboarding.NextLabel!.Text);
        // One step beyond the last page closes the onboarding; the stack is empty at once, before
        // the fade has run.
        onboarding.NextPage();
        Assert.Empty(BackStack());
        _app.RunFrames(5);
        Assert.Equal((0f, false, false), (Group(onboarding).Alpha, Group(onboarding).BlocksInput, Group(onboarding).Interactable));
        Assert.False(_app.Engine.QuitRequested);
    }

    [Fact]
    public void Back_key_on_page_1_closes_it_and_the_next_back_key_ends_the_app()
    {
        var onboarding = Load(null);
        onboarding.NextPage();
        // Set to something other than portrait, so that the return to portrait on closing can be
        // seen.
        _app.Engine.Services.Screen.RequestedOrientation = Orvo.Platform.Devices.ScreenOrientation.AutoRotation;

        _app.Input.PressBack();
        _app.RunFrames(6);

        Assert.Equal(0f, Group(onboarding).Alpha);
        Assert.Equal(Orvo.Platform.Devices.ScreenOrientation.Portrait, _app.Engine.Services.Screen.RequestedOrientation);
        Assert.False(_app.Engine.QuitRequested);
        // The stack is empty now, so two presses are needed: the first only asks, the second, one
        // frame later, ends the app.
        _app.Input.PressBack();
        _app.RunFrames();
        _app.Input.PressBack();
        _app.RunFrames();
        Assert.True(_app.Engine.QuitRequested);
    }

    [Fact]
    public void Shown_again_after_it_was_finished_it_starts_at_page_0_and_pushes_its_close_action_again()
    {
        var onboarding = Load(null);
        // Two steps lead to page 2, so starting again at page 0 can't be mistaken for having
        // stayed there.
        onboarding.NextPage();
        onboarding.NextPage();
        onboarding.HideOnboarding();
        _app.RunFrames(6);

        onboarding.Show();
        onboarding.Show();   // a second open while open restarts it; the stack still holds it once

        Assert.Equal([0], VisiblePages(onboarding));
        Assert.Equal(0, onboarding.CurrentPage);
        Assert.Equal("Next", onboarding.NextLabel!.Text);
        // Two calls of Show push equal actions, and the stack keeps only one of them.
        Assert.Single(BackStack());
        _app.RunFrames(6);
        Assert.Equal(1f, Group(onboarding).Alpha);
    }

    [Fact]
    public void Every_page_has_its_texts_in_the_system_language()
    {
        // Set before the view is built, so that its texts are German from the start.
        _app.Engine.Services.Language.Current = Orvo.Platform.Devices.SystemLanguage.German;
        var onboarding = Load(null);

        // Inactive nodes are included so that texts on switched-off nodes are covered too.
        var texts = onboarding.Node.GetComponentsInChildren<Orvo.Platform.UI.Views.TextView>(includeInactive: true).Select(t => t.Text).ToList();

        Assert.Contains("Richten Sie die Kamera auf eine Seite", texts);
        Assert.Contains("Weiter", texts);
        Assert.DoesNotContain("", texts);
    }

    private IReadOnlyList<Action> BackStack() => BackButtonHandler.Of(_app.Engine)!.Queue;
}
