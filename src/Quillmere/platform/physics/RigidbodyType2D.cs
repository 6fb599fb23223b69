namespace Quillmere.Platform.Physics;

/// <summary>How a 2D body moves: under gravity and contacts, by its velocity only, or not at all.</summary>
public enum RigidbodyType2D
{
    /// <summary>Moved by velocity and gravity, pushed out of solid colliders; reports solid contacts.</summary>
    Dynamic,

    /// <summary>Moved by its velocity only; never pushed; solid contacts only with dynamic bodies.</summary>
    Kinematic,

    /// <summary>Never moves by itself; behaves like a collider without a body.</summary>
    Static,
}
