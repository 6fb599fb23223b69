using System.Numerics;

using Quillmere.Platform.Core;

namespace Quillmere.Platform.Physics;

/// <summary>
/// Entry points of the 2D physics world of an engine: <see cref="For"/> gives (and on first use
/// creates and hooks into the engine) the world; the queries work on the world of
/// <see cref="Engine.Current"/> against current transforms. Main thread only.
/// </summary>
public static class Physics2D
{
    /// <summary>The engine's 2D world, created and added to its simulations on first use.</summary>
    public static PhysicsWorld2D For(Engine engine) => PhysicsWorlds.Of(engine, static () => new PhysicsWorld2D());

    /// <summary>The first collider (in order of registration) containing <paramref name="point"/>, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = ~0) => Current?.OverlapPoint(point, layerMask);

    public static Collider2D? OverlapBox(Vector2 center, Vector2 size, float angleDegrees = 0f, int layerMask = ~0) =>
        Current?.OverlapBox(center, size, angleDegrees, layerMask);

    public static Collider2D? OverlapCircle(Vector2 center, float radius, int layerMask = ~0) =>
        Current?.OverlapCircle(center, radius, layerMask);

    public static List<Collider2D> OverlapPointAll(Vector2 point, int layerMask = ~0) =>
        Current?.OverlapPointAll(point, layerMask) ?? new List<Collider2D>();

    public static List<Collider2D> OverlapBoxAll(Vector2 center, Vector2 size, float angleDegrees = 0f, int layerMask = ~0) =>
        Current?.OverlapBoxAll(center, size, angleDegrees, layerMask) ?? new List<Collider2D>();

    public static List<Collider2D> OverlapCircleAll(Vector2 center, float radius, int layerMask = ~0) =>
        Current?.OverlapCircleAll(center, radius, layerMask) ?? new List<Collider2D>();

    private static PhysicsWorld2D? Current => Engine.Current is { } e ? For(e) : null;
}
