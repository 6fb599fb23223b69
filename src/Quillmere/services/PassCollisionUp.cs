using Quillmere.Platform.Core;
using Quillmere.Platform.Physics;

namespace Quillmere.Services;

/// <summary>
/// On a child object that carries colliders: relays the beginning of each 3D trigger contact and of each
/// solid 3D contact of that object to whichever handler a subscriber assigned (a new assignment replaces
/// the old). Lasting contacts and contact ends are not relayed. Calls come during the physics step.
/// </summary>
public sealed class PassCollisionUp : Component, ITrigger3DListener, IContact3DListener
{
    /// <summary>A trigger contact began; receives the other collider.</summary>
    public delegate void DoOnTriggerEnter(Collider other);

    /// <summary>A solid contact began; receives the collision record.</summary>
    public delegate void DoOnCollisionEnter(Collision3D collision);

    public DoOnTriggerEnter? doOnTriggerEnter;

    public DoOnCollisionEnter? doOnCollisionEnter;

    void ITrigger3DListener.OnTriggerBegin3D(Collider other) => doOnTriggerEnter?.Invoke(other);

    void IContact3DListener.OnContactBegin3D(Collision3D collision) => doOnCollisionEnter?.Invoke(collision);
}
