namespace Quillmere.Services;

/// <summary>
/// A reset hook held in shared scene data (not on a scene object): a game runs <see cref="DoReset"/> when
/// it sets the player back to the start, and whoever must reset with it assigns <see cref="onResetLevel"/>.
/// The handler is a run-time value only. Main thread only.
/// </summary>
public sealed class ResetLevel
{
    /// <summary>Resets the level.</summary>
    public delegate void OnResetLevel();

    public OnResetLevel? onResetLevel;

    /// <summary>Runs <see cref="onResetLevel"/> if one is set.</summary>
    public void DoReset() => onResetLevel?.Invoke();

    public void ClearResetHandler() => onResetLevel = null;
}
