using System.Reflection;

using Quillmere.Platform.Core;
using Quillmere.Platform.Physics;

namespace Quillmere.Scenes;

/// <summary>
/// What each mini-game's scene asks to have ready before its play begins (see <see cref="WarmUp"/>):
/// while the scene is built, the code of the engine parts that play runs, of the shared services, of
/// the game itself and of its scene builder (whose templates build rooms, bullets and the like) is
/// compiled in the background, and the game's own pictures are painted there; then, while the menus
/// are up, each of the game's templates is built once on a throwaway engine.
/// </summary>
internal static class GameWarmUp
{
    private static readonly Assembly App = typeof(GameWarmUp).Assembly;

    // The engine's parts a game's play uses, the window's drawing among them; the web view and films are not.
    private static readonly string[] EngineParts =
    {
        "Quillmere.Platform.Core", "Quillmere.Platform.Physics", "Quillmere.Platform.Input", "Quillmere.Platform.UI",
        "Quillmere.Platform.Render", "Quillmere.Platform.Audio", "Quillmere.Platform.Desktop",
    };

    /// <summary>
    /// Asks for the code of the game <paramref name="scene"/> to be compiled in the background: the engine's
    /// parts, the shared services, the game's components (the namespace of <paramref name="game"/>) and its
    /// scene builder <paramref name="builder"/>. Asked first thing in the build, so it runs alongside it.
    /// </summary>
    public static void Code(string scene, Type game, Type builder)
    {
        WarmUp.Compile("code: engine", EngineParts.SelectMany(ns => WarmUp.TypesIn(App, ns)));
        WarmUp.Compile("code: services", WarmUp.TypesIn(App, "Quillmere.Services").Concat(WarmUp.TypesIn(App, "VantriGames")));
        WarmUp.Compile("code: " + scene, WarmUp.TypesIn(App, game.Namespace!).Append(builder));
    }

    /// <summary>
    /// Runs both physics worlds for a few steps on a throwaway engine, at the end of a game's build (its
    /// load), so its first frames' physics steps find their code ready.
    /// </summary>
    public static void Physics()
    {
        WarmUp.RehearseNow("physics: 2D", e => PhysicsRehearsal.TwoD(e));
        WarmUp.RehearseNow("physics: 3D", e => PhysicsRehearsal.ThreeD(e));
    }

    /// <summary>
    /// Asks, at the end of the build of <paramref name="scene"/>, for <paramref name="paint"/> to paint the
    /// game's pictures into its art kit's cache in the background (thread-safe), and for each of the game's
    /// object <paramref name="templates"/> to be built once on a throwaway engine while the menus are up.
    /// </summary>
    public static void Ask(string scene, Action? paint, IEnumerable<ObjectTemplate> templates)
    {
        Physics();
        if (paint != null) WarmUp.InBackground("pictures: " + scene, paint);
        var i = 0;
        foreach (var template in templates.Distinct())
            WarmUp.Rehearse($"template: {scene}/{i++}/{template.Name}", _ => template.Instantiate(null));
    }
}
