using Quillmere.Host;
using Quillmere.Platform.Core;

namespace Quillmere.Games.GoingUp;

/// <summary>The way out: logs the exit and returns to the pages through the live game manager; without one (the scene run on its own) the player stays.</summary>
public sealed class Going_Up_Exit_Scene : Component
{
    public void ExitScene()
    {
        Log.Info("Exiting Going Up game");
        if (GameManagerQuillmere.gameManager is { IsDestroyed: false } manager) manager.ReturnFromGoingUp();
    }
}
