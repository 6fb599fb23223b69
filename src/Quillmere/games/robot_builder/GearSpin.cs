using Quillmere.Platform.Core;

namespace Quillmere.Games.RobotBuilder;

/// <summary>Turns its object about its own y axis (a gear's axle) at a steady speed; per-frame call on scaled time.</summary>
public sealed class GearSpin : Component
{
    public float degreesPerSecond = 20f;

    protected internal override void OnUpdate()
    {
        if (degreesPerSecond == 0) return;
        Transform.Rotate(new System.Numerics.Vector3(0, degreesPerSecond * Engine.Time.DeltaTime, 0));
    }
}
