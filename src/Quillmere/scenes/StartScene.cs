using Quillmere.Platform.Core;

namespace Quillmere.Scenes;

/// <summary>The first scene of the build: the game starts here.</summary>
public static class StartScene
{
    public const string Name = "Start";

    public static void Build(Scene scene)
    {
        new SceneObject("Start");
    }
}
