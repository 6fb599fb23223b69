using Quillmere.Platform.Core;
using Quillmere.Services;

namespace Quillmere.Games.RiverCanoe;

/// <summary>
/// The river canoe game's opening: at the end of the scene's first frame, the instructions; when they
/// close, the difficulty panel; when that closes, the run starts. Main thread only.
/// </summary>
public sealed class Game1Startup : Component
{
    public bool runStartup = true;

    protected internal override void OnLateUpdate()
    {
        if (!runStartup) return;
        Message.ShowMessage(CanoeDodgingController.OpeningMessage, () => DifficultyPanel.ShowPanel(CanoeDodgingController.StartGame));
        ScoreCounter.SetCounter(0, false);
        runStartup = false;
    }
}
