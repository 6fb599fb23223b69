using System.Numerics;

using Quillmere.Platform.Input;
using Quillmere.Scenes;

namespace Quillmere.Tests.TESTgoing_up;

/// <summary>
/// Plays the climb with the steering keys only: while rising it heads for the lowest platform it can
/// still reach above the one it bounced from, while falling for the highest platform under its feet.
/// </summary>
internal sealed class ClimbBot(ClimbRig rig)
{
    private const float FootOffset = 0.55f;
    private const float PlatformTop = 0.21f;

    private float lastLand = float.NegativeInfinity;
    private float lastVy;

    /// <summary>Frames played until <paramref name="done"/> held or <paramref name="seconds"/> of play passed.</summary>
    public int Play(float seconds, Func<bool> done)
    {
        var frames = 0;
        var limit = (int)(seconds / ClimbRig.Dt);
        while (frames < limit && !done())
        {
            Steer();
            rig.Frames(1);
            frames++;
        }
        rig.Release(KeyCode.A);
        rig.Release(KeyCode.D);
        return frames;
    }

    private void Steer()
    {
        var climber = rig.Climber;
        var body = rig.Body;
        if (climber == null || body == null)
        {
            rig.Release(KeyCode.A);
            rig.Release(KeyCode.D);
            return;
        }
        var p = climber.Transform.Position;
        var v = body.Velocity;
        var feet = p.Y - FootOffset;
        var platforms = rig.Engine.FindAllWithTag("Platform").Select(o => o.Transform.Position).ToList();
        // A bounce turns a fall into a climb at once.
        if (v.Y > 7f && lastVy <= 0.5f) lastLand = feet;
        lastVy = v.Y;
        var gravity = 9.81f * GoingUpScene.ClimberGravity;
        Vector3? target = null;
        if (v.Y > 0)
        {
            var apex = feet + v.Y * v.Y / (2 * gravity);
            target = platforms.Where(q => q.Y > lastLand + 1f && q.Y + PlatformTop < apex - 0.15f && Reachable(p, v, q, gravity)).OrderBy(q => q.Y).Cast<Vector3?>().FirstOrDefault();
        }
        target ??= platforms.Where(q => q.Y + PlatformTop < feet).OrderByDescending(q => q.Y).Cast<Vector3?>().FirstOrDefault();
        var dx = target is { } t ? Way(p.X, t.X) : 0f;
        if (dx > 0.3f)
        {
            rig.Release(KeyCode.A);
            rig.Hold(KeyCode.D);
        }
        else if (dx < -0.3f)
        {
            rig.Release(KeyCode.D);
            rig.Hold(KeyCode.A);
        }
        else
        {
            rig.Release(KeyCode.A);
            rig.Release(KeyCode.D);
        }
    }

    /// <summary>The shorter way to <paramref name="to"/>: straight, or out of one side of the tower and in at the other.</summary>
    private static float Way(float from, float to)
    {
        var straight = to - from;
        var viaRight = 7.05f - from + (to + 6.77f);
        var viaLeft = from + 6.9f + (6.98f - to);
        if (viaRight < Math.Abs(straight) && viaRight <= viaLeft) return viaRight;
        if (viaLeft < Math.Abs(straight)) return -viaLeft;
        return straight;
    }

    /// <summary>Whether the climber can be over <paramref name="q"/> before its feet drop below the platform's top.</summary>
    private static bool Reachable(Vector3 p, Vector2 v, Vector3 q, float gravity)
    {
        var rise = q.Y + PlatformTop - (p.Y - FootOffset);
        var disc = v.Y * v.Y - 2 * gravity * rise;
        if (disc < 0) return false;
        var time = (v.Y + MathF.Sqrt(disc)) / gravity;
        return Math.Abs(Way(p.X, q.X)) / 10f < time - 0.1f;
    }
}
