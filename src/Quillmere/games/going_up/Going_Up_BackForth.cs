using System.Numerics;

using Quillmere.Platform.Core;

namespace Quillmere.Games.GoingUp;

/// <summary>
/// A moving platform: starts towards +x or −x at random, faces its direction of travel (a half turn
/// about the vertical axis for −x), turns back once past ±<see cref="TurnX"/> and moves
/// <see cref="Step"/> units a frame along its facing. The step is per frame, not per second, and
/// does not stop while the time scale is 0. Main thread only.
/// </summary>
public sealed class Going_Up_BackForth : Component
{
    public const float TurnX = 3.5f;
    public const float Step = 0.03f;

    public bool moveDir;

    protected internal override void OnStarted() => moveDir = GameRandom.Range(0, 2) == 1;

    protected internal override void OnUpdate()
    {
        Transform.Rotation = moveDir ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var x = Transform.Position.X;
        if (x < -TurnX) moveDir = true;
        if (x > TurnX) moveDir = false;
        Transform.Position += Transform.Right * Step;
    }
}
