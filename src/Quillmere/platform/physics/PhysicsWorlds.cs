using Quillmere.Platform.Core;

namespace Quillmere.Platform.Physics;

/// <summary>Where an engine keeps its physics worlds. Main thread only.</summary>
internal static class PhysicsWorlds
{
    /// <summary>The engine's world of this kind, made by <paramref name="create"/> and added to its simulations on first use.</summary>
    public static TWorld Of<TWorld>(Engine engine, Func<TWorld> create)
        where TWorld : class, IPhysicsSimulation
    {
        var world = engine.Services.Get<TWorld>();
        if (world != null) return world;
        world = create();
        engine.Services.Set(world);
        engine.AddSimulation(world);
        return world;
    }
}
