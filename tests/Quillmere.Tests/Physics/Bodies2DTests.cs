/*
 * Steps small scenes through the physics engine and checks where bodies end up: on one-way
 * platforms, after positions are written by hand, after a change of body type, and when two bodies
 * overlap. Mover and Platform build the scenes, and a Recorder on the mover collects its contacts.
 * SceneObjects are not handed an engine, so a test creates its Engine first, then the objects,
 * then calls StepFrames. The expected numbers follow from box sizes, the 0.02 step and gravity of
 * 9.81.
 */
using System.Numerics;

using Quillmere.Platform.Core;
using Quillmere.Platform.Physics;

namespace Quillmere.Tests.Physics;

/// <summary>
/// Sharing a named xUnit collection keeps these tests from running in parallel with others in it,
/// which matters because new objects find their engine without being given one.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class Bodies2DTests
{
    /// <summary>
    /// Seconds per step, so 50 steps make one second.
    /// </summary>
    private const float Step = 0.02f;

    /// <summary>
    /// Makes a body with a box of 0.5 a side, so its faces lie 0.25 from its position. Rotation is
    /// frozen to keep the box upright, which the expected resting heights rely on.
    /// </summary>
    private static (SceneObject Object, Rigidbody2D Body, Recorder Recorder) Mover(string name, Vector2 at, Vector2 velocity, float gravity = 1f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(at, 0);
        var r = o.AddComponent<Recorder>();
        var b = o.AddComponent<Rigidbody2D>(b =>
        {
            b.Velocity = velocity;
            b.GravityScale = gravity;
            b.FreezeRotation = true;
        });
        o.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(0.5f, 0.5f));
        return (o, b, r);
    }

    /// <summary>
    /// Makes a platform without a rigid body. The default box is 0.4 thick, so its top is 0.2 above
    /// its position, and a mover rests on it at 0.2 + 0.25 = 0.45. The angle is in degrees.
    /// </summary>
    private static SceneObject Platform(Vector2 at, bool oneWay, Vector2? size = null, float angle = 0f)
    {
        var o = new SceneObject("Platform");
        o.Transform.Position = new Vector3(at, 0);
        o.Transform.EulerAngles = new Vector3(0, 0, angle);
        o.AddComponent<BoxCollider2D>(c =>
        {
            c.Size = size ?? new Vector2(3, 0.4f);
            c.OneWay = oneWay;
        });
        return o;
    }

    /// <summary>
    /// NaN in the final height column means that the height is not checked for that row.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, bool, float, float> OneWayCases => new()
    {
        // name, start, velocity, one-way, expected final y (after 40 steps, ±0.1), expected contacts
        { "falls onto it from above", new Vector2(0, 1.5f), Vector2.Zero, true, 0.45f, 1 },
        { "jumps up through it", new Vector2(0, -1f), new Vector2(0, 9), true, float.NaN, 0 },
        { "walks in from the side", new Vector2(-3f, 0), new Vector2(8, 0), true, float.NaN, 0 },
        { "solid platform blocks the jump", new Vector2(0, -1f), new Vector2(0, 9), false, float.NaN, 1 },
    };

    [Theory]
    [MemberData(nameof(OneWayCases))]
    public void OneWayPlatformsAreSolidOnlyFromAbove(string name, Vector2 start, Vector2 velocity, bool oneWay, float finalY, float contacts)
    {
        _ = name;
        using var engine = new Engine();
        // The sideways row runs without gravity so that the box stays level with the platform and
        // meets its side. At 8 units/s for 0.8 s it gets from -3 to 3.4.
        var sideways = velocity.X != 0;
        var (mover, body, recorder) = Mover("M", start, velocity, sideways ? 0f : 1f);
        Platform(Vector2.Zero, oneWay);
        // Heights are kept for each step because the end position alone would not show how high
        // the body got.
        var ys = new List<float>();
        for (var i = 0; i < 40; i++)
        {
            engine.StepFrames(1, Step);
            ys.Add(mover.Transform.Position.Y);
        }
        Assert.Equal((int)contacts, recorder.Contacts.Count);
        if (!float.IsNaN(finalY)) Assert.Equal(finalY, mover.Transform.Position.Y, 0.02f);
        if (name == "jumps up through it")
        {
            // It rises above the platform and then lands on it from above: the second pass is solid.
            Assert.True(ys.Max() > 2f);
            // After 40 steps (0.8 s) the jump is still going up, near 3.1. The 80 further steps
            // leave time for the fall back onto the platform.
            engine.StepFrames(80, Step);
            Assert.Single(recorder.Contacts);
            Assert.Equal(0.45f, mover.Transform.Position.Y, 0.02f);
        }
        if (sideways) Assert.True(mover.Transform.Position.X > 2f, "passed through the side");
        // Blocked by the underside at -0.2, the body's centre stops about -0.45. The limit of -0.4
        // leaves a little room.
        if (name == "solid platform blocks the jump") Assert.True(ys.Max() < -0.4f);
        _ = body;
    }

    [Fact]
    public void OneWayFollowsThePlatformsUpAxis()
    {
        using var engine = new Engine();
        // Turned upside down, "above" is below: a body rising from below lands on its underside.
        var (mover, _, recorder) = Mover("M", new Vector2(0, -1f), new Vector2(0, 6), gravity: 0f);
        Platform(Vector2.Zero, oneWay: true, angle: 180f);
        // At 6 units/s the 0.55 up to the platform takes about five steps. The rest of the 30 show
        // that the body stays there and begins no second contact.
        engine.StepFrames(30, Step);
        Assert.Single(recorder.Contacts);
        Assert.Equal(-0.45f, mover.Transform.Position.Y, 0.02f);
    }

    [Fact]
    public void WrittenPositionsAreKeptAndTeleportsIntoWallsArePushedOut()
    {
        using var engine = new Engine();
        // Starts exactly at resting height. The log lines read receiver<other, and the mover has
        // the scene's one Recorder, so just its side appears.
        var (mover, body, recorder) = Mover("M", new Vector2(0, 0.45f), Vector2.Zero);
        Platform(Vector2.Zero, oneWay: false, size: new Vector2(20, 0.4f));
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(5, 1, 0);
        wall.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(1, 2));
        engine.StepFrames(10, Step);
        Assert.Equal(new[] { "contact M<Platform" }, recorder.Log);

        // Walking: game code writes the position every frame; the body keeps it (and still rests).
        for (var i = 1; i <= 10; i++)
        {
            // Keeps the height the physics gave and writes x alone, so the body goes on resting
            // while it is moved.
            var p = mover.Transform.Position;
            mover.Transform.Position = new Vector3(i * 0.1f, p.Y, 0);
            engine.StepFrames(1, Step);
            Assert.Equal(i * 0.1f, mover.Transform.Position.X, 4);
        }
        Assert.Equal(0.45f, mover.Transform.Position.Y, 0.02f);

        // Teleported 0.2 into the wall's left face: the next step pushes it out to x = 4.25.
        mover.Transform.Position = new Vector3(4.45f, 0.45f, 0);
        // The wall is 1 wide at x = 5, so its left face is at 4.5. Less the body's half width of
        // 0.25 that gives 4.25.
        engine.StepFrames(1, Step);
        Assert.Equal(4.25f, mover.Transform.Position.X, 2);
        Assert.Equal(new[] { "contact M<Platform", "contact M<Wall" }, recorder.Log);

        // Teleported far away: both contacts end.
        mover.Transform.Position = new Vector3(-50, 10, 0);
        body.Velocity = Vector2.Zero;
        engine.StepFrames(1, Step);
        Assert.Equal(new[] { "contact M<Platform", "contact M<Wall", "uncontact M<Platform", "uncontact M<Wall" }, recorder.Log);
    }

    [Fact]
    public void KinematicPlatformThatBecomesDynamicFalls()
    {
        using var engine = new Engine();
        var (platform, body, _) = Mover("P", new Vector2(0, 5), Vector2.Zero);
        // Changed before the first step, so gravity never gets to move the body while it is
        // kinematic.
        body.BodyType = RigidbodyType2D.Kinematic;
        engine.StepFrames(50, Step);
        Assert.Equal(5f, platform.Transform.Position.Y, 4);

        body.BodyType = RigidbodyType2D.Dynamic;
        // Speed is raised before position in a step, so the fall adds up to 9.81 × 0.02² × (50 ×
        // 51 / 2), about 5.00.
        engine.StepFrames(50, Step);
        // One second of free fall from rest at 9.81: about 4.9 down (semi-implicit steps fall a little more).
        Assert.InRange(5f - platform.Transform.Position.Y, 4.9f, 5.1f);

        // The body is still falling at nearly 10 units/s when it turns static, so an unchanged
        // height shows that static bodies ignore their velocity.
        body.BodyType = RigidbodyType2D.Static;
        var y = platform.Transform.Position.Y;
        engine.StepFrames(10, Step);
        Assert.Equal(y, platform.Transform.Position.Y, 4);
    }

    [Fact]
    public void GravityScaleKinematicVelocityAndRotation()
    {
        using var engine = new Engine();
        // The five bodies stand 10 apart so that they can't touch, and one second of stepping
        // serves for them together.
        var (floaty, _, _) = Mover("F", Vector2.Zero, new Vector2(1, 0), gravity: 0f);
        var (heavy, _, _) = Mover("H", new Vector2(10, 0), Vector2.Zero, gravity: 2f);
        var (kin, kinBody, _) = Mover("K", new Vector2(20, 0), new Vector2(0, 2));
        kinBody.BodyType = RigidbodyType2D.Kinematic;
        var (spinner, spinBody, _) = Mover("S", new Vector2(30, 0), Vector2.Zero, gravity: 0f);
        // Mover freezes rotation, so the spinner has to be released. The frozen body gets the same
        // angular velocity and must stay at 0 degrees.
        spinBody.FreezeRotation = false;
        spinBody.AngularVelocity = 90f;
        var (frozen, frozenBody, _) = Mover("Z", new Vector2(40, 0), Vector2.Zero, gravity: 0f);
        frozenBody.AngularVelocity = 90f;
        engine.StepFrames(50, Step);
        Assert.Equal(1f, floaty.Transform.Position.X, 0.001f);
        Assert.Equal(0f, floaty.Transform.Position.Y);
        Assert.InRange(-heavy.Transform.Position.Y, 9.8f, 10.2f);
        Assert.Equal(2f, kin.Transform.Position.Y, 3);
        Assert.Equal(90f, spinner.Transform.EulerAngles.Z, 0.02f);
        Assert.Equal(0f, frozen.Transform.EulerAngles.Z, 3);
    }

    [Fact]
    public void TwoDynamicBodiesShareThePushByMass()
    {
        using var engine = new Engine();
        // The centres are 0.4 apart and the half widths add up to 0.5, which gives the overlap of
        // 0.1. Split by masses 1 and 3, the light body moves 0.075 and the heavy one 0.025.
        var (light, lightBody, _) = Mover("L", new Vector2(-0.2f, 0), Vector2.Zero, gravity: 0f);
        var (heavy, heavyBody, _) = Mover("H", new Vector2(0.2f, 0), Vector2.Zero, gravity: 0f);
        heavyBody.Mass = 3f;
        engine.StepFrames(1, Step);
        // 0.1 of overlap: the light body moves three quarters of it.
        Assert.Equal(-0.275f, light.Transform.Position.X, 3);
        Assert.Equal(0.225f, heavy.Transform.Position.X, 3);
        _ = lightBody;
    }
}
