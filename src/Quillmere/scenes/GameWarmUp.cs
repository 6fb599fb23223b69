using System.Reflection;

using Quillmere.Platform.Core;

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
    private static readonly Assembly Code = typeof(GameWarmUp).Assembly;

    // The engine's parts a game's play uses, the window's drawing among them; the web view and films are not.
    private static readonly string[] EngineParts =
    {
        "Quillmere.Platform.Core", "Quillmere.Platform.Physics", "Quillmere.Platform.Input", "Quillmere.Platform.UI",
        "Quillmere.Platform.Render", "Quillmere.Platform.Audio", "Quillmere.Platform.Desktop",
    };

    /// <summary>
    /// Asks for the warm-up of the game <paramref name="scene"/>, whose components live in the namespace of
    /// <paramref name="game"/> and whose scene is built by <paramref name="builder"/>; <paramref name="paint"/>
    /// paints the game's pictures into its art kit's cache (thread-safe), <paramref name="templates"/> are the
    /// game's object templates.
    /// </summary>
    public static void Ask(string scene, Type game, Type builder, Action? paint, IEnumerable<ObjectTemplate> templates)
    {
        WarmUp.Compile("code: engine", EngineParts.SelectMany(ns => WarmUp.TypesIn(Code, ns)));
        WarmUp.Compile("code: services", WarmUp.TypesIn(Code, "Quillmere.Services").Concat(WarmUp.TypesIn(Code, "VantriGames")));
        WarmUp.Compile("code: " + scene, WarmUp.TypesIn(Code, game.Namespace!).Append(builder));
        if (paint != null) WarmUp.InBackground("pictures: " + scene, paint);
        var i = 0;
        foreach (var template in templates.Distinct())
            WarmUp.Rehearse($"template: {scene}/{i++}/{template.Name}", _ => template.Instantiate(null));
    }
}
