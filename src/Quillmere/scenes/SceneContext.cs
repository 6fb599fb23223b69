using Quillmere.Platform.Assets;
using Quillmere.Platform.Core;
using Quillmere.Platform.Physics;

namespace Quillmere.Scenes;

/// <summary>
/// What a scene builder works with: the engine that builds the scene, the scene being built, its 2D and
/// 3D physics worlds and the packed web content. Handed to the builder on the main thread, while the
/// scene is being built; the worlds are made on first use, so a scene without physics gets none.
/// </summary>
public sealed class SceneContext(Engine engine, Scene scene)
{
    public Engine Engine { get; } = engine;

    public Scene Scene { get; } = scene;

    public PhysicsWorld2D Physics2D => Platform.Physics.Physics2D.For(Engine);

    public PhysicsWorld3D Physics3D => Platform.Physics.Physics3D.For(Engine);

    /// <summary>The packed web content, or null when none was found.</summary>
    public IPackedAssets? Assets => App.Assets;
}

/// <summary>Registers builders that take a <see cref="SceneContext"/>.</summary>
public static class SceneRegistration
{
    /// <summary>Registers <paramref name="build"/> under <paramref name="name"/>; returns the build number.</summary>
    public static int Register(this SceneManager scenes, string name, Action<SceneContext> build) =>
        scenes.Register(name, scene => build(new SceneContext(scenes.Engine, scene)));
}
