namespace Quillmere.Platform.Physics;

/// <summary>
/// Implemented by components that want solid 2D contacts of their object's colliders (or, on an
/// object holding a body, of the body's colliders on children too). Called during the physics step,
/// once when a contact begins and once when it ends, in the order of <see cref="PhysicsWorld2D"/>.
/// </summary>
public interface IContact2DListener
{
    void OnContactBegin2D(Contact2D contact);

    /// <summary>The contact ended (separation, or a side disabled, deactivated or destroyed).</summary>
    void OnContactEnd2D(Contact2D contact)
    {
    }
}
