using System.Numerics;

using Quillmere.Platform.Core;
using Quillmere.Platform.Physics;

namespace Quillmere.Games.RandomDungeon;

/// <summary>
/// A bullet: flies along its own x axis at <see cref="speed"/> from its creation, and is used up by the
/// first collider it touches, taking an enemy with it (trigger contact, physics step).
/// </summary>
public sealed class RMBullet : Component, ITrigger2DListener
{
    public Rigidbody2D? rb;
    public float speed = 15f;

    protected internal override void OnCreated()
    {
        rb ??= GetComponent<Rigidbody2D>();
        var right = Transform.Right;
        if (rb != null) rb.Velocity = new Vector2(right.X, right.Y) * speed;
    }

    public void OnTriggerBegin2D(Collider2D other)
    {
        if (IsDestroyed) return;
        if (other.Tag == "Enemy")
        {
            Destroy(other.SceneObject);
            RMSoundBoard.Current?.PlayHit();
        }
        Destroy(SceneObject);
    }
}
