using System.Numerics;

using Quillmere.Platform.Core;

namespace Quillmere.Platform.Physics;

/// <summary>
/// A 2D body on an object: colliders on the object and on its children move with it and report
/// contacts as its colliders. Each fixed step (after the components' physics step) a dynamic body
/// gains gravity × <see cref="GravityScale"/>, dynamic and kinematic bodies move by
/// <see cref="Velocity"/> from wherever their transform stands (positions written by game code are
/// kept), then dynamic bodies are pushed out of solid colliders. Contacts never spin a body, so
/// rotation only changes through <see cref="AngularVelocity"/>, and not at all when
/// <see cref="FreezeRotation"/> is set. Every property may change at any time on the main thread;
/// a change of <see cref="BodyType"/> takes effect in the next step.
/// </summary>
public sealed class Rigidbody2D : PhysicsBody<Rigidbody2D>
{
    public RigidbodyType2D BodyType { get; set; } = RigidbodyType2D.Dynamic;

    /// <summary>Shorthand for <see cref="BodyType"/> being kinematic; clearing it makes the body dynamic.</summary>
    public bool IsKinematic
    {
        get => BodyType == RigidbodyType2D.Kinematic;
        set => BodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    /// <summary>World units per second.</summary>
    public Vector2 Velocity { get; set; }

    /// <summary>Degrees per second about z (counter-clockwise positive).</summary>
    public float AngularVelocity { get; set; }

    public float GravityScale { get; set; } = 1f;

    public bool FreezeRotation { get; set; }

    /// <summary>The object's world position in the plane.</summary>
    public Vector2 Position
    {
        get
        {
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
        set
        {
            var p = Transform.Position;
            Transform.Position = new Vector3(value.X, value.Y, p.Z);
        }
    }

    internal bool IsDynamic => BodyType == RigidbodyType2D.Dynamic;

    /// <summary>The velocity contacts see: zero for a static body.</summary>
    internal Vector2 ContactVelocity => BodyType == RigidbodyType2D.Static ? Vector2.Zero : Velocity;

    // Push-out gathered over one step: the largest push each way per axis, so two floor tiles under
    // one body do not push it twice as far.
    internal Vector2 PushMax;
    internal Vector2 PushMin;

    private protected override IBodyHost<Rigidbody2D> HostIn(Engine engine) => Physics2D.For(engine);
}
