using System.Numerics;

using Quillmere.Platform.Core;
using Quillmere.Platform.Render;

namespace Quillmere.Platform.Physics;

/// <summary>
/// Entry points of the 3D physics world of an engine: <see cref="For"/> gives (and on first use
/// creates and hooks into the engine) the world; the queries work on the world of
/// <see cref="Engine.Current"/> (or of the camera's engine) against current transforms. Main thread only.
/// </summary>
public static class Physics3D
{
    public static PhysicsWorld3D For(Engine engine) => PhysicsWorlds.Of(engine, static () => new PhysicsWorld3D());

    /// <summary>Every collider the ray enters within <paramref name="maxDistance"/>, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = ~0) =>
        Engine.Current is { } e ? For(e).RaycastAll(ray, maxDistance, layerMask) : Array.Empty<RaycastHit>();

    /// <summary>The nearest hit along the ray, if any.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0)
    {
        hit = default;
        return Engine.Current is { } e && For(e).Raycast(ray, out hit, maxDistance, layerMask);
    }

    /// <summary>All hits of the ray from <paramref name="camera"/> through a screen pixel (origin top left), nearest first.</summary>
    public static RaycastHit[] RaycastAllFromCamera(Camera camera, Vector2 screenPoint, float maxDistance = float.PositiveInfinity, int layerMask = ~0) =>
        For(camera.Engine).RaycastAll(camera.ScreenPointToRay(screenPoint), maxDistance, layerMask);

    /// <summary>Height of the scene's active terrain at world (x, z); false when no terrain is active.</summary>
    public static bool TryGetTerrainHeight(Vector3 world, out float height)
    {
        var t = Terrain.Active;
        height = t != null ? t.SampleHeight(world) : 0f;
        return t != null;
    }
}
