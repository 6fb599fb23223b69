using System.Numerics;

using Quillmere.Platform.Core;
using Quillmere.Platform.Render;

namespace Quillmere.Games.RobotBuilder;

/// <summary>
/// What a finished automaton does once its animator is switched on: it bobs on its feet, turns its
/// head, swings its arms, spins its gears and lights its eyes. <see cref="Attach"/> gives an animator
/// one state that does all this while the animator runs (its per-frame call, main thread).
/// </summary>
public sealed class RobotLife
{
    private readonly List<(Transform Part, Quaternion Resting, float Degrees, float Phase)> swings = new();
    private readonly List<(Transform Part, Quaternion Resting, float Degrees, float Phase)> turns = new();
    private readonly List<(Transform Part, Quaternion Resting, float Speed)> gears = new();
    private readonly List<Material> eyes = new();
    private Transform? body;
    private Vector3 bodyRest;

    /// <summary>The part that bobs up and down with everything on it.</summary>
    public RobotLife Bob(SceneObject part)
    {
        body = part.Transform;
        bodyRest = part.Transform.LocalPosition;
        return this;
    }

    /// <summary>Swings about its own x axis by up to <paramref name="degrees"/>.</summary>
    public RobotLife Swing(SceneObject part, float degrees, float phase = 0f)
    {
        swings.Add((part.Transform, part.Transform.LocalRotation, degrees, phase));
        return this;
    }

    /// <summary>Turns about its own y axis by up to <paramref name="degrees"/> (a head looking round).</summary>
    public RobotLife Turn(SceneObject part, float degrees, float phase = 0f)
    {
        turns.Add((part.Transform, part.Transform.LocalRotation, degrees, phase));
        return this;
    }

    /// <summary>Spins about its own y axis (a gear's axle) at <paramref name="degreesPerSecond"/>.</summary>
    public RobotLife Spin(SceneObject part, float degreesPerSecond)
    {
        gears.Add((part.Transform, part.Transform.LocalRotation, degreesPerSecond));
        return this;
    }

    public RobotLife Glow(Material eye)
    {
        eyes.Add(eye);
        return this;
    }

    /// <summary>Adds the "Alive" state to <paramref name="animator"/>.</summary>
    public void Attach(Animator animator) => animator.AddState("Alive").Motion = (_, t) => Move(t);

    /// <summary>The pose <paramref name="t"/> seconds after coming alive.</summary>
    public void Move(float t)
    {
        if (body != null) body.LocalPosition = bodyRest + new Vector3(0, 0.05f * MathF.Abs(MathF.Sin(t * 4f)), 0);
        foreach (var (part, rest, degrees, phase) in swings)
            part.LocalRotation = rest * QuaternionEx.FromEuler(degrees * MathF.Sin(t * 4f + phase), 0, 0);
        foreach (var (part, rest, degrees, phase) in turns)
            part.LocalRotation = rest * QuaternionEx.FromEuler(0, degrees * MathF.Sin(t * 1.6f + phase), 0);
        foreach (var (part, rest, speed) in gears)
            part.LocalRotation = rest * QuaternionEx.FromEuler(0, speed * t % 360f, 0);
        var glow = 0.75f + 0.25f * MathF.Sin(t * 6f);
        foreach (var eye in eyes)
        {
            eye.Color = RobotArt.EyeGlow;
            eye.Emission = RobotArt.EyeGlow * new Color(glow, glow, glow);
        }
    }
}
