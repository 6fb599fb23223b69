using System.Numerics;

using Quillmere.Platform.Core;

namespace Quillmere.Platform.Physics;

/// <summary>
/// The 2D world of one engine, stepped once per fixed step after the components' physics step. A
/// step: integrate bodies (see <see cref="Rigidbody2D"/>); take every collider's shape from its
/// transform; find overlapping pairs (a grid for colliders without a moving body, a sweep along x for
/// the rest); push dynamic bodies out of solid colliders; then make the calls, all after the world has
/// settled: first the ends of contacts of colliders that were disabled or destroyed since the last
/// step, then the ends of this step, then the begins, each group ordered by the pair's colliders in
/// order of registration, and within a pair the earlier-registered side first.
/// Which pairs report: any overlap with a trigger on either side reports trigger begin and end, with or
/// without bodies; two solid colliders make a contact (reported and pushed apart) only when at least
/// one belongs to a dynamic body. Colliders of one body, or of one object, never meet, nor do colliders
/// on a pair of layers set apart with <see cref="IgnoreLayerCollision"/>. A collider's
/// velocity is its body's (zero without a body or for a static body). There is no continuous
/// detection: a body moving further than a collider's thickness in one step may pass through it.
/// Main thread only.
/// </summary>
public sealed class PhysicsWorld2D : IPhysicsSimulation, IColliderHost<Collider2D>, IBodyHost<Rigidbody2D>
{
    /// <summary>Gap up to which a touching solid contact still counts as lasting.</summary>
    public const float ContactSkin = 0.01f;

    private const float OneWaySlack = 0.05f;

    private readonly ColliderRegistry<Collider2D, Rigidbody2D> registry = new();
    private readonly List<Collider2D> colliders;
    private readonly List<Rigidbody2D> bodies;
    private readonly FixedGrid2D grid = new();
    private readonly List<Collider2D> sweep = new();
    private readonly List<Collider2D> fixedList = new();
    private readonly List<Collider2D> fixedTriggers = new();
    private readonly List<Collider2D> candidates = new();
    private readonly List<FixedPair> fixedPairs = new();
    private readonly Book book = new();
    private readonly List<Solid> solids = new();
    private readonly List<Rigidbody2D> pushed = new();
    private readonly int[] ignoredLayers = new int[32];
    private int stepIndex;
    private int queryStamp;
    private float stepLength = 0.02f;

    // Bumped by anything that can change what two still colliders make of each other: one joining
    // or leaving, a still shape changing, a collider turning trigger or changing layer, bodies
    // re-resolved, layer pairs set apart or joined again.
    private int fixedVersion;
    private int fixedVersionSeen = -1;

    internal PhysicsWorld2D()
    {
        colliders = registry.Colliders;
        bodies = registry.Bodies;
    }

    /// <summary>World units per second squared; scaled per body by its gravity scale.</summary>
    public Vector2 Gravity { get; set; } = new(0f, -9.81f);

    /// <summary>Whether the overlap queries return triggers.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Number of steps simulated so far.</summary>
    public int StepCount => stepIndex;

    /// <summary>Colliders taking part, in no particular order.</summary>
    public int ColliderCount => colliders.Count;

    /// <summary>Pairs currently touching or overlapping (solid contacts and trigger overlaps).</summary>
    public int PairCount => book.Pairs.Count;

    public void Simulate(float step)
    {
        stepIndex++;
        stepLength = step;
        ResolveBodies();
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

    /// <summary>
    /// Makes colliders on layers <paramref name="a"/> and <paramref name="b"/> (0..31) pass through each
    /// other without contacts or trigger calls (or meet again). Pairs already touching end in the next step.
    /// </summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        fixedVersion++;
        a &= 31;
        b &= 31;
        if (ignore)
        {
            ignoredLayers[a] |= 1 << b;
            ignoredLayers[b] |= 1 << a;
        }
        else
        {
            ignoredLayers[a] &= ~(1 << b);
            ignoredLayers[b] &= ~(1 << a);
        }
    }

    public bool GetIgnoreLayerCollision(int a, int b) => (ignoredLayers[a & 31] & (1 << (b & 31))) != 0;

    /// <summary>The first collider (in order of registration) containing the point, or null; allocates nothing.</summary>
    public Collider2D? OverlapPoint(Vector2 point, int layerMask = ~0) => Overlapping(PointProbe(point), layerMask, pointOnly: true, null);

    public Collider2D? OverlapBox(Vector2 center, Vector2 size, float angleDegrees = 0f, int layerMask = ~0) =>
        Overlapping(BoxProbe(center, size, angleDegrees), layerMask, pointOnly: false, null);

    public Collider2D? OverlapCircle(Vector2 center, float radius, int layerMask = ~0) =>
        Overlapping(CircleProbe(center, radius), layerMask, pointOnly: false, null);

    /// <summary>Every collider containing the point, in order of registration.</summary>
    public List<Collider2D> OverlapPointAll(Vector2 point, int layerMask = ~0) => All(PointProbe(point), layerMask, pointOnly: true);

    public List<Collider2D> OverlapBoxAll(Vector2 center, Vector2 size, float angleDegrees = 0f, int layerMask = ~0) =>
        All(BoxProbe(center, size, angleDegrees), layerMask, pointOnly: false);

    public List<Collider2D> OverlapCircleAll(Vector2 center, float radius, int layerMask = ~0) =>
        All(CircleProbe(center, radius), layerMask, pointOnly: false);

    void IColliderHost<Collider2D>.Add(Collider2D c)
    {
        if (!registry.Add(c)) return;
        fixedVersion++;
        c.UpdateShape();
    }

    void IColliderHost<Collider2D>.Remove(Collider2D c)
    {
        if (!registry.Remove(c)) return;
        fixedVersion++;
        c.InSweep = false;
        grid.Remove(c);
        book.DropAllOf(c);
    }

    void IBodyHost<Rigidbody2D>.AddBody(Rigidbody2D body) => registry.AddBody(body);

    void IBodyHost<Rigidbody2D>.RemoveBody(Rigidbody2D body) => registry.RemoveBody(body);

    private void ResolveBodies()
    {
        if (registry.ResolveBodies()) fixedVersion++;
    }

    private void Integrate(float dt)
    {
        foreach (var b in bodies)
        {
            if (b.BodyType == RigidbodyType2D.Static) continue;
            var v = b.Velocity;
            if (b.BodyType == RigidbodyType2D.Dynamic)
            {
                v += Gravity * (b.GravityScale * dt);
                b.Velocity = v;
            }
            var t = b.Transform;
            if (v != Vector2.Zero)
            {
                var p = t.Position;
                t.Position = new Vector3(p.X + v.X * dt, p.Y + v.Y * dt, p.Z);
            }
            if (!b.FreezeRotation && b.AngularVelocity != 0f)
                t.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, b.AngularVelocity * dt * MathF.PI / 180f) * t.Rotation);
        }
    }

    private void PrepareBroadPhase()
    {
        fixedList.Clear();
        fixedTriggers.Clear();
        foreach (var c in colliders)
        {
            c.UpdateShape();
            // A query may have rebuilt the shape since the last step; the flag keeps that change.
            var changed = c.ShapeChanged;
            c.ShapeChanged = false;
            if (c.Moving)
            {
                if (c.InGrid)
                {
                    grid.Remove(c);
                    fixedVersion++;
                }
                continue;
            }
            var layer = c.SceneObject.Layer;
            c.StillChanged = changed;
            if (changed || c.SeenTrigger != c.IsTrigger || c.SeenLayer != layer)
            {
                c.SeenTrigger = c.IsTrigger;
                c.SeenLayer = layer;
                fixedVersion++;
            }
            fixedList.Add(c);
            if (c.IsTrigger) fixedTriggers.Add(c);
        }
        if (grid.NeedsResizeFor(fixedList.Count))
        {
            grid.Resize(fixedList);
        }
        else
        {
            foreach (var c in fixedList)
            {
                if (!c.InGrid)
                {
                    grid.Insert(c);
                    fixedVersion++;
                }
                // A still collider whose shape did not change covers the same cells as before.
                else if (c.StillChanged) grid.Update(c);
            }
        }

        // The sweep list keeps its order between steps: drop who left it, add who joined, then sort.
        var write = 0;
        for (var read = 0; read < sweep.Count; read++)
        {
            var c = sweep[read];
            if (!c.InSweep) continue;
            if (!c.Registered || !c.Moving)
            {
                c.InSweep = false;
                continue;
            }
            sweep[write++] = c;
        }
        sweep.RemoveRange(write, sweep.Count - write);
        foreach (var c in colliders)
            if (c.Moving && !c.InSweep)
            {
                c.InSweep = true;
                sweep.Add(c);
            }
        Sweep.Sort<Collider2D, Rigidbody2D>(sweep);
    }

    private void FindPairs()
    {
        for (var i = 0; i < sweep.Count; i++)
        {
            var a = sweep[i];
            var maxX = a.Shape.MaxX + ContactSkin;
            for (var j = i + 1; j < sweep.Count; j++)
            {
                var b = sweep[j];
                if (b.Shape.MinX > maxX) break;
                Consider(a, b);
            }
        }
        foreach (var a in sweep) QueryFixed(a, null);
        if (fixedVersion == fixedVersionSeen)
        {
            // Nothing still has changed since the last step: still triggers overlap exactly as they did.
            // The key is kept with the pair, as a pair object that parted may be in use for two others.
            foreach (var (pair, key) in fixedPairs)
                if (book.Pairs.TryGetValue(key, out var current) && current == pair) pair.LastStep = stepIndex;
            return;
        }
        fixedPairs.Clear();
        foreach (var a in fixedTriggers) QueryFixed(a, a);
        fixedVersionSeen = fixedVersion;
    }

    private void QueryFixed(Collider2D a, Collider2D? fixedTrigger)
    {
        candidates.Clear();
        var s = a.Shape;
        grid.Query(s.MinX - ContactSkin, s.MinY - ContactSkin, s.MaxX + ContactSkin, s.MaxY + ContactSkin, ++queryStamp, candidates, fixedList);
        foreach (var b in candidates)
        {
            if (b == a) continue;
            // Two still triggers meet once, from the earlier-registered one.
            if (fixedTrigger != null && b.IsTrigger && b.Id < a.Id) continue;
            var kept = Consider(a, b);
            if (fixedTrigger != null && kept != null) fixedPairs.Add(new FixedPair(kept, kept.Key));
        }
    }

    /// <summary>Finds, starts or keeps the pair of two colliders; returns it when it lasts this step.</summary>
    private Pair? Consider(Collider2D a, Collider2D b)
    {
        if (a.SceneObject == b.SceneObject || (a.Body != null && a.Body == b.Body)) return null;
        if ((ignoredLayers[a.SceneObject.Layer & 31] & b.LayerBit) != 0) return null;
        var trigger = a.IsTrigger || b.IsTrigger;
        if (!trigger && !(a.Body is { IsDynamic: true } || b.Body is { IsDynamic: true })) return null;
        if (!a.Shape.BoundsOverlap(b.Shape, ContactSkin)) return null;
        if (a.Id > b.Id) (a, b) = (b, a);
        var m = Collide2D.Test(a.Shape, b.Shape);
        var key = Pair.KeyOf(a.Id, b.Id);
        var pair = book.Find(key, trigger);
        if (pair == null)
        {
            if (m.Depth <= 0f) return null;
            pair = book.Open(a, b, key, trigger);
            if (!trigger && (a.OneWay || b.OneWay))
                pair.Ignored = (a.OneWay && !ComesFromAbove(a, b, -m.Normal, m.Depth)) || (b.OneWay && !ComesFromAbove(b, a, m.Normal, m.Depth));
            book.Add(pair);
            if (!pair.Ignored)
            {
                book.Begins.Add(pair);
                if (!trigger) pair.SetContact(Velocity(a), Velocity(b), m.Point, m.Normal);
            }
        }
        else if (m.Depth <= (trigger || pair.Ignored ? 0f : -ContactSkin))
        {
            return null;
        }
        pair.LastStep = stepIndex;
        if (!trigger && !pair.Ignored && m.Depth > 0f) solids.Add(new Solid(pair, m));
        return pair;
    }

    /// <summary>Whether <paramref name="mover"/> lands on one-way <paramref name="platform"/> from above.</summary>
    private bool ComesFromAbove(Collider2D platform, Collider2D mover, Vector2 outOfPlatform, float depth)
    {
        var up = platform.Shape.AxisY;
        if (Vector2.Dot(outOfPlatform, up) < 0.5f) return false;
        var along = Vector2.Dot(Velocity(mover) - Velocity(platform), up);
        if (along > 1e-3f) return false;
        return depth <= -along * stepLength + OneWaySlack;
    }

    private static Vector2 Velocity(Collider2D c) => c.Body?.ContactVelocity ?? Vector2.Zero;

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
            if (dynA) AddPush(ba!, n * (s.M.Depth * wa));
            if (dynB) AddPush(bb!, -n * (s.M.Depth * wb));
            var rel = (ba?.ContactVelocity ?? Vector2.Zero) - (bb?.ContactVelocity ?? Vector2.Zero);
            var vn = Vector2.Dot(rel, n);
            if (vn < 0f)
            {
                if (dynA) ba!.Velocity -= n * (vn * wa);
                if (dynB) bb!.Velocity += n * (vn * wb);
            }
        }
        solids.Clear();
        foreach (var b in pushed)
        {
            var d = b.PushMax + b.PushMin;
            var p = b.Transform.Position;
            b.Transform.Position = new Vector3(p.X + d.X, p.Y + d.Y, p.Z);
        }
        pushed.Clear();
    }

    private void AddPush(Rigidbody2D body, Vector2 push)
    {
        if (PushOut.FirstThisStep(body, stepIndex, pushed))
        {
            body.PushMax = Vector2.Zero;
            body.PushMin = Vector2.Zero;
        }
        body.PushMax = Vector2.Max(body.PushMax, push);
        body.PushMin = Vector2.Min(body.PushMin, push);
    }

    private static void SendSide(Pair p, Collider2D own, Collider2D other, bool first, PairCall call)
    {
        // 2D pairs book no stays.
        if (call == PairCall.Stay) return;
        var begin = call == PairCall.Begin;
        var bodyObject = own.Body?.SceneObject;
        if (p.Trigger)
        {
            if (begin) Listeners.Send<ITrigger2DListener, Collider2D>(own.SceneObject, bodyObject, static (l, o) => l.OnTriggerBegin2D(o), other);
            else Listeners.Send<ITrigger2DListener, Collider2D>(own.SceneObject, bodyObject, static (l, o) => l.OnTriggerEnd2D(o), other);
            return;
        }
        var contact = first ? p.ForFirst : p.ForSecond;
        if (contact == null) return;
        if (begin) Listeners.Send<IContact2DListener, Contact2D>(own.SceneObject, bodyObject, static (l, c) => l.OnContactBegin2D(c), contact);
        else Listeners.Send<IContact2DListener, Contact2D>(own.SceneObject, bodyObject, static (l, c) => l.OnContactEnd2D(c), contact);
    }

    private static Shape2D PointProbe(Vector2 point) => Shape2D.Disc(point, Vector2.UnitX, 0f);

    private static Shape2D CircleProbe(Vector2 center, float radius) => Shape2D.Disc(center, Vector2.UnitX, MathF.Abs(radius));

    private static Shape2D BoxProbe(Vector2 center, Vector2 size, float angleDegrees)
    {
        var rad = angleDegrees * MathF.PI / 180f;
        var axis = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        return Shape2D.Box(center, axis, Vector2.Abs(size) * 0.5f);
    }

    private List<Collider2D> All(Shape2D probe, int layerMask, bool pointOnly)
    {
        var found = new List<Collider2D>();
        Overlapping(probe, layerMask, pointOnly, found);
        found.Sort(static (x, y) => x.Id.CompareTo(y.Id));
        return found;
    }

    /// <summary>Adds every collider the probe meets to <paramref name="found"/>, or without a list returns the earliest-registered one.</summary>
    private Collider2D? Overlapping(Shape2D probe, int layerMask, bool pointOnly, List<Collider2D>? found)
    {
        ResolveBodies();
        Collider2D? first = null;
        foreach (var c in colliders)
        {
            if ((c.LayerBit & layerMask) == 0 || (c.IsTrigger && !QueriesHitTriggers)) continue;
            c.UpdateShape();
            var hit = pointOnly ? c.Shape.Contains(probe.Center) : c.Shape.BoundsOverlap(probe, 0f) && Collide2D.Test(c.Shape, probe).Depth >= 0f;
            if (!hit) continue;
            found?.Add(c);
            if (first == null || c.Id < first.Id) first = c;
        }
        return first;
    }

    /// <summary>Two colliders that overlap or touch, First registered before Second.</summary>
    private sealed class Book : PairBook<Collider2D, Pair>
    {
        // The sides' views of solid contacts, shared by the pairs: trigger pairs need none.
        private readonly Pool<Contact2D> views = new(static () => new Contact2D());

        protected override Pair Create() => new(views);

        // A pair a one-way collider let through told nobody of its begin, so it owes no end.
        protected override bool ReportsEnd(Pair pair) => !pair.Ignored;

        protected override void SendSide(Pair pair, Collider2D own, Collider2D other, bool first, PairCall call) =>
            PhysicsWorld2D.SendSide(pair, own, other, first, call);
    }

    private sealed class Pair(Pool<Contact2D> views) : ViewedContactPair<Collider2D, Rigidbody2D, Vector2, Contact2D>(views)
    {
        /// <summary>A one-way collider let the other pass; nothing is reported until they part.</summary>
        public bool Ignored { get; set; }

        /// <summary>Fills both sides' views of a solid contact that begins, from the sides' velocities before any push.</summary>
        public void SetContact(Vector2 firstVelocity, Vector2 secondVelocity, Vector2 point, Vector2 normal) =>
            SetViews(secondVelocity - firstVelocity, firstVelocity - secondVelocity, point, normal, -normal);

        protected override void OnStart()
        {
            base.OnStart();
            Ignored = false;
        }
    }

    private readonly record struct Solid(Pair Pair, Manifold2D M);

    private readonly record struct FixedPair(Pair Pair, long Key);
}
