/*
 * Keeps physics scenes busy and measures what their steps cost in managed memory. The two steady
 * tests share one plan: Thing builds objects that each carry a Bouncer, a local Run drives the
 * world by calling Simulate directly, 500 steps warm it up, and 400 more are measured between two
 * readings of the thread's allocation counter. Bouncer keeps the scene lively by throwing its body
 * up again on landing, and its counters prove that the measured steps had events in them. The last
 * test steps through the engine instead and uses a Recorder to compare contact views with values
 * copied during the callbacks.
 */
using System.Numerics;

using Quillmere.Platform.Core;
using Quillmere.Platform.Physics;
using Quillmere.Platform.Render;

namespace Quillmere.Tests.Physics;

/// <summary>
/// A world that keeps running the same kind of events, contacts and triggers beginning and ending,
/// colliders leaving and coming back, queries and ray casts, allocates nothing once it has run a while;
/// and the contact views it uses again carry each new contact's own values.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class SteadyStepTests
{
    private const float Step = 0.02f;

    /// <summary>Counts the calls it hears and bounces its body (or the body it meets) up on landing; allocates nothing.</summary>
    private sealed class Bouncer : Component, IContact2DListener, ITrigger2DListener, IContact3DListener, ITrigger3DListener, ITriggerStay3DListener
    {
        /// <summary>
        /// Running totals over the whole test, shared by the 2D and 3D callbacks. The tests
        /// subtract a reading taken after warm-up, so nothing has to reset them.
        /// </summary>
        public int Begins;
        public int Ends;
        public int Stays;

        public void OnContactBegin2D(Contact2D contact)
        {
            Begins++;
            // Relative velocity is the other side's minus its own, so a body falling at -3 onto a
            // still floor sees +3 and bounces, while one hitting something from below sees a
            // negative value and is left alone. X is kept, so bodies hop in place or drift on. A
            // collider without a body, such as the floor, fails the pattern and only counts.
            if (contact.OwnCollider.AttachedRigidbody is { } own && contact.RelativeVelocity.Y >= 0f) own.Velocity = new Vector2(own.Velocity.X, 5f);
        }

        public void OnContactEnd2D(Contact2D contact) => Ends++;

        public void OnTriggerBegin2D(Collider2D other) => Begins++;

        public void OnTriggerEnd2D(Collider2D other) => Ends++;

        public void OnContactBegin3D(Collision3D collision)
        {
            Begins++;
            if (collision.OwnCollider.AttachedRigidbody is { } own && collision.RelativeVelocity.Y >= 0f) own.Velocity = new Vector3(own.Velocity.X, 5f, own.Velocity.Z);
        }

        public void OnContactEnd3D(Collision3D collision) => Ends++;

        public void OnTriggerBegin3D(Collider other) => Begins++;

        public void OnTriggerEnd3D(Collider other) => Ends++;

        public void OnTriggerStay3D(Collider other) => Stays++;
    }

    /// <summary>
    /// Adds the Bouncer and files it in the list, because the tests sum their counts over that
    /// list; an object built another way would be missing from the totals. The caller adds the
    /// collider and any body afterwards.
    /// </summary>
    private static SceneObject Thing(string name, Vector3 at, List<Bouncer> bouncers)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        bouncers.Add(o.AddComponent<Bouncer>());
        return o;
    }

    [Fact]
    public void Steady2DStepsAllocateNothing()
    {
        using var engine = new Engine();
        var world = Physics2D.For(engine);
        var bouncers = new List<Bouncer>();
        Thing("Floor", new Vector3(0, -1, 0), bouncers).AddComponent<BoxCollider2D>(c => c.Size = new Vector2(30, 1));
        // A one-way ledge the bodies on the right jump up through and land on, and triggers they pass.
        Thing("Ledge", new Vector3(4, 1.2f, 0), bouncers).AddComponent<BoxCollider2D>(c =>
        {
            c.Size = new Vector2(6, 0.2f);
            c.OneWay = true;
        });
        for (var i = 0; i < 4; i++)
            Thing("Zone", new Vector3(-6 + i * 4, 1, 0), bouncers).AddComponent<BoxCollider2D>(c =>
            {
                c.Size = new Vector2(1.5f, 0.5f);
                c.IsTrigger = true;
            });
        var colliders = new List<Collider2D>();
        // Eight bodies stand at x = -7, -5, up to 7, each 0.3 higher than the last, so they do not
        // all land on the same step. Circles and boxes alternate to bring both shapes into the
        // contacts.
        for (var i = 0; i < 8; i++)
        {
            var body = Thing("Body", new Vector3(-7 + i * 2, 0.5f + i * 0.3f, 0), bouncers);
            body.AddComponent<Rigidbody2D>(b => b.FreezeRotation = true);
            colliders.Add(i % 2 == 0
                ? body.AddComponent<CircleCollider2D>(c => c.Radius = 0.3f)
                : body.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(0.5f, 0.6f)));
        }
        // Moves at 6 units a second, 0.12 a step, at the height of the zones. One crossing from -8
        // to 8 takes about 133 steps, so 400 steps give about three crossings past all four zones.
        var sweeper = Thing("Sweeper", new Vector3(-8, 1, 0), bouncers);
        var sweeperBody = sweeper.AddComponent<Rigidbody2D>(b =>
        {
            b.BodyType = RigidbodyType2D.Kinematic;
            b.Velocity = new Vector2(6, 0);
        });
        sweeper.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(0.3f, 0.3f));

        // Used for both the warm-up and the measurement, so the measured steps do the same work
        // the world has already settled into. Anything allocated in this loop counts against the
        // test too.
        void Run(int steps)
        {
            for (var i = 0; i < steps; i++)
            {
                // Back and forth through the triggers; one body's collider leaves the world and comes back.
                var x = sweeper.Transform.Position.X;
                // Turns only when past the edge and still heading outward. Testing the position
                // alone could flip the velocity again on the next step if the sweeper were still
                // outside, and leave it stuck there.
                if ((x > 8f && sweeperBody.Velocity.X > 0f) || (x < -8f && sweeperBody.Velocity.X < 0f)) sweeperBody.Velocity = -sweeperBody.Velocity;
                // Keyed to the world's own step count and not to i, so the rhythm carries on
                // across the two calls to Run. With one count per Simulate, the collider changes
                // state about eleven times in 400 steps.
                if (world.StepCount % 37 == 0) colliders[3].Enabled = !colliders[3].Enabled;
                world.Simulate(Step);
                // The answers are dropped because only the cost of asking matters here. The point
                // lies inside the floor and the circle is centred on the ledge, so both queries
                // have something to find.
                _ = world.OverlapPoint(new Vector2(0, -1));
                _ = world.OverlapCircle(new Vector2(4, 1.2f), 0.5f);
            }
        }

        // Ten simulated seconds for lists, pools and compiled code to reach their working size
        // before anything is measured.
        Run(500);
        // The sums use LINQ, which allocates, so they are taken before the first reading of the
        // counter and, further down, after the second.
        var begins = bouncers.Sum(b => b.Begins);
        var ends = bouncers.Sum(b => b.Ends);
        // This counter only grows, and a garbage collection does not lower it, so the difference
        // is exactly what this thread allocated. Work done on other threads would not show up in
        // it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Run(400);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The measured steps did begin and end contacts and triggers, many times over.
        Assert.InRange(bouncers.Sum(b => b.Begins) - begins, 40, int.MaxValue);
        Assert.InRange(bouncers.Sum(b => b.Ends) - ends, 40, int.MaxValue);
        // Exactly zero, with no tolerance: a single boxed value or closure anywhere in the 400
        // steps fails the test.
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Steady3DStepsAndRayCastsAllocateNothing()
    {
        using var engine = new Engine();
        var world = Physics3D.For(engine);
        var bouncers = new List<Bouncer>();
        Thing("Ground", new Vector3(0, -1, 0), bouncers).AddComponent<BoxCollider>(c => c.Size = new Vector3(30, 2, 30));
        for (var i = 0; i < 4; i++)
            Thing("Zone", new Vector3(-6 + i * 4, 1, 0), bouncers).AddComponent<BoxCollider>(c =>
            {
                c.Size = new Vector3(1.5f, 1f, 1.5f);
                c.IsTrigger = true;
            });
        var colliders = new List<Collider>();
        for (var i = 0; i < 8; i++)
        {
            var ball = Thing("Ball", new Vector3(-7 + i * 2, 0.6f + i * 0.3f, 0), bouncers);
            ball.AddComponent<Rigidbody3D>();
            colliders.Add(ball.AddComponent<SphereCollider>(c => c.Radius = 0.4f));
        }
        var sweeper = Thing("Sweeper", new Vector3(-8, 1, 0), bouncers);
        var sweeperBody = sweeper.AddComponent<Rigidbody3D>(b =>
        {
            b.IsKinematic = true;
            b.Velocity = new Vector3(6, 0, 0);
        });
        sweeper.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.3f, 0.3f, 0.3f));
        var hits = new List<RaycastHit>();
        // Starts 10 above the ground's top face at y = 0, between the balls that start at x = -1
        // and x = 1.
        var down = new Ray(new Vector3(0.5f, 10, 0), -Vector3.UnitY);
        // Runs at y = 1 through all four zones, which span 0.5 to 1.5 in height, and through the
        // sweeper.
        var along = new Ray(new Vector3(-20, 1, 0), Vector3.UnitX);

        // Run adds to this captured local, which is set back to zero after the warm-up so that
        // only measured casts count.
        var rayHits = 0;
        void Run(int steps)
        {
            for (var i = 0; i < steps; i++)
            {
                var x = sweeper.Transform.Position.X;
                if ((x > 8f && sweeperBody.Velocity.X > 0f) || (x < -8f && sweeperBody.Velocity.X < 0f)) sweeperBody.Velocity = -sweeperBody.Velocity;
                if (world.StepCount % 37 == 0) colliders[3].Enabled = !colliders[3].Enabled;
                world.Simulate(Step);
                // The same list is passed in on every step, so the results need no new list each
                // time.
                world.RaycastAll(along, hits);
                rayHits += hits.Count;
                if (world.Raycast(down, out _)) rayHits++;
            }
        }

        Run(500);
        var begins = bouncers.Sum(b => b.Begins);
        var ends = bouncers.Sum(b => b.Ends);
        var stays = bouncers.Sum(b => b.Stays);
        rayHits = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        Run(400);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.InRange(bouncers.Sum(b => b.Begins) - begins, 40, int.MaxValue);
        Assert.InRange(bouncers.Sum(b => b.Ends) - ends, 40, int.MaxValue);
        Assert.InRange(bouncers.Sum(b => b.Stays) - stays, 10, int.MaxValue);
        // Five hits a step on average, 2000 in all. The long ray's line crosses four zones and the
        // sweeper, and the short ray points at the ground.
        Assert.InRange(rayHits, 400 * 5, int.MaxValue);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void ContactViewUsedAgainDescribesTheNewContact()
    {
        using var engine = new Engine();
        var log = new List<string>();
        var seen = new List<(Contact2D View, string Other, float Vy, float Ny)>();
        var ends = new List<(Contact2D View, string Other, float Ny)>();
        var body = new SceneObject("Body");
        body.Transform.Position = new Vector3(0, 1, 0);
        // Without gravity the body meets each surface at exactly the speed set below, which lets
        // the test expect round values such as 3.
        var rb = body.AddComponent<Rigidbody2D>(b => b.GravityScale = 0f);
        body.AddComponent<BoxCollider2D>();
        body.AddComponent<Recorder>(r =>
        {
            r.Log = log;
            // Keeps the view itself and also copies its values at once. A later contact may reuse
            // the same view, so reading it after the run would not show what the callback saw.
            r.OnContact = c => seen.Add((c, c.OtherObject.Name, c.RelativeVelocity.Y, c.Normal.Y));
            r.OnContactEnd = c => ends.Add((c, c.OtherObject.Name, c.Normal.Y));
        });
        var floor = new SceneObject("Floor");
        floor.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(4, 0.5f));
        var roof = new SceneObject("Roof");
        roof.Transform.Position = new Vector3(0, 4, 0);
        roof.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(4, 0.5f));

        // Down onto the floor, up to the roof, then down again: three contacts, one at a time.
        rb.Velocity = new Vector2(0, -3);
        // At 3 units a second, 20 steps allow 1.2 units of travel, more than the 0.75 from the
        // body's centre to the floor's top, so the floor must stop it. The longer runs below leave
        // the same kind of margin.
        engine.StepFrames(20, Step);
        rb.Velocity = new Vector2(0, 3);
        engine.StepFrames(60, Step);
        rb.Velocity = new Vector2(0, -3);
        engine.StepFrames(80, Step);

        Assert.Equal(new[] { "Floor", "Roof", "Floor" }, seen.Select(s => s.Other));
        // Only two ends for three begins, since the body is still resting on the floor when the
        // run stops.
        Assert.Equal(new[] { "Floor", "Roof" }, ends.Select(e => e.Other));
        // Each begin saw its own contact: coming down the floor pushes up, going up the roof pushes down.
        Assert.Equal(new[] { 3f, -3f, 3f }, seen.Select(s => MathF.Round(s.Vy, 3)));
        Assert.Equal(new[] { 1f, -1f, 1f }, seen.Select(s => MathF.Round(s.Ny, 3)));
        // An end comes with the same view its begin did, still describing that contact.
        Assert.Same(seen[0].View, ends[0].View);
        Assert.Same(seen[1].View, ends[1].View);
        Assert.Equal(new[] { 1f, -1f }, ends.Select(e => MathF.Round(e.Ny, 3)));
        // The view of the contact that lasts describes it, whichever view it was before.
        Assert.Equal("Floor", seen[2].View.OtherObject.Name);
        Assert.Same(body.GetComponent<BoxCollider2D>(), seen[2].View.OwnCollider);
        Assert.Equal(1f, seen[2].View.Normal.Y, 3);
    }
}
