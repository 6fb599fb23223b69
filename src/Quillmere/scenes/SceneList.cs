using Quillmere.Platform.Core;

namespace Quillmere.Scenes;

/// <summary>The game's scenes in build order; build number 0 is where the game starts.</summary>
public static class SceneList
{
    public static void RegisterAll(Engine engine)
    {
        engine.Scenes.Register(StartScene.Name, StartScene.Build);
        engine.Scenes.Register(WebViewScene.Name, WebViewScene.Build);
        PlaceholderScene.RegisterAll(engine.Scenes);
        engine.Scenes.Register(RandomMazeScene.Name, RandomMazeScene.Build);
        engine.Scenes.Register(GalleryScene.Name, GalleryScene.Build);
        engine.Scenes.Register(ServicesDemoScene.Name, ServicesDemoScene.Build);
        engine.Scenes.Register(ServeOnly.Name, ServeOnly.Build);
    }
}
