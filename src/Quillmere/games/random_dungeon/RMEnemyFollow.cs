using System.Numerics;

using Quillmere.Platform.Core;
using Quillmere.Platform.Physics;

namespace Quillmere.Games.RandomDungeon;

/// <summary>
/// An enemy (tag "Enemy", a solid collider on a body): once its room wakes it, it walks straight at the
/// player every frame while <see cref="canMove"/>, hurts the player at the start of each solid contact
/// (physics step), and on leaving (deactivated or destroyed) takes itself off its room's list so the
/// room can let the player go.
/// </summary>
public sealed class RMEnemyFollow : Component, IContact2DListener
{
    public float speed = 2f;
    public Transform? target;
    public bool canMove;
    public RMRoomController? parentRoom;

    protected internal override void OnStarted()
    {
        target = Engine.FindWithTag("Player")?.Transform;
    }

    protected internal override void OnUpdate()
    {
        if (target == null || target.SceneObject.IsDestroyed || !canMove) return;
        var p = Transform.Position;
        var to = target.Position;
        var delta = new Vector2(to.X - p.X, to.Y - p.Y);
        var step = speed * Engine.Time.DeltaTime;
        var length = delta.Length();
        var next = length <= step || length == 0f ? new Vector2(to.X, to.Y) : new Vector2(p.X, p.Y) + delta / length * step;
        Transform.Position = new Vector3(next.X, next.Y, 0f);
    }

    public void OnContactBegin2D(Contact2D contact)
    {
        if (contact.OtherObject.Tag != "Player") return;
        contact.OtherObject.GetComponent<RMPlayerController>()?.dealDamage();
    }

    protected internal override void OnDisabled()
    {
        if (parentRoom == null || parentRoom.IsDestroyed) return;
        parentRoom.enemies.Remove(SceneObject);
        parentRoom.checkIfEnemiesDefeated();
    }
}
