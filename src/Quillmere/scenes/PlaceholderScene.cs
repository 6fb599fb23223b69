using System.Numerics;

using Quillmere.Host;
using Quillmere.Platform.Core;
using Quillmere.Platform.Render;
using Quillmere.Platform.UI;

namespace Quillmere.Scenes;

/// <summary>
/// A stand-in for a mini-game that is still being made: a titled card with a button that leaves
/// through the game's return operation, so the whole page story can be walked.
/// </summary>
public static class PlaceholderScene
{
    public static Action<SceneContext> For(string title, string blurb, Action<GameManagerQuillmere> leave) => _ =>
    {
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>(c => c.Background = Color.Hex("#1d2b3a"));
        camera.Transform.Position = new Vector3(0, 0, -10);

        var canvas = UiBuilder.Canvas("Canvas");
        var card = UiBuilder.Panel(canvas, UiRect.Centered(0, 0, 720, 380));
        UiBuilder.Label(card, title, UiRect.Centered(0, -110, 640, 70), UiStyle.TitleSize);
        UiBuilder.Label(card, blurb, UiRect.Centered(0, -10, 620, 110));
        UiBuilder.Button(card, "Back to the story", UiRect.Centered(0, 110, 320, 72), () =>
        {
            if (GameManagerQuillmere.gameManager is { } manager) leave(manager);
            else Log.Warning("No game manager to return to");
        }, "BackButton");
    };

    public static void RegisterAll(SceneManager scenes)
    {
        scenes.Register(SceneNames.VideoPlayer, For("The time machine's film", "The film is not here yet. Press the button to continue the story.", ReturnFromVideo));
    }

    private static void ReturnFromVideo(GameManagerQuillmere manager)
    {
        manager.Engine.Scenes.Load(SceneNames.WebView);
        manager.webView?.SetVisibility(true);
    }
}
