using System.Numerics;

using Quillmere.Games.RiverCanoe;
using Quillmere.Platform.Input;
using Quillmere.Platform.Physics;

namespace Quillmere.Tests.RiverCanoe;

/// <summary>
/// Paddles down the river with the arrow keys only, as a careful child would: it looks a little way
/// ahead, keeps clear of every obstacle still afloat and, where the way is clear, steers for the
/// nearest fish. With <see cref="Reckless"/> it steers for the obstacles instead.
/// </summary>
internal sealed class CanoeBot(CanoeRig rig)
{
    private const float CanoeHalfWidth = 0.5f;
    private const float Clearance = 0.4f;
    private const float Lane = 6.2f;
    private readonly Dictionary<Obstacle, (float From, float To, float At)> extents = new();
    private KeyCode? held;
    private int lastHealth = 3;

    public bool Reckless { get; init; }

    public List<string> Trace { get; } = new();

    /// <summary>Plays until <paramref name="done"/> holds or <paramref name="seconds"/> of game time pass; true if done.</summary>
    public bool Play(Func<bool> done, float seconds)
    {
        var ok = rig.RunUntil(() =>
        {
            if (done()) return true;
            Steer();
            return false;
        }, seconds);
        Let(null);
        rig.Frames(1);
        return ok;
    }

    private void Steer()
    {
        var along = rig.Along;
        var side = rig.Side;
        var look = Math.Max(14f, CanoeDodgingController.canoeSpeed * 2.2f);
        var blocked = new List<(float From, float To)>();
        var near = new List<(float From, float To)>();
        var nearBy = along + 3f + CanoeDodgingController.canoeSpeed * 0.7f;
        float? aim = null;
        // Only the next obstacle ahead matters, with any that stand close behind it.
        var ahead = new List<(float From, float To, float At)>();
        foreach (var o in rig.Obstacles)
        {
            if (!o.SceneObject.ActiveInHierarchy || o.WasHit) continue;
            if (!extents.TryGetValue(o, out var extent)) extents[o] = extent = Extent(o.GetComponent<Collider>()!);
            if (extent.At >= along - 2.8f && extent.At <= along + look) ahead.Add(extent);
        }
        var first = ahead.Count > 0 ? ahead.Min(e => e.At) : 0f;
        foreach (var (from, to, at) in ahead)
        {
            if (at > first + 6f) continue;
            if (Reckless)
            {
                aim ??= (from + to) / 2f;
                continue;
            }
            blocked.Add((from - CanoeHalfWidth - Clearance, to + CanoeHalfWidth + Clearance));
            if (at < nearBy) near.Add(blocked[^1]);
        }
        if (!Reckless)
        {
            foreach (var f in rig.AllFish)
            {
                if (!f.SceneObject.ActiveInHierarchy) continue;
                var (_, fishSide, fishAt) = Project(f.Transform.Position);
                if (fishAt < along + 1f || fishAt > along + 9f) continue;
                if (!Allowed(fishSide, side, blocked, near) || Math.Abs(fishSide) > Lane) continue;
                aim = fishSide;
                break;
            }
            aim ??= ClearLane(side, blocked, near);
        }
        var target = aim ?? 0f;
        if (rig.Health.HealthLevel != lastHealth)
        {
            lastHealth = rig.Health.HealthLevel;
            Trace.Add($"hit at {along:F1} side {side:F2} aim {target:F2} blocked [{string.Join(";", blocked.Select(b => $"{b.From:F1}..{b.To:F1}"))}]");
        }
        var diff = target - side;
        Let(diff > 0.07f ? KeyCode.RightArrow : diff < -0.07f ? KeyCode.LeftArrow : null);
    }

    // A lane is allowed when no obstacle ahead covers it and none close by stands between the canoe and it.
    private static bool Allowed(float lane, float side, List<(float From, float To)> blocked, List<(float From, float To)> near)
    {
        if (blocked.Any(b => lane > b.From && lane < b.To)) return false;
        var lo = Math.Min(lane, side);
        var hi = Math.Max(lane, side);
        foreach (var b in near)
        {
            if (side > b.From && side < b.To)
            {
                // Inside its span already: out by the nearer edge only.
                var leftIsNearer = side - b.From < b.To - side;
                if (leftIsNearer ? lane > b.From : lane < b.To) return false;
            }
            else if (b.To > lo && b.From < hi)
            {
                return false;
            }
        }
        return true;
    }

    private static float ClearLane(float side, List<(float From, float To)> blocked, List<(float From, float To)> near)
    {
        var lane = BestLane(side, blocked, near);
        // Boxed in on the nearer side (the bank): out by the other edge.
        return lane ?? BestLane(side, near, near) ?? side;
    }

    private static float? BestLane(float side, List<(float From, float To)> blocked, List<(float From, float To)> near)
    {
        float? best = null;
        var bestCost = float.MaxValue;
        for (var lane = -Lane; lane <= Lane; lane += 0.2f)
        {
            if (!Allowed(lane, side, blocked, near)) continue;
            var cost = Math.Abs(lane - side) + Math.Abs(lane) * 0.2f;
            if (cost < bestCost)
            {
                bestCost = cost;
                best = lane;
            }
        }
        return best;
    }

    private void Let(KeyCode? key)
    {
        if (key == held) return;
        if (held is { } old) rig.Release(old);
        if (key is { } k) rig.Hold(k);
        held = key;
    }

    /// <summary>The collider's sideways span and its distance down the river.</summary>
    private (float From, float To, float At) Extent(Collider c)
    {
        var (min, max) = c.Bounds;
        var (_, _, at) = Project((min + max) / 2f);
        var from = float.MaxValue;
        var to = float.MinValue;
        foreach (var corner in new[] { new Vector3(min.X, 0, min.Z), new Vector3(max.X, 0, min.Z), new Vector3(min.X, 0, max.Z), new Vector3(max.X, 0, max.Z) })
        {
            var (_, s, _) = Project(corner with { Y = 0 });
            from = Math.Min(from, s);
            to = Math.Max(to, s);
        }
        return (from, to, at);
    }

    /// <summary>The river parameter nearest a world point, how far right of the middle it lies, and its distance down the river.</summary>
    private (float T, float Side, float Along) Project(Vector3 world)
    {
        var path = rig.River;
        var bestT = 0f;
        var best = float.MaxValue;
        for (var i = 0; i <= 600; i++)
        {
            var t = i / 600f;
            var d = Vector2.DistanceSquared(Flat(path.PositionAt(t)), Flat(world));
            if (d < best)
            {
                best = d;
                bestT = t;
            }
        }
        var centre = path.PositionAt(bestT);
        var right = Vector3.Transform(Vector3.UnitX, path.OrientationAt(bestT));
        var side = Vector2.Dot(Flat(world - centre), Vector2.Normalize(Flat(right)));
        return (bestT, side, path.LengthAt(bestT));
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
