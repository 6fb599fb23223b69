using System.Numerics;

using Quillmere.Platform.Core;

namespace Quillmere.Games.EscapeRoom;

/// <summary>On the main camera: while <see cref="CameraFollow"/> is on, glides towards the character at no more than <see cref="smoothing"/> units a second (per frame).</summary>
public sealed class ER_CameraFollow : Component
{
    public float smoothing = 2f;
    public SceneObject? _player;

    public bool CameraFollow { get; set; }

    public void SetPlayer(SceneObject player) => _player = player;

    protected internal override void OnUpdate()
    {
        if (!CameraFollow || _player is not { IsDestroyed: false } player) return;
        var p = player.Transform.Position;
        var at = Transform.Position;
        Transform.Position = ER_PlayerMovement.MoveTowards(at, new Vector3(p.X, p.Y, at.Z), smoothing * Engine.Time.DeltaTime);
    }
}
