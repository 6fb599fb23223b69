/*
 * Checks which pairs of colliders report contacts or triggers, in what order, and with what data.
 * Box builds the objects, and their Recorders write to one shared list, so a test can compare the
 * order of calls across objects. A line reads kind receiver<other: "trigger A<B" is A being told
 * of B. Tests create the Engine before the objects and then step it. Creation order matters,
 * because the expected logs have the earlier object of a pair hear first.
 */
using System.Numerics;

using Quillmere.Platform.Core;
using Quillmere.Platform.Physics;

namespace Quillmere.Tests.Physics;

/// <summary>
/// In the same xUnit collection as the other engine tests, so they run one after another and not
/// side by side.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class Contact2DTests
{
    private const float Step = 0.02f;

    /// <summary>
    /// With body "none" the object has a collider and no rigid body. The defaults are a unit box
    /// and no gravity, so a body without velocity stays put unless something pushes it.
    /// </summary>
    private static SceneObject Box(string name, List<string> log, Vector2 at, string body = "none", bool trigger = false, Vector2? size = null, float gravity = 0f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(at, 0);
        o.AddComponent<Recorder>(r => r.Log = log);
        if (body != "none")
            o.AddComponent<Rigidbody2D>(b =>
            {
                // Ignoring case lets the tables write "dynamic" for Dynamic.
                b.BodyType = Enum.Parse<RigidbodyType2D>(body, ignoreCase: true);
                b.GravityScale = gravity;
            });
        o.AddComponent<BoxCollider2D>(c =>
        {
            c.IsTrigger = trigger;
            c.Size = size ?? Vector2.One;
        });
        return o;
    }

    /// <summary>
    /// The rows follow one rule: a trigger on either side gives "trigger", even with no body at
    /// all; two solid colliders give "contact" if at least one side is dynamic, and otherwise
    /// nothing.
    /// </summary>
    public static TheoryData<string, bool, string, bool, string> Matrix => new()
    {
        // A body, A trigger, B body, B trigger, expected report.
        { "none", false, "none", false, "nothing" },
        { "none", true, "none", false, "trigger" },
        { "none", true, "none", true, "trigger" },
        { "static", false, "static", false, "nothing" },
        { "static", false, "kinematic", false, "nothing" },
        { "kinematic", false, "kinematic", false, "nothing" },
        { "kinematic", false, "none", false, "nothing" },
        { "dynamic", false, "none", false, "contact" },
        { "dynamic", false, "static", false, "contact" },
        { "dynamic", false, "kinematic", false, "contact" },
        { "dynamic", false, "dynamic", false, "contact" },
        { "none", false, "dynamic", false, "contact" },
        { "dynamic", true, "none", false, "trigger" },
        { "kinematic", false, "static", true, "trigger" },
        { "dynamic", false, "dynamic", true, "trigger" },
    };

    [Theory]
    [MemberData(nameof(Matrix))]
    public void PairsReportByBodyAndTriggerKind(string bodyA, bool triggerA, string bodyB, bool triggerB, string expected)
    {
        using var engine = new Engine();
        var log = new List<string>();
        // Two unit boxes 0.4 apart overlap from the start, so a pair that can report does so in
        // the first step.
        Box("A", log, new Vector2(0, 0.4f), bodyA, triggerA);
        Box("B", log, Vector2.Zero, bodyB, triggerB);
        // The steps after the first would show a begin reported twice or an end reported too
        // early, since the log is compared whole.
        engine.StepFrames(3, Step);
        var want = expected == "nothing" ? Array.Empty<string>() : new[] { $"{expected} A<B", $"{expected} B<A" };
        Assert.Equal(want, log);
    }

    /// <summary>
    /// The last column is the body's vertical velocity minus the platform's. Where gravity acts,
    /// one step of it is added before the contact is found: -5 - 9.81 × 0.02 = -5.1962. The rising
    /// platform gives 0 - 3 = -3.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, float> Velocities => new()
    {
        // A body falls onto a still platform: the platform sees it coming down.
        { "falling onto still", new Vector2(0, -5), Vector2.Zero, -5f - 9.81f * Step },
        // A rising kinematic platform meets a hovering body: relative motion is still downwards.
        { "platform rising", Vector2.Zero, new Vector2(0, 3), -3f },
        // Hitting the platform from below: upwards.
        { "from below", new Vector2(0, 4), Vector2.Zero, 4f - 9.81f * Step },
    };

    [Theory]
    [MemberData(nameof(Velocities))]
    public void RelativeVelocityIsOtherMinusOwn(string name, Vector2 bodyVelocity, Vector2 platformVelocity, float platformSeesY)
    {
        _ = name;
        using var engine = new Engine();
        var log = new List<string>();
        // The body starts 0.95 from the platform on the side it will hit. Two unit boxes touch at
        // 1, so they already overlap by 0.05 and meet in the first step.
        var above = bodyVelocity.Y <= 0;
        var body = Box("Body", log, new Vector2(0, above ? 0.95f : -0.95f), "dynamic", gravity: above || bodyVelocity.Y > 0 ? 1f : 0f);
        body.GetComponent<Rigidbody2D>()!.Velocity = bodyVelocity;
        // Together with the branch below this settles the gravity: 1 in the rows with a still
        // platform, 0 when the platform rises, so that the body hovers.
        if (platformVelocity == Vector2.Zero) body.GetComponent<Rigidbody2D>()!.GravityScale = bodyVelocity == Vector2.Zero ? 0f : 1f;
        var platform = Box("Platform", log, Vector2.Zero, platformVelocity == Vector2.Zero ? "none" : "kinematic");
        if (platformVelocity != Vector2.Zero)
        {
            body.GetComponent<Rigidbody2D>()!.GravityScale = 0f;
            platform.GetComponent<Rigidbody2D>()!.Velocity = platformVelocity;
        }
        engine.StepFrames(2, Step);

        var onPlatform = Assert.Single(platform.GetComponent<Recorder>()!.Contacts);
        var onBody = Assert.Single(body.GetComponent<Recorder>()!.Contacts);
        // The two sides see the same motion with opposite signs.
        Assert.Equal(platformSeesY, onPlatform.RelativeVelocity.Y, 3);
        Assert.Equal(-platformSeesY, onBody.RelativeVelocity.Y, 3);
        Assert.Same(platform, onBody.OtherObject);
        Assert.Same(body.GetComponent<BoxCollider2D>(), onPlatform.Other);
        // The normal points from the other side towards the receiver.
        Assert.Equal(above ? 1f : -1f, onBody.Normal.Y, 3);
        Assert.Equal(-onBody.Normal.Y, onPlatform.Normal.Y, 3);
    }

    [Fact]
    public void FallingBodyLandsAndABounceSetInTheContactCallIsKept()
    {
        using var engine = new Engine();
        var log = new List<string>();
        var body = Box("Body", log, new Vector2(0, 3), "dynamic", gravity: 1f);
        var platform = Box("Platform", log, Vector2.Zero, size: new Vector2(4, 0.5f));
        var rb = body.GetComponent<Rigidbody2D>()!;
        // The drop of 2.25 takes about 34 steps. The rest of the 100 show that the body lies still
        // without beginning a new contact.
        engine.StepFrames(100, Step);
        // Resting on top: bottom of the body at the platform's top, and no more than one begin.
        Assert.Equal(0.75f, body.Transform.Position.Y, 1);
        Assert.Equal(new[] { "contact Body<Platform", "contact Platform<Body" }, log);
        // Not compared with zero: a resting body may still carry a step's worth of gravity, about
        // -0.2.
        Assert.True(rb.Velocity.Y <= 0f && rb.Velocity.Y > -0.5f);

        // A bounce: the platform sets the body's upward speed on contact begin.
        platform.GetComponent<Recorder>()!.OnContact = c =>
        {
            // Acts when the other side is coming down relative to the platform and has a rigid
            // body. The sideways speed is kept.
            if (c.RelativeVelocity.Y <= 0f && c.OtherRigidbody is { } other) other.Velocity = new Vector2(other.Velocity.X, 6f);
        };
        // Lifting the body off ends the first contact, so landing again counts as a new one and
        // calls the handler.
        body.Transform.Position = new Vector3(0, 2, 0);
        var heights = new List<float>();
        // 70 steps take in the fall, the bounce and its peak near step 55, but stop before the
        // second landing near step 86, which would add a third contact.
        for (var i = 0; i < 70; i++)
        {
            engine.StepFrames(1, Step);
            heights.Add(body.Transform.Position.Y);
        }
        // Falling 1.25 takes about 25 steps; the bounce at 6 units/s lifts it about 1.8 above the platform.
        Assert.Equal(2, platform.GetComponent<Recorder>()!.Contacts.Count);
        // The peak is 0.75 + 6² / (2 × 9.81), about 2.58. The first 30 heights belong to the fall
        // and the start of the bounce.
        Assert.InRange(heights.Skip(30).Max(), 2.3f, 2.7f);
    }

    [Fact]
    public void TriggersEndBeforeBeginsAndEachIsReportedOnce()
    {
        using var engine = new Engine();
        var log = new List<string>();
        // Two still triggers with a small gap; a body moving right crosses from the first to the second
        // within one step.
        Box("T1", log, new Vector2(0, 0), trigger: true);
        // T1 ends at 0.5 and T2 begins at 0.55. The mover is 0.1 wide and goes 0.2 a step, so one
        // step takes it from 0.4, inside T1, to 0.6, inside T2 and clear of T1.
        Box("T2", log, new Vector2(1.05f, 0), trigger: true);
        var mover = Box("M", log, new Vector2(-1.2f, 0), "kinematic", size: new Vector2(0.1f, 0.1f));
        mover.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(10, 0);
        engine.StepFrames(40, Step);
        // The middle row is the crossing step: the ends for T1 come before the begins for T2. The
        // 40 steps carry the mover well past T2, so its end is in the log too.
        Assert.Equal(new[]
        {
            "trigger T1<M", "trigger M<T1",
            "untrigger T1<M", "untrigger M<T1", "trigger T2<M", "trigger M<T2",
            "untrigger T2<M", "untrigger M<T2",
        }, log);
    }

    [Fact]
    public void StillTriggersMeetWithoutBodiesInRegistrationOrder()
    {
        using var engine = new Engine();
        var log = new List<string>();
        var done = new List<string>();
        var marked = new HashSet<string>();
        // Two spawn points at one place and a wall; the first to hear of the other marks both done.
        Box("Wall", log, new Vector2(3, 0));
        var s1 = Box("S1", log, Vector2.Zero, trigger: true, size: new Vector2(0.2f, 0.2f));
        var s2 = Box("S2", log, Vector2.Zero, trigger: true, size: new Vector2(0.2f, 0.2f));
        var s3 = Box("S3", log, new Vector2(3, 0), trigger: true, size: new Vector2(0.2f, 0.2f));
        foreach (var s in new[] { s1, s2 })
            s.GetComponent<Recorder>()!.OnTrigger = other =>
            {
                // Looks for the other's mark before setting its own. S1 is called first and finds
                // none, so it places; S2 then finds S1 marked.
                done.Add(marked.Contains(other.Name) ? s.Name + " sees done" : s.Name + " places");
                marked.Add(s.Name);
            };
        // Destroys the object in the middle of its own callback, to show that the remaining
        // reports of the step still go out.
        s3.GetComponent<Recorder>()!.OnTrigger = other => Component.Destroy(s3);
        engine.StepFrames(3, Step);
        // S3 destroyed itself in its begin call: the wall hears the end within the same step.
        Assert.Equal(new[] { "trigger Wall<S3", "trigger S3<Wall", "trigger S1<S2", "trigger S2<S1", "untrigger Wall<S3" }, log);
        // The order of the calls decides which of the two places, so game code with this pattern
        // depends on it staying the same.
        Assert.Equal(new[] { "S1 places", "S2 sees done" }, done);
        Assert.True(s3.IsDestroyed);
    }

    [Fact]
    public void DeactivatingDestroyingOrDisablingEndsContacts()
    {
        using var engine = new Engine();
        var log = new List<string>();
        var zone = Box("Zone", log, Vector2.Zero, trigger: true, size: new Vector2(5, 5));
        var a = Box("A", log, new Vector2(-1, 0), "dynamic");
        var b = Box("B", log, new Vector2(1, 0), "dynamic");
        engine.StepFrames(2, Step);
        // Two pairs, each told to both sides. A and B are a unit apart and don't touch each other.
        Assert.Equal(4, log.Count);
        log.Clear();

        a.SetActive(false);
        engine.StepFrames(1, Step);
        // A is inactive by the time the contact ends, so the zone alone is told.
        Assert.Equal(new[] { "untrigger Zone<A" }, log);
        log.Clear();
        a.SetActive(true);
        engine.StepFrames(1, Step);
        // Coming back counts as a new contact, with the zone first because it was made first.
        Assert.Equal(new[] { "trigger Zone<A", "trigger A<Zone" }, log);
        log.Clear();

        // A disabled collider's own object is still active, so both sides hear the end.
        b.GetComponent<BoxCollider2D>()!.Enabled = false;
        engine.StepFrames(1, Step);
        Assert.Equal(new[] { "untrigger Zone<B", "untrigger B<Zone" }, log);
        log.Clear();

        // B's collider is still disabled, so A is the one left to hear of the zone's end.
        Component.Destroy(zone);
        engine.StepFrames(2, Step);
        Assert.Equal(new[] { "untrigger A<Zone" }, log);
        // No pair may outlive its colliders in the engine's list.
        Assert.Equal(0, Physics2D.For(engine).PairCount);
    }

    [Fact]
    public void ChildCollidersReportToTheirObjectAndToTheBodyHolder()
    {
        using var engine = new Engine();
        var log = new List<string>();
        var holder = new SceneObject("Holder");
        holder.AddComponent<Recorder>(r => r.Log = log);
        // The body sits on the parent, which has no collider of its own. The children's colliders
        // count as parts of this body, which is what lets them make contact with a wall that has
        // none.
        holder.AddComponent<Rigidbody2D>(b => b.GravityScale = 0f);
        var child = new SceneObject("Child", holder);
        child.AddComponent<Recorder>(r => r.Log = log);
        child.AddComponent<CircleCollider2D>();
        var other = new SceneObject("Child2", holder);
        // This child has no Recorder, so its contact shows up in the log through the holder and
        // the wall alone.
        other.AddComponent<BoxCollider2D>();
        // The wall's left face is at 0.1, close enough to overlap both children at the origin.
        Box("Wall", log, new Vector2(0.6f, 0));
        engine.StepFrames(2, Step);
        // The second child's box overlaps the wall too: contacts per collider, children of one body never meet.
        Assert.Equal(new[]
        {
            "contact Child<Wall", "contact Holder<Wall", "contact Wall<Child",
            "contact Holder<Wall", "contact Wall<Child2",
        }, log);
    }

    [Fact]
    public void ThrowingListenerIsLoggedAndOthersStillRun()
    {
        using var engine = new Engine();
        var log = new List<string>();
        using var capture = Log.Capture();
        var zone = Box("Zone", log, Vector2.Zero, trigger: true);
        zone.GetComponent<Recorder>()!.OnTrigger = _ => throw new InvalidOperationException("boom");
        // A second Recorder on the same object. The log then has "trigger Zone<A" twice: once from
        // the recorder whose handler throws, which has written its line by then, and once from
        // this one.
        zone.AddComponent<Recorder>(r => r.Log = log);
        Box("A", log, Vector2.Zero, "dynamic");
        engine.StepFrames(1, Step);
        Assert.Equal(new[] { "trigger Zone<A", "trigger Zone<A", "trigger A<Zone" }, log);
        // The exception doesn't come out of StepFrames; it shows up as an error line in the
        // captured log.
        Assert.Contains(capture.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("boom"));
    }
}
