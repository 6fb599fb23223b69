using System.Numerics;

using Quillmere.Platform.Core;
using Quillmere.Platform.Render;

namespace Quillmere.Games.EscapeRoom;

/// <summary>
/// On a door that leads to another room: <see cref="MovePlayer"/> (called by the door when it lets the
/// character through, main thread) stops the character's walk, puts it in the new room with that room's
/// sorting order, brightens the new room's scenery and dims the rest.
/// </summary>
public sealed class ER_ChangeRoom : Component
{
    public const float DimmedAlpha = 0.3f;

    public Vector3 newLocation;
    public List<SpriteRenderer>? objectsToToggleOn;
    public List<SpriteRenderer>? objectsToToggleOff;
    public int newSortingOrder;

    public void MovePlayer()
    {
        var player = Engine.FindWithTag("Player")?.GetComponent<ER_PlayerMovement>();
        if (player != null)
        {
            player.CanMove = false;
            player.MovePlayer(newLocation, newSortingOrder);
        }
        if (objectsToToggleOn != null)
            foreach (var sprite in objectsToToggleOn) sprite.Color = sprite.Color.WithAlpha(1f);
        if (objectsToToggleOff != null)
            foreach (var sprite in objectsToToggleOff) sprite.Color = sprite.Color.WithAlpha(DimmedAlpha);
    }
}
