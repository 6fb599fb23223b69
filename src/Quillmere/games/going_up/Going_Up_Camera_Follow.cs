using System.Numerics;

using Quillmere.Platform.Core;

namespace Quillmere.Games.GoingUp;

/// <summary>
/// On the camera: after all per-frame work, eases the camera's height towards the active character's
/// target (up and down), at <see cref="speed"/> per second of scaled time; x and z stay. Main thread only.
/// </summary>
public sealed class Going_Up_Camera_Follow : Component
{
    public Transform? target_1;
    public Transform? target_2;
    public float speed = 1f;
    public SceneObject? player_1;
    public SceneObject? player_2;

    protected internal override void OnLateUpdate()
    {
        Transform? target;
        if (player_1 is { ActiveInHierarchy: true }) target = target_1;
        else if (player_2 is { ActiveInHierarchy: true }) target = target_2;
        else return;
        if (target == null) return;
        var p = Transform.Position;
        var t = Math.Clamp(Engine.Time.DeltaTime * speed, 0f, 1f);
        Transform.Position = new Vector3(p.X, p.Y + (target.Position.Y - p.Y) * t, p.Z);
    }
}
