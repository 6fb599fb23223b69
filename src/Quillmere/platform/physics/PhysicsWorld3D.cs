using System.Numerics;
using System.Runtime.InteropServices;

using Quillmere.Platform.Core;
using Quillmere.Platform.Render;

namespace Quillmere.Platform.Physics;

/// <summary>
/// The 3D world of one engine, stepped once per fixed step after the components' physics step. A
/// step: integrate bodies (see <see cref="Rigidbody3D"/>); take every collider's shape from its
/// transform; find overlapping pairs with a sweep along x, and colliders reaching below a terrain
/// collider; push dynamic bodies out of solid colliders; then make the calls: ends of contacts of
/// colliders disabled or destroyed since the last step, this step's ends, begins, then trigger stays,
/// each group ordered by the pair's colliders in order of registration, earlier-registered side first.
/// Which pairs report: any overlap with a trigger on either side reports trigger calls, with or
/// without bodies; two solid colliders make a contact when at least one belongs to a body, dynamic or
/// kinematic (only dynamic bodies are pushed). Colliders of one body, or of one object, never meet.
/// Main thread only.
/// </summary>
public sealed class PhysicsWorld3D : IPhysicsSimulation, IColliderHost<Collider>, IBodyHost<Rigidbody3D>
{
    public const float ContactSkin = 0.01f;

    private readonly ColliderRegistry<Collider, Rigidbody3D> registry = new();
    private readonly List<Collider> colliders;
    private readonly List<Collider> sweep = new();
    private readonly List<Collider> terrains = new();
    private readonly List<Rigidbody3D> bodies;
    private readonly Book book = new();
    private readonly List<Solid> solids = new();
    private readonly List<Rigidbody3D> pushed = new();
    private readonly List<RaycastHit> hitBuffer = new();
    private RaycastHit[] sortScratch = new RaycastHit[64];
    private ulong[] sortKeys = new ulong[64];
    private int[] sortOrder = new int[64];
    private int stepIndex;
    private bool sweepDirty;

    internal PhysicsWorld3D()
    {
        colliders = registry.Colliders;
        bodies = registry.Bodies;
    }

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Whether ray casts return triggers.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    public int StepCount => stepIndex;

    public int ColliderCount => colliders.Count;

    public int PairCount => book.Pairs.Count;

    public void Simulate(float step)
    {
        stepIndex++;
        registry.ResolveBodies();
        Integrate(step);
        PrepareBroadPhase();
        // Room for a pair and a push per collider, so a crowd settling does not grow the lists step by step.
        book.Reserve(colliders.Count);
        solids.EnsureCapacity(colliders.Count);
        FindPairs();
        Resolve();
        book.CollectEnds(stepIndex);
        book.Dispatch();
    }

    /// <summary>Every collider the ray enters within <paramref name="maxDistance"/>, nearest first.</summary>
    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = ~0)
    {
        hitBuffer.Clear();
        RaycastAll(ray, hitBuffer, maxDistance, layerMask);
        return hitBuffer.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the hits, nearest first; allocates nothing once warm.</summary>
    public void RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = ~0)
    {
        results.Clear();
        var origin = ray.Origin;
        var dir = ray.Direction;
        var len = dir.Length();
        if (!(len > 1e-9f) || !(maxDistance >= 0f) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return;
        dir /= len;
        // An infinite direction component normalises to NaN, which would "hit" everything at distance NaN.
        if (!float.IsFinite(dir.X + dir.Y + dir.Z)) return;
        registry.ResolveBodies();
        var inverse = Vector3.One / dir;
        var hitTriggers = QueriesHitTriggers;
        foreach (var c in CollectionsMarshal.AsSpan(colliders))
        {
            if ((c.LayerBit & layerMask) == 0 || (c.IsTrigger && !hitTriggers)) continue;
            c.UpdateShape();
            ref readonly var shape = ref c.Shape;
            float t;
            Vector3 normal;
            // An unturned box is its own bounds, so the exact test alone does for it.
            if (!shape.AxisAligned && !shape.RayMeetsBounds(origin, inverse)) continue;
            if (shape.Kind == ShapeKind3D.Terrain)
            {
                if (c is not TerrainCollider { Terrain: { } terrain }) continue;
                t = TerrainMath.Raycast(terrain, shape, origin, dir, maxDistance, out normal);
            }
            else
            {
                t = shape.Raycast(origin, dir, out normal);
            }
            if (!(t >= 0f) || t > maxDistance) continue;
            results.Add(new RaycastHit(c, origin + dir * t, normal, t));
        }
        SortByDistance(results);
    }

    /// <summary>
    /// Sorts by distance, ties by the earlier-registered collider, through one key per hit: the
    /// distance's bits (which order like the distances, as they are never negative) above the
    /// collider's id. Hits that already come in order, as colliders registered front to back do, are
    /// left where they are.
    /// </summary>
    private void SortByDistance(List<RaycastHit> results)
    {
        var n = results.Count;
        if (n < 2) return;
        if (sortKeys.Length < n)
        {
            sortKeys = new ulong[Math.Max(n, sortKeys.Length * 2)];
            sortOrder = new int[sortKeys.Length];
            sortScratch = new RaycastHit[sortKeys.Length];
        }
        var hits = CollectionsMarshal.AsSpan(results);
        var keys = sortKeys.AsSpan(0, n);
        var sorted = true;
        for (var i = 0; i < n; i++)
        {
            // + 0f turns -0 into +0, which must tie with it.
            var bits = BitConverter.SingleToUInt32Bits(hits[i].Distance + 0f);
            keys[i] = ((ulong)bits << 32) | (uint)hits[i].Collider.Id;
            if (i > 0 && keys[i] < keys[i - 1]) sorted = false;
        }
        if (sorted) return;
        var order = sortOrder.AsSpan(0, n);
        for (var i = 0; i < n; i++) order[i] = i;
        keys.Sort(order);
        var src = sortScratch.AsSpan(0, n);
        hits.CopyTo(src);
        for (var i = 0; i < n; i++) hits[i] = src[order[i]];
    }

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0)
    {
        RaycastAll(ray, hitBuffer, maxDistance, layerMask);
        hit = hitBuffer.Count > 0 ? hitBuffer[0] : default;
        return hitBuffer.Count > 0;
    }

    void IColliderHost<Collider>.Add(Collider c)
    {
        if (!registry.Add(c)) return;
        c.UpdateShape();
        sweepDirty = true;
    }

    void IColliderHost<Collider>.Remove(Collider c)
    {
        if (!registry.Remove(c)) return;
        sweepDirty = true;
        book.DropAllOf(c);
    }

    void IBodyHost<Rigidbody3D>.AddBody(Rigidbody3D body) => registry.AddBody(body);

    void IBodyHost<Rigidbody3D>.RemoveBody(Rigidbody3D body) => registry.RemoveBody(body);

    private void Integrate(float dt)
    {
        foreach (var b in bodies)
        {
            var v = b.Velocity;
            if (b.IsDynamic && b.UseGravity)
            {
                v += Gravity * dt;
                b.Velocity = v;
            }
            if (v != Vector3.Zero) b.Transform.Position += v * dt;
        }
    }

    private void PrepareBroadPhase()
    {
        if (sweepDirty)
        {
            sweep.Clear();
            terrains.Clear();
            foreach (var c in colliders)
                if (c.IsTerrain) terrains.Add(c);
                else sweep.Add(c);
            sweepDirty = false;
        }
        foreach (var c in colliders) c.UpdateShape();
        Sweep.Sort<Collider, Rigidbody3D>(sweep);
    }

    private void FindPairs()
    {
        for (var i = 0; i < sweep.Count; i++)
        {
            var a = sweep[i];
            var maxX = a.Shape.Max.X + ContactSkin;
            for (var j = i + 1; j < sweep.Count; j++)
            {
                var b = sweep[j];
                if (b.Shape.Min.X > maxX) break;
                if (!Qualifies(a, b, out var trigger) || !a.Shape.BoundsOverlap(b.Shape, ContactSkin)) continue;
                var (first, second) = a.Id < b.Id ? (a, b) : (b, a);
                Record(first, second, trigger, Collide3D.Test(first.Shape, second.Shape));
            }
        }
        foreach (var t in terrains)
        {
            if (t is not TerrainCollider { Terrain: { } terrain } || t.Shape.Kind != ShapeKind3D.Terrain) continue;
            foreach (var c in sweep)
            {
                if (!Qualifies(c, t, out var trigger) || !c.Shape.BoundsOverlap(t.Shape, ContactSkin)) continue;
                var m = TerrainMath.Test(terrain, c.Shape);
                if (c.Id < t.Id) Record(c, t, trigger, m);
                else Record(t, c, trigger, new Manifold3D { Depth = m.Depth, Normal = -m.Normal, Point = m.Point });
            }
        }
    }

    private static bool Qualifies(Collider a, Collider b, out bool trigger)
    {
        trigger = a.IsTrigger || b.IsTrigger;
        if (a.SceneObject == b.SceneObject || (a.Body != null && a.Body == b.Body)) return false;
        return trigger || a.Body != null || b.Body != null;
    }

    /// <summary>Books an overlap test of a and b (a registered first); <paramref name="m"/>'s normal moves a out of b.</summary>
    private void Record(Collider a, Collider b, bool trigger, Manifold3D m)
    {
        var key = Pair.KeyOf(a.Id, b.Id);
        var pair = book.Find(key, trigger);
        if (pair == null)
        {
            if (m.Depth <= 0f) return;
            pair = book.Open(a, b, key, trigger);
            book.Add(pair);
            book.Begins.Add(pair);
            if (!trigger) pair.SetContact(a.Body?.Velocity ?? Vector3.Zero, b.Body?.Velocity ?? Vector3.Zero, m.Point, m.Normal);
        }
        else
        {
            if (m.Depth <= (trigger ? 0f : -ContactSkin)) return;
            if (trigger) book.Stays.Add(pair);
        }
        pair.LastStep = stepIndex;
        if (!trigger && m.Depth > 0f) solids.Add(new Solid(pair, m));
    }

    private void Resolve()
    {
        foreach (var s in solids)
        {
            var ba = s.Pair.First.Body;
            var bb = s.Pair.Second.Body;
            var dynA = ba is { IsDynamic: true };
            var dynB = bb is { IsDynamic: true };
            if (!dynA && !dynB) continue;
            var (wa, wb) = PushOut.Shares(ba, dynA, bb, dynB);
            var n = s.M.Normal;
            // Terrain depths are vertical, so the terrain pushes straight up.
            var push = s.Pair.First.IsTerrain || s.Pair.Second.IsTerrain ? Vector3.UnitY * MathF.Sign(n.Y) : n;
            if (dynA) AddPush(ba!, push * (s.M.Depth * wa));
            if (dynB) AddPush(bb!, -push * (s.M.Depth * wb));
            var rel = (ba?.Velocity ?? Vector3.Zero) - (bb?.Velocity ?? Vector3.Zero);
            var vn = Vector3.Dot(rel, n);
            if (vn < 0f)
            {
                if (dynA) ba!.Velocity -= n * (vn * wa);
                if (dynB) bb!.Velocity += n * (vn * wb);
            }
        }
        solids.Clear();
        foreach (var b in pushed) b.Transform.Position += b.PushMax + b.PushMin;
        pushed.Clear();
    }

    private void AddPush(Rigidbody3D body, Vector3 push)
    {
        if (PushOut.FirstThisStep(body, stepIndex, pushed))
        {
            body.PushMax = Vector3.Zero;
            body.PushMin = Vector3.Zero;
        }
        body.PushMax = Vector3.Max(body.PushMax, push);
        body.PushMin = Vector3.Min(body.PushMin, push);
    }

    private static void SendSide(Pair p, Collider own, Collider other, bool first, PairCall call)
    {
        var bodyObject = own.Body?.SceneObject;
        if (p.Trigger)
        {
            switch (call)
            {
                case PairCall.Begin:
                    Listeners.Send<ITrigger3DListener, Collider>(own.SceneObject, bodyObject, static (l, o) => l.OnTriggerBegin3D(o), other);
                    break;
                case PairCall.Stay:
                    Listeners.Send<ITriggerStay3DListener, Collider>(own.SceneObject, bodyObject, static (l, o) => l.OnTriggerStay3D(o), other);
                    break;
                default:
                    Listeners.Send<ITrigger3DListener, Collider>(own.SceneObject, bodyObject, static (l, o) => l.OnTriggerEnd3D(o), other);
                    break;
            }
            return;
        }
        var collision = first ? p.ForFirst : p.ForSecond;
        if (collision == null) return;
        if (call == PairCall.Begin) Listeners.Send<IContact3DListener, Collision3D>(own.SceneObject, bodyObject, static (l, c) => l.OnContactBegin3D(c), collision);
        else if (call == PairCall.End) Listeners.Send<IContact3DListener, Collision3D>(own.SceneObject, bodyObject, static (l, c) => l.OnContactEnd3D(c), collision);
    }

    private sealed class Book : PairBook<Collider, Pair>
    {
        // The sides' views of solid contacts, shared by the pairs: trigger pairs need none.
        private readonly Pool<Collision3D> views = new(static () => new Collision3D());

        protected override Pair Create() => new(views);

        protected override void SendSide(Pair pair, Collider own, Collider other, bool first, PairCall call) =>
            PhysicsWorld3D.SendSide(pair, own, other, first, call);
    }

    private sealed class Pair(Pool<Collision3D> views) : ViewedContactPair<Collider, Rigidbody3D, Vector3, Collision3D>(views)
    {
        /// <summary>Fills both sides' views of a solid contact that begins, from the sides' velocities before any push.</summary>
        public void SetContact(Vector3 firstVelocity, Vector3 secondVelocity, Vector3 point, Vector3 normal) =>
            SetViews(secondVelocity - firstVelocity, firstVelocity - secondVelocity, point, normal, -normal);
    }

    private readonly record struct Solid(Pair Pair, Manifold3D M);
}
