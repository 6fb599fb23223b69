using Quillmere.Platform.Core;
using Quillmere.Platform.Physics;
using Quillmere.Platform.Render;

namespace Quillmere.Games.EscapeRoom;

/// <summary>
/// Scenery the character can pass behind: while the character is inside this object's trigger area
/// (the space behind it) the scenery draws just in front of the character, and goes back to its own
/// order when the character leaves. Contact calls come in the physics step.
/// </summary>
public sealed class ER_ChangeOrder : Component, ITrigger2DListener
{
    public SpriteRenderer? sprite;
    public int originalSortOder;

    protected internal override void OnStarted()
    {
        sprite = GetComponent<SpriteRenderer>();
        if (sprite != null) originalSortOder = sprite.SortingOrder;
    }

    public void OnTriggerBegin2D(Collider2D other)
    {
        if (other.Tag != "Player" || sprite == null) return;
        if (Engine.FindWithTag("Player")?.GetComponent<SpriteRenderer>() is { } player) sprite.SortingOrder = player.SortingOrder + 1;
    }

    public void OnTriggerEnd2D(Collider2D other)
    {
        if (other.Tag != "Player" || sprite == null) return;
        sprite.SortingOrder = originalSortOder;
    }
}
