using Quillmere.Platform.Core;

namespace Quillmere.Games.RiverCanoe;

/// <summary>
/// The easy level's simplification: <see cref="DoRemoveObstacles"/> deactivates every object of
/// <see cref="hardObstacles"/> for the rest of the visit. The first live instance serves the class-wide call.
/// </summary>
public sealed class RemoveHardObstacles : Component
{
    private static RemoveHardObstacles? myself;

    /// <summary>The obstacles left out on easy; set in the scene.</summary>
    public SceneObject[] hardObstacles = Array.Empty<SceneObject>();

    public static void DoRemoveObstacles()
    {
        if (myself is { IsDestroyed: false } live) live.RemoveObstacles();
    }

    public void RemoveObstacles()
    {
        foreach (var obstacle in hardObstacles)
            if (obstacle is { IsDestroyed: false }) obstacle.SetActive(false);
    }

    protected internal override void OnCreated()
    {
        if (myself is not { IsDestroyed: false }) myself = this;
    }
}
