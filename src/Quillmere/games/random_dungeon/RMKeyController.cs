using Quillmere.Platform.Core;
using Quillmere.Platform.Physics;

namespace Quillmere.Games.RandomDungeon;

/// <summary>
/// The key: finds the active object tagged "EndDoor" when it is created; the player's trigger contact
/// (physics step) opens that door and takes the key.
/// </summary>
public sealed class RMKeyController : Component, ITrigger2DListener
{
    public SceneObject? blockerDoor;

    protected internal override void OnCreated()
    {
        blockerDoor = Engine.FindWithTag("EndDoor");
    }

    public void OnTriggerBegin2D(Collider2D other)
    {
        if (other.Tag != "Player") return;
        blockerDoor?.SetActive(false);
        RMSoundBoard.Current?.PlayPickup();
        SceneObject.SetActive(false);
    }
}
