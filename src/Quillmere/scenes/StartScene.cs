using Quillmere.Host;
using Quillmere.Platform.Core;

namespace Quillmere.Scenes;

/// <summary>The first scene of the build: it hands over to the web view scene two frames after it starts.</summary>
public static class StartScene
{
    public const string Name = "Start";

    public static void Build(Scene scene)
    {
        new SceneObject("Start").AddComponent<GoToFirstScene>(g =>
        {
            g.showTestDialog = false;
            g.firstScene = WebViewScene.Name;
        });
    }
}
