using Quillmere.Host;
using Quillmere.Platform.Core;

namespace Quillmere.Scenes;

/// <summary>The first scene of the build: it hands over to the web view scene two frames after it starts.</summary>
public static class StartScene
{
    public static void Build(SceneContext context)
    {
        new SceneObject("Start").AddComponent<GoToFirstScene>(g =>
        {
            g.showTestDialog = false;
            g.firstScene = SceneNames.WebView;
        });
        new SceneObject("StartupCard").AddComponent<StartupCard>();
    }
}
