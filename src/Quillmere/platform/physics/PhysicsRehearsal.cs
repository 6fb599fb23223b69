using System.Numerics;

using Quillmere.Platform.Core;
using Quillmere.Platform.Render;

namespace Quillmere.Platform.Physics;

/// <summary>
/// A few steps of the 2D and 3D worlds on a throwaway engine (<see cref="WarmUp.RehearseNow"/>): a body
/// falls onto a floor and through a trigger, a body leaves, rays are cast. A game's first physics steps
/// then run code that is compiled already, the generic collections over the worlds' own structures
/// included, which compiling ahead cannot reach.
/// </summary>
public static class PhysicsRehearsal
{
    private sealed class Listener : Component, ITrigger2DListener, IContact2DListener, ITrigger3DListener, IContact3DListener
    {
        public int Calls;

        public void OnTriggerBegin2D(Collider2D other) => Calls++;

        public void OnContactBegin2D(Contact2D contact) => Calls++;

        public void OnTriggerBegin3D(Collider other) => Calls++;

        public void OnContactBegin3D(Collision3D collision) => Calls++;
    }

    /// <summary>Runs the 2D world on <paramref name="engine"/> (a throwaway one) for a few steps; returns the contact and trigger calls made.</summary>
    public static int TwoD(Engine engine)
    {
        _ = Physics2D.For(engine);
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0, -1, 0);
        floor.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(10, 1));
        var zone = new SceneObject("Zone");
        zone.AddComponent<CircleCollider2D>(c =>
        {
            c.Radius = 1;
            c.IsTrigger = true;
        });
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(0, 1, 0);
        ball.AddComponent<Rigidbody2D>(b => b.Velocity = new Vector2(0, -5));
        ball.AddComponent<CircleCollider2D>(c => c.Radius = 0.25f);
        var listener = ball.AddComponent<Listener>();
        engine.StepFrames(20);
        Physics2D.OverlapPointAll(Vector2.Zero);
        var calls = listener.Calls;
        ball.DestroyNow();
        engine.StepFrames(2);
        return calls;
    }

    /// <summary>Runs the 3D world on <paramref name="engine"/> (a throwaway one) for a few steps, with ray casts; returns the contact and trigger calls made.</summary>
    public static int ThreeD(Engine engine)
    {
        _ = Physics3D.For(engine);
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0, -1, 0);
        floor.AddComponent<BoxCollider>(c => c.Size = new Vector3(10, 1, 10));
        var zone = new SceneObject("Zone");
        zone.AddComponent<SphereCollider>(c =>
        {
            c.Radius = 1;
            c.IsTrigger = true;
        });
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(0, 1, 0);
        ball.AddComponent<Rigidbody3D>(b => b.Velocity = new Vector3(0, -5, 0));
        ball.AddComponent<SphereCollider>(c => c.Radius = 0.25f);
        var listener = ball.AddComponent<Listener>();
        engine.StepFrames(20);
        Physics3D.RaycastAll(new Ray(new Vector3(0, 5, 0), -Vector3.UnitY));
        Physics3D.Raycast(new Ray(new Vector3(0, 5, 0), -Vector3.UnitY), out _);
        var calls = listener.Calls;
        ball.DestroyNow();
        engine.StepFrames(2);
        return calls;
    }
}
