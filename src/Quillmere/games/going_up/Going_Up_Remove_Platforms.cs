using Quillmere.Platform.Core;
using Quillmere.Platform.Render;

namespace Quillmere.Games.GoingUp;

/// <summary>Clean-up: once this object is more than <see cref="Below"/> units below the main camera, the object in <see cref="platforms"/> is destroyed.</summary>
public sealed class Going_Up_Remove_Platforms : Component
{
    public const float Below = 5f;

    public SceneObject? platforms;

    protected internal override void OnUpdate()
    {
        if (Camera.Main is not { } camera) return;
        if (Transform.Position.Y < camera.Transform.Position.Y - Below) Destroy(platforms);
    }
}
