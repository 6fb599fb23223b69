namespace Quillmere.Platform.Physics;

/// <summary>
/// Implemented by components that want solid 3D contacts of their object's colliders (or of a held
/// body's child colliders). Called during the physics step, once when a contact begins and once when it ends.
/// </summary>
public interface IContact3DListener
{
    void OnContactBegin3D(Collision3D collision);

    void OnContactEnd3D(Collision3D collision)
    {
    }
}
