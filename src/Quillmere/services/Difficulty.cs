using Quillmere.Platform.Core;

namespace VantriGames;

/// <summary>
/// The process-wide difficulty level. It starts at <see cref="Level.easy"/> and survives scene loads
/// for the whole run. Every assignment of <see cref="currentLevel"/> logs the level and then runs
/// <see cref="onChangeDifficultyLevel"/>, even when the level is unchanged. Main thread only.
/// </summary>
public static class Difficulty
{
    /// <summary>Notification that the level was assigned.</summary>
    public delegate void Callback();

    /// <summary>The levels; their names are also their log text.</summary>
    public enum Level
    {
        easy = 0,
        medium = 1,
        hard = 2,
    }

    /// <summary>Run after every assignment of <see cref="currentLevel"/>.</summary>
    public static Callback? onChangeDifficultyLevel;

    private static Level _currentLevel = Level.easy;

    public static Level currentLevel
    {
        get => _currentLevel;
        set
        {
            _currentLevel = value;
            ChangedLevel();
        }
    }

    private static void ChangedLevel()
    {
        Log.Info("Set current level to {0}", _currentLevel);
        onChangeDifficultyLevel?.Invoke();
    }
}
