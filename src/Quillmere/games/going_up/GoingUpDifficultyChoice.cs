using Quillmere.Platform.Core;

namespace Quillmere.Games.GoingUp;

/// <summary>
/// The settings panel's choice of difficulty: writes the process-wide
/// <see cref="Going_Up_Platform_Generator.difficulty"/> and puts the scene's catch zone in the mode that
/// difficulty gives it when the scene opens (lifting on Easy, game over otherwise), so a choice made
/// in this scene's panel holds for the climb that follows. Main thread only.
/// </summary>
public sealed class GoingUpDifficultyChoice : Component
{
    public Going_Up_Game_Over? catchZone;

    public void Choose(Going_Up_Platform_Generator.Difficulty level)
    {
        Going_Up_Platform_Generator.difficulty = level;
        if (catchZone != null) catchZone.triggerEnabled = level != Going_Up_Platform_Generator.Difficulty.Easy;
    }
}
