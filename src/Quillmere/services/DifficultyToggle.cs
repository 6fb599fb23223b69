using Quillmere.Platform.Core;
using Quillmere.Platform.UI;

using VantriGames;

namespace Quillmere.Services;

/// <summary>
/// One toggle of the difficulty panel, on the object of its <see cref="Toggle"/>. Switched on, it
/// writes its <see cref="level"/> into <see cref="Difficulty.currentLevel"/> (<see cref="SetLevelIfTrue"/>,
/// the toggle's value-changed handler); when the panel opens it switches itself on if its level is the
/// current one. It never switches itself off: the scene's toggle group keeps the three exclusive.
/// Registered in <see cref="onSetFromCurrentLevel"/> from creation until destroyed. Main thread only.
/// </summary>
public sealed class DifficultyToggle : Component
{
    /// <summary>Tells every registered toggle to show the current level.</summary>
    public delegate void SetFromCurrentLevel();

    /// <summary>Every live toggle's <see cref="SetMyLevel"/>, in order of creation.</summary>
    public static SetFromCurrentLevel? onSetFromCurrentLevel;

    /// <summary>The level this toggle stands for; set in the scene.</summary>
    public Difficulty.Level level;

    private Toggle? toggle;

    /// <summary>Runs every registered toggle's check against the current level.</summary>
    public static void SetToggleToCurrentLevel() => onSetFromCurrentLevel?.Invoke();

    /// <summary>The value-changed handler: logs, then takes this toggle's level if the toggle is on.</summary>
    public void SetLevelIfTrue()
    {
        var isOn = toggle != null && toggle.IsOn;
        Log.Info("SetLevelIfTrue, level = {0}, currentLevel = {1}, toggle = {2}, isOn = {3}",
            level, Difficulty.currentLevel, toggle, isOn ? "True" : "False");
        if (toggle != null && isOn) Difficulty.currentLevel = level;
    }

    protected internal override void OnCreated()
    {
        toggle = GetComponent<Toggle>();
        onSetFromCurrentLevel += SetMyLevel;
    }

    protected internal override void OnDestroyed() => onSetFromCurrentLevel -= SetMyLevel;

    private void SetMyLevel()
    {
        if (level == Difficulty.currentLevel && toggle is { IsDestroyed: false }) toggle.IsOn = true;
    }
}
