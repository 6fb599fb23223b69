using Quillmere.Host;
using Quillmere.Platform.Core;
using Quillmere.Platform.Physics;

namespace Quillmere.Games.RandomDungeon;

/// <summary>
/// The exit behind the end door: the player's trigger contact (physics step) logs the exit and shows the
/// victory screen, after which the pages come back; in a scene without the screens it returns to the
/// pages at once through the live game manager, if there is one.
/// </summary>
public sealed class RMendGame : Component, ITrigger2DListener
{
    public void OnTriggerBegin2D(Collider2D other)
    {
        if (other.Tag != "Player") return;
        Log.Info("Exiting Random Dungeon game");
        if (Engine.FindWithTag("GameController")?.GetComponent<RMCanvasManager>() is { } screens)
        {
            screens.victory();
            return;
        }
        if (GameManagerQuillmere.gameManager is { IsDestroyed: false } manager) manager.ReturnFromDungeon();
    }
}
