/*
 * Checks the difficulty panel, its three toggles and the static Difficulty.currentLevel that they
 * share. A ServicesRig builds a small scene, sends taps and keys, and collects the log lines and
 * the HUD's state. Opening the panel copies the current level to the toggles and hides the HUD;
 * switching a toggle on writes the level back; closing shows the HUD, then runs the lasting hook
 * and last the callback given to ShowPanel. Several tests depend on that order, since a callback
 * may open the next dialog.
 */
using Quillmere.Platform.Core;
using Quillmere.Platform.UI;
using Quillmere.Services;

using VantriGames;

namespace Quillmere.Tests.Services;

/// <summary>
/// xUnit runs the tests of one collection one after another, which these need because they write
/// static state such as the current level and the panel's close hook.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class DifficultyTests
{
    /// <summary>
    /// Gives the toggles' states in the order easy, medium, hard, so { false, true, false } means
    /// that medium alone is on.
    /// </summary>
    private static bool[] TogglesOn(ServicesRig rig) =>
        new[] { Difficulty.Level.easy, Difficulty.Level.medium, Difficulty.Level.hard }.Select(l => rig.ToggleFor(l).IsOn).ToArray();

    /// <summary>
    /// Pins that the panel only switches a toggle on and leaves switching the others off to the
    /// toggle group.
    /// </summary>
    [Fact]
    public void OpeningThePanelSwitchesOnOnlyTheCurrentLevelsToggleAndTouchesNoOther()
    {
        // Toggles without a group, so nothing but the panel's code can change them.
        using var rig = new ServicesRig(r =>
        {
            var canvas = UiBuilder.Canvas("Panel", enabled: false);
            canvas.AddComponent<DifficultyPanel>();
            foreach (var level in new[] { Difficulty.Level.easy, Difficulty.Level.medium, Difficulty.Level.hard })
            {
                var toggle = UiBuilder.Toggle(canvas, level.ToString(), UiRect.Centered(0, (int)level * 50, 200, 40), isOn: level == Difficulty.Level.easy);
                toggle.AddComponent<DifficultyToggle>(d => d.level = level);
            }
        });
        // Set after the scene is built, so only ShowPanel can bring hard on. Easy was built
        // switched on and nothing here turns it off, hence the expected true, false, true.
        Difficulty.currentLevel = Difficulty.Level.hard;
        DifficultyPanel.ShowPanel();
        Assert.True(DifficultyPanel.IsOpen);
        Assert.Equal(new[] { true, false, true }, TogglesOn(rig));
    }

    [Fact]
    public void PanelFromTheKitShowsTheLevelKeptFromAnEarlierScene()
    {
        Difficulty.Level kept;
        // The block disposes the first rig before the second is built, so the level can pass
        // between them only through the static and the kept variable.
        using (var first = new ServicesRig(ServicesRig.Standard))
        {
            DifficultyPanel.ShowPanel();
            first.Tap("Medium Toggle");
            first.Tap(ServicesKit.CloseButtonName);
            kept = Difficulty.currentLevel;
        }
        Assert.Equal(Difficulty.Level.medium, kept);

        // A new scene starts its panel on the kept level; the rig does not reset it here.
        using var second = new ServicesRig(r =>
        {
            Difficulty.currentLevel = kept;
            ServicesRig.Standard(r);
        });
        // Read before the panel is opened: the toggles must start on the kept level by themselves.
        Assert.Equal(new[] { false, true, false }, TogglesOn(second));
        Difficulty.currentLevel = Difficulty.Level.hard;
        DifficultyPanel.ShowPanel();
        // Medium goes off here too, which the panel's code alone does not do, as the test with
        // ungrouped toggles shows.
        Assert.Equal(new[] { false, false, true }, TogglesOn(second));
    }

    // Each case: the toggle's level, whether it is on, the level before; the lines written and the level after.
    [Theory]
    [InlineData(Difficulty.Level.medium, false, Difficulty.Level.easy, Difficulty.Level.easy)]
    [InlineData(Difficulty.Level.medium, true, Difficulty.Level.easy, Difficulty.Level.medium)]
    [InlineData(Difficulty.Level.hard, true, Difficulty.Level.hard, Difficulty.Level.hard)]
    public void SetLevelIfTrueLogsAndAssignsOnlyWhenOn(Difficulty.Level level, bool isOn, Difficulty.Level before, Difficulty.Level after)
    {
        // Both are filled inside the scene builder, which runs while the rig is being constructed,
        // and are used after it.
        DifficultyToggle? probe = null;
        Toggle? control = null;
        using var rig = new ServicesRig(_ =>
        {
            var canvas = UiBuilder.Canvas("Probe");
            control = UiBuilder.Toggle(canvas, "Probe", UiRect.Centered(0, 0, 200, 40), isOn: isOn, name: "Probe");
            probe = control.AddComponent<DifficultyToggle>(d => d.level = level);
        });
        Difficulty.currentLevel = before;
        var notified = 0;
        Difficulty.onChangeDifficultyLevel += () => notified++;
        // Drops what building the scene logged, so the comparison below can demand exactly the
        // lines of this one call, in order.
        rig.Logs.Clear();

        probe!.SetLevelIfTrue();

        var expected = new List<string>
        {
            $"SetLevelIfTrue, level = {level}, currentLevel = {before}, toggle = {control}, isOn = {(isOn ? "True" : "False")}",
        };
        if (isOn) expected.Add($"Set current level to {after}");
        Assert.Equal(expected, rig.Logs.Texts);
        Assert.Equal(after, Difficulty.currentLevel);
        // In the third case the level is hard before and after, yet one notification is expected:
        // it follows from the toggle being on, not from the level changing.
        Assert.Equal(isOn ? 1 : 0, notified);
    }

    [Fact]
    public void PlayerPicksALevelWithThePointerAndStartRunsTheCallbacksInOrder()
    {
        using var rig = new ServicesRig(ServicesRig.Standard);
        var order = new List<string>();
        // Both callbacks record what they see when they run, so the list proves their order and
        // also that the HUD was back before the hook.
        DifficultyPanel.onCloseDifficultyPanel = () => order.Add("hook, hud " + rig.HudShown);
        DifficultyPanel.ShowPanel(() => order.Add("callback at " + Difficulty.currentLevel));
        Assert.False(rig.HudShown);

        rig.Tap("Hard Toggle");
        Assert.Equal(Difficulty.Level.hard, Difficulty.currentLevel);
        Assert.Equal(new[] { false, false, true }, TogglesOn(rig));
        // Tapping Hard also switches Easy off, and that change calls SetLevelIfTrue on Easy. The
        // level is still easy in its line, so it runs before hard is assigned.
        Assert.Contains("SetLevelIfTrue, level = easy, currentLevel = easy, toggle = Toggle on Easy Toggle, isOn = False", rig.Logs.Texts);

        rig.Tap(ServicesKit.CloseButtonName);
        Assert.False(DifficultyPanel.IsOpen);
        Assert.True(rig.HudShown);
        Assert.Equal(new[] { "hook, hud True", "callback at hard" }, order);

        // The per-call callback ran once; the hook runs on every close.
        rig.Frame();
        // Opened without a callback this time and closed by key, so only the hook may add an
        // entry.
        DifficultyPanel.ShowPanel();
        rig.Press(Platform.Input.KeyCode.KeypadEnter);
        Assert.Equal(new[] { "hook, hud True", "callback at hard", "hook, hud True" }, order);
    }

    /// <summary>
    /// The first callback opens the panel again while the close is still under way. The close must
    /// not clear the second callback or show the HUD after that, or the new panel would lose its
    /// action or stand under a visible HUD.
    /// </summary>
    [Fact]
    public void CallbackThatReopensThePanelKeepsItsNewCallback()
    {
        using var rig = new ServicesRig(ServicesRig.Standard);
        var runs = new List<string>();
        DifficultyPanel.ShowPanel(() =>
        {
            runs.Add("first");
            DifficultyPanel.ShowPanel(() => runs.Add("second"));
        });
        rig.Tap(ServicesKit.CloseButtonName);
        Assert.True(DifficultyPanel.IsOpen);
        Assert.False(rig.HudShown);
        rig.Tap(ServicesKit.CloseButtonName);
        Assert.Equal(new[] { "first", "second" }, runs);
        Assert.True(rig.HudShown);
    }

    /// <summary>
    /// The HUD comes back before the callback runs, so the message's own hiding of it comes last
    /// and holds until OK is tapped.
    /// </summary>
    [Fact]
    public void CallbackThatOpensAMessageLeavesTheHudHidden()
    {
        using var rig = new ServicesRig(ServicesRig.Standard);
        DifficultyPanel.ShowPanel(() => Message.ShowMessage("Off you go", null));
        rig.Tap(ServicesKit.CloseButtonName);
        Assert.True(Message.IsOpen);
        Assert.False(rig.HudShown);
        rig.Tap(ServicesKit.OkButtonName);
        Assert.True(rig.HudShown);
    }

    [Fact]
    public void OverrideDialogTextReplacesPromptAndCaptions()
    {
        using var rig = new ServicesRig(ServicesRig.Standard);
        DifficultyPanel.OverrideDialogText("Pick a river", "Calm", "Choppy", "Rapids");
        var p = DifficultyPanel.singleton!;
        Assert.Equal(new[] { "Pick a river", "Calm", "Choppy", "Rapids" }, new[] { p.promptText!.Text, p.easyText!.Text, p.mediumText!.Text, p.hardText!.Text });
        // Reads the text through the toggle as well, so the new word must reach the caption the
        // toggle carries and not just the panel's field.
        Assert.Equal("Rapids", rig.ToggleFor(Difficulty.Level.hard).Caption!.Text);
    }

    /// <summary>
    /// The hook is static and outlives a scene, so toggles that stayed subscribed would be called
    /// after their destruction.
    /// </summary>
    [Fact]
    public void TogglesLeaveTheHookWhenTheirSceneGoes()
    {
        using var rig = new ServicesRig(ServicesRig.Standard);
        Assert.Equal(3, DifficultyToggle.onSetFromCurrentLevel!.GetInvocationList().Length);
        rig.Engine.Scenes.Register("Empty", _ => new SceneObject("Nothing"));
        rig.Engine.Scenes.LoadNow("Empty");
        // A delegate becomes null when its last handler is removed, so null proves that all three
        // toggles left.
        Assert.Null(DifficultyToggle.onSetFromCurrentLevel);
        // With no toggle and no panel alive, both calls must pass quietly and leave the panel
        // closed.
        DifficultyToggle.SetToggleToCurrentLevel();
        DifficultyPanel.ShowPanel();
        Assert.False(DifficultyPanel.IsOpen);
    }
}
