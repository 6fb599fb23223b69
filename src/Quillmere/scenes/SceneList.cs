/*
 * Registers the game's scene builders with the engine's scene manager through SceneRegistration,
 * which hands each builder a SceneContext. The order of the calls sets the build numbers, so
 * StartScene has to stay first.
 */
using Quillmere.Host;
using Quillmere.Platform.Core;

namespace Quillmere.Scenes;

/// <summary>The game's scenes in build order; build number 0 is where the game starts.</summary>
public static class SceneList
{
    public static void RegisterAll(Engine engine)
    {
        var scenes = engine.Scenes;
        scenes.Register(SceneNames.Start, StartScene.Build);
        scenes.Register(SceneNames.WebView, WebViewScene.Build);
        // Adds its own scenes at this point, so a change in their count shifts the build numbers
        // of those below.
        PlaceholderScene.RegisterAll(scenes);
        scenes.Register(SceneNames.GoingUp, GoingUpScene.Build);
        scenes.Register(SceneNames.RandomDungeon, RandomDungeonScene.Build);
        scenes.Register(SceneNames.ShipGame, RiverCanoeScene.Build);
        scenes.Register(SceneNames.RobotBuilder, RobotBuilderScene.Build);
        scenes.Register(SceneNames.EscapeRoom, EscapeRoomScene.Build);
        scenes.Register(SceneNames.Gallery, GalleryScene.Build);
        scenes.Register(SceneNames.ServicesDemo, ServicesDemoScene.Build);
        scenes.Register(SceneNames.ServeOnly, ServeOnly.Build);
    }
}
