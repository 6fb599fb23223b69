using Quillmere.Host;
using Quillmere.Platform.Core;
using Quillmere.Platform.Physics;

namespace Quillmere.Games.RandomDungeon;

/// <summary>
/// The exit behind the end door: the player's trigger contact (physics step) logs the exit and returns
/// to the pages through the live game manager, if there is one.
/// </summary>
public sealed class RMendGame : Component, ITrigger2DListener
{
    public void OnTriggerBegin2D(Collider2D other)
    {
        if (other.Tag != "Player") return;
        Log.Info("Exiting Random Dungeon game");
        if (GameManagerQuillmere.gameManager is { IsDestroyed: false } manager) manager.ReturnFromDungeon();
    }
}
