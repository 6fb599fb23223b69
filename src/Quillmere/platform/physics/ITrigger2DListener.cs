namespace Quillmere.Platform.Physics;

/// <summary>
/// Implemented by components that want 2D trigger overlaps of their object's colliders (or of a held
/// body's colliders). Called during the physics step, once when the overlap begins and once when it
/// ends, in the order of <see cref="PhysicsWorld2D"/>.
/// </summary>
public interface ITrigger2DListener
{
    void OnTriggerBegin2D(Collider2D other);

    void OnTriggerEnd2D(Collider2D other)
    {
    }
}
