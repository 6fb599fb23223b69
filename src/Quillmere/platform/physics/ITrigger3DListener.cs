namespace Quillmere.Platform.Physics;

/// <summary>
/// Implemented by components that want 3D trigger overlaps of their object's colliders (or of a held
/// body's child colliders). Called during the physics step, once when an overlap begins and once when it ends.
/// </summary>
public interface ITrigger3DListener
{
    void OnTriggerBegin3D(Collider other);

    void OnTriggerEnd3D(Collider other)
    {
    }
}
