namespace Quillmere.Platform.Physics;

/// <summary>
/// Implemented by components that want to hear, every physics step after the one it began in, that a
/// 3D trigger overlap of their object's colliders lasts. Stays come after that step's begins.
/// </summary>
public interface ITriggerStay3DListener
{
    void OnTriggerStay3D(Collider other);
}
