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
public sealed class Rigidbody3D : Component
{
    private PhysicsWorld3D? world;

    /// <summary>World units per second; set to zero to stop the body.</summary>
    public Vector3 Velocity { get; set; }

    public bool IsKinematic { get; set; }

    public bool UseGravity { get; set; } = true;

    /// <summary>Shares the push-out between two dynamic bodies; must be above zero.</summary>
    public float Mass { get; set; } = 1f;

    internal bool Registered { get; set; }

    internal bool IsDynamic => !IsKinematic;

    internal Vector3 PushMax;
    internal Vector3 PushMin;
    internal int PushStep = -1;

    protected internal override void OnEnabled()
    {
        world = Physics3D.For(Engine);
        world.AddBody(this);
    }

    protected internal override void OnDisabled() => world?.RemoveBody(this);
}
