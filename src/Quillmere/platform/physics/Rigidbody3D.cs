using System.Numerics;

using Quillmere.Platform.Core;

namespace Quillmere.Platform.Physics;

/// <summary>
/// A 3D body on an object: colliders on the object and its children move with it and report contacts
/// as its colliders (solid contacts need a body on at least one side). Each fixed step a dynamic body
/// with <see cref="UseGravity"/> gains gravity; every body moves by <see cref="Velocity"/> from where
/// its transform stands (positions written by game code are kept); dynamic bodies are then pushed out
/// of solid colliders and the terrain. Kinematic bodies are never pushed. Bodies do not rotate.
/// Main thread only.
/// </summary>
public sealed class Rigidbody3D : PhysicsBody<Rigidbody3D>
{
    /// <summary>World units per second; set to zero to stop the body.</summary>
    public Vector3 Velocity { get; set; }

    public bool IsKinematic { get; set; }

    public bool UseGravity { get; set; } = true;

    internal bool IsDynamic => !IsKinematic;

    internal Vector3 PushMax;
    internal Vector3 PushMin;

    private protected override IBodyHost<Rigidbody3D> HostIn(Engine engine) => Physics3D.For(engine);
}
