/*
 * Exercises 3D contacts, triggers, terrain and camera rays through a running engine. Each test
 * creates the engine first, then builds objects with Thing or MakeTerrain, advances the world by
 * fixed steps and compares the shared Recorder log, the stored collision records or the ray hits.
 * Log order matters: in these scenes the object made first is told first in its pair, so
 * reordering the creation calls changes the expected lists. Ray tests need no step after the
 * objects are built.
 */
using System.Numerics;

using Quillmere.Platform.Core;
using Quillmere.Platform.Physics;
using Quillmere.Platform.Render;

namespace Quillmere.Tests.Physics;

[Collection(EngineCollection.Name)]
public sealed class Physics3DTests
{
    private const float Step = 0.02f;

    /// <summary>
    /// Makes a recorded object with a unit box or a sphere of radius 0.5. The body string picks no
    /// body for "none" and a kinematic one for "kinematic"; any other text gives a dynamic body.
    /// Gravity starts off, so a test that wants a fall must turn it on itself.
    /// </summary>
    private static SceneObject Thing(string name, List<string> log, Vector3 at, string body = "none", bool trigger = false, bool sphere = false)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.AddComponent<Recorder>(r => r.Log = log);
        if (body != "none")
            o.AddComponent<Rigidbody3D>(b =>
            {
                b.IsKinematic = body == "kinematic";
                b.UseGravity = false;
            });
        if (sphere) o.AddComponent<SphereCollider>(c => c.IsTrigger = trigger);
        else o.AddComponent<BoxCollider>(c => c.IsTrigger = trigger);
        return o;
    }

    /// <summary>
    /// Two solid colliders need at least one body to report a contact, and a kinematic one is
    /// enough, even against another kinematic one. A trigger on either side turns the report into a
    /// trigger call and needs no body at all.
    /// </summary>
    public static TheoryData<string, bool, string, bool, string> Matrix => new()
    {
        { "none", false, "none", false, "nothing" },
        { "none", true, "none", false, "trigger" },
        { "kinematic", false, "none", false, "contact" },
        { "dynamic", false, "none", false, "contact" },
        { "kinematic", false, "kinematic", false, "contact" },
        { "none", false, "dynamic", true, "trigger" },
    };

    [Theory]
    [MemberData(nameof(Matrix))]
    public void PairsReportByBodyAndTriggerKind(string bodyA, bool triggerA, string bodyB, bool triggerB, string expected)
    {
        using var engine = new Engine();
        var log = new List<string>();
        // The sphere's lowest point is at y 0.1 and the box's top at 0.5, so the pair overlaps
        // from the start. Three steps must still give just one begin call for each side, and no
        // end call.
        Thing("A", log, new Vector3(0, 0.6f, 0.2f), bodyA, triggerA, sphere: true);
        Thing("B", log, Vector3.Zero, bodyB, triggerB);
        engine.StepFrames(3, Step);
        var want = expected == "nothing" ? Array.Empty<string>() : new[] { $"{expected} A<B", $"{expected} B<A" };
        Assert.Equal(want, log);
    }

    [Fact]
    public void FallingSphereLandsOnABoxWithACollisionRecord()
    {
        using var engine = new Engine();
        var log = new List<string>();
        var ball = Thing("Ball", log, new Vector3(0, 3, 0), "dynamic", sphere: true);
        ball.GetComponent<Rigidbody3D>()!.UseGravity = true;
        var floor = Thing("Floor", log, Vector3.Zero);
        // Scaling y by 1 leaves the floor's top at 0.5, so a ball of radius 0.5 comes to rest with
        // its centre at y 1.
        floor.Transform.LocalScale = new Vector3(10, 1, 10);
        engine.StepFrames(100, Step);
        Assert.Equal(1f, ball.Transform.Position.Y, 0.02f);
        Assert.Equal(new[] { "contact Ball<Floor", "contact Floor<Ball" }, log);
        // This is the floor's own record, so its signs are seen from the floor: the velocity is
        // the ball's relative to the floor, and the normal points down, from the ball into the
        // floor.
        var seen = Assert.Single(floor.GetComponent<Recorder>()!.Collisions);
        Assert.Same(ball, seen.OtherObject);
        Assert.True(seen.RelativeVelocity.Y < -5f, "the ball was coming down at the floor");
        Assert.Equal(-1f, seen.Normal.Y, 0.001f);
        Assert.InRange(seen.Point.Y, 0.4f, 0.6f);

        // Velocity set to zero stays zero for a body without gravity.
        var rb = ball.GetComponent<Rigidbody3D>()!;
        rb.UseGravity = false;
        rb.Velocity = Vector3.Zero;
        // The later comparison is exact, so ten more steps must add neither drift nor a leftover
        // push while the ball still touches the floor.
        var at = ball.Transform.Position;
        engine.StepFrames(10, Step);
        Assert.Equal(at, ball.Transform.Position);
    }

    [Fact]
    public void TriggerBeginStayEndInOrderAndDeactivationEndsContacts()
    {
        using var engine = new Engine();
        var log = new List<string>();
        var gate = Thing("Gate", log, Vector3.Zero, trigger: true);
        gate.GetComponent<Recorder>()!.RecordStay = true;
        // Scaled to radius 0.1, the boat has its front at x -0.52, just short of the gate's face
        // at -0.5. At 2.5 units a second it moves 0.05 per step, so the first step brings the
        // begin calls and the next two one stay call each. Only the gate records stays.
        var boat = Thing("Boat", log, new Vector3(-0.62f, 0, 0), "kinematic", sphere: true);
        boat.Transform.LocalScale = new Vector3(0.2f);
        boat.GetComponent<Rigidbody3D>()!.Velocity = new Vector3(2.5f, 0, 0);
        engine.StepFrames(3, Step);
        Assert.Equal(new[] { "trigger Gate<Boat", "trigger Boat<Gate", "stay Gate<Boat", "stay Gate<Boat" }, log);
        log.Clear();
        // The gate, still active, hears the end once although two steps run. The deactivated boat
        // gets no call of its own.
        boat.SetActive(false);
        engine.StepFrames(2, Step);
        Assert.Equal(new[] { "untrigger Gate<Boat" }, log);
        log.Clear();
        boat.SetActive(true);
        // The boat is back, but a disabled collider takes part in neither contacts nor ray
        // queries, so the log stays empty and the ray through the gate passes.
        gate.GetComponent<BoxCollider>()!.Enabled = false;
        engine.StepFrames(2, Step);
        Assert.Empty(log);
        Assert.DoesNotContain(Physics3D.RaycastAll(new Ray(new Vector3(0, 5, 0), -Vector3.UnitY)), h => h.SceneObject == gate);
    }

    /// <summary>
    /// Builds a 20 by 20 terrain from nine samples, 10 units apart. Index 4 is the middle sample at
    /// world (0, 0): height 4 with the object at y -1 puts the hilltop at 3. Index 8 is the far
    /// corner (10, 10), at world height 1.
    /// </summary>
    private static Terrain MakeTerrain(out SceneObject terrainObject)
    {
        terrainObject = new SceneObject("Terrain");
        terrainObject.Transform.Position = new Vector3(-10, -1, -10);
        var terrain = terrainObject.AddComponent<Terrain>(t =>
        {
            t.Size = new Vector2(20, 20);
            // Row after row along z; x across.
            t.SetHeights(3, new float[] { 0, 0, 0, 0, 4, 0, 0, 0, 2 });
        });
        terrainObject.AddComponent<TerrainCollider>();
        return terrain;
    }

    /// <summary>
    /// Cells are split into triangles along the diagonal towards larger x and z. In the first cell,
    /// with three zero corners and one 4, the height is therefore 4 times the smaller fraction: at
    /// (-2.5, -5) the fractions are 0.75 and 0.5, giving 2, less 1 for the object's place.
    /// </summary>
    public static TheoryData<float, float, float> Heights => new()
    {
        // World (x, z) and height. Samples are 10 apart from (-10, -10), object at y = -1.
        { 0f, 0f, 3f },            // on the 4 sample
        { -5f, -5f, 1f },          // middle of the first cell's diagonal: half of 4
        { -2.5f, -5f, 1f },        // first cell, x-side triangle: 4 * 0.5 (bilinear would give 1.5)
        { -5f, -2.5f, 1f },        // first cell, z-side triangle: 4 * 0.5
        { 5f, 5f, 2f },            // diagonal of the last cell, between 4 and 2
        { 10f, 10f, 1f },          // corner sample 2
        { 30f, 0f, -1f },          // beyond the edge: clamped to the edge column of zeros
    };

    [Theory]
    [MemberData(nameof(Heights))]
    public void TerrainHeightBetweenSamplesAgreesWithRayHits(float x, float z, float height)
    {
        using var engine = new Engine();
        MakeTerrain(out _);
        var world = new Vector3(x, 0, z);
        Assert.True(Physics3D.TryGetTerrainHeight(world, out var h));
        var expected = height;
        Assert.Equal(expected, h, 0.001f);
        // Beyond the edge only the clamped height query is checked. The corner row at x 10 still
        // goes on to the ray test.
        if (x > 10f) return;
        var hits = Physics3D.RaycastAll(new Ray(new Vector3(x, 50, z), -Vector3.UnitY));
        var hit = Assert.Single(hits);
        Assert.Equal("Terrain", hit.SceneObject.Name);
        Assert.Equal(expected, hit.Point.Y, 0.001f);
        Assert.Equal(50f - expected, hit.Distance, 0.001f);
    }

    [Fact]
    public void ObjectsMeetTheTerrainObject()
    {
        using var engine = new Engine();
        var log = new List<string>();
        MakeTerrain(out var terrainObject);
        terrainObject.AddComponent<Recorder>(r => r.Log = log);
        var ball = Thing("Ball", log, new Vector3(0, 6, 0), "dynamic", sphere: true);
        ball.GetComponent<Rigidbody3D>()!.UseGravity = true;
        var canoe = Thing("Canoe", log, new Vector3(-5, 5, -5), "kinematic");
        var marker = Thing("Marker", log, new Vector3(-9, -0.8f, 9), trigger: true);
        // Rock has neither a body nor a trigger, so it stays silent like the bodiless solid pair
        // in Matrix. Its underside at -0.5 also clears the ground at -1.
        var rock = Thing("Rock", log, new Vector3(8, 0, -8));
        engine.StepFrames(1, Step);
        Assert.Equal(new[] { "trigger Terrain<Marker", "trigger Marker<Terrain" }, log);
        log.Clear();

        // Moving by transform into the hill: a contact, but nothing pushes a kinematic body.
        canoe.Transform.Position = new Vector3(-5, 1.2f, -5);
        engine.StepFrames(150, Step);
        Assert.Equal(new[] { "contact Terrain<Canoe", "contact Canoe<Terrain", "contact Terrain<Ball", "contact Ball<Terrain" }, log);
        Assert.Equal(1.2f, canoe.Transform.Position.Y, 0.0001f);
        // The ball rests with its lowest point on the hilltop (height 3).
        Assert.Equal(3.5f, ball.Transform.Position.Y, 0.05f);
        var seen = ball.GetComponent<Recorder>()!.Collisions.Single();
        Assert.Equal("Terrain", seen.OtherObject.Name);
        Assert.True(seen.RelativeVelocity.Y > 0f, "the terrain rises towards the falling ball");
        _ = marker;
        _ = rock;
    }

    [Fact]
    public void CameraRayReturnsEveryHitNearestFirst()
    {
        using var engine = new Engine();
        var log = new List<string>();
        var cam = new SceneObject("Cam");
        cam.Transform.Position = new Vector3(0, 0, -10);
        var camera = cam.AddComponent<Camera>(c => c.Orthographic = false);
        // Overlapping colliders along the view axis, made out of order.
        var back = Thing("Back", log, new Vector3(0, 0, 3));
        back.Transform.LocalScale = new Vector3(4, 4, 1);
        Thing("Front", log, new Vector3(0, 0, 0), sphere: true);
        var mid = Thing("Mid", log, new Vector3(0, 0, 0.3f));
        mid.Transform.EulerAngles = new Vector3(0, 45, 0);
        Thing("Zone", log, new Vector3(0, 0, 1), trigger: true);
        var off = Thing("Off", log, new Vector3(0, 0, -2));
        off.GetComponent<BoxCollider>()!.Enabled = false;
        Thing("Aside", log, new Vector3(3, 0, 0));
        // The ray starts inside this box, and a collider that contains the ray's origin is not
        // reported.
        Thing("Around", log, new Vector3(0, 0, -10));

        var hits = Physics3D.RaycastAllFromCamera(camera, new Vector2(640, 360));
        Assert.Equal(new[] { "Front", "Mid", "Zone", "Back" }, hits.Select(h => h.SceneObject.Name));
        Assert.Equal(9.5f, hits[0].Distance, 0.001f);
        Assert.Equal(-1f, hits[0].Normal.Z, 0.001f);
        // The turned box's nearest edge is half a diagonal in front of its centre.
        Assert.Equal(10.3f - MathF.Sqrt(0.5f), hits[1].Distance, 0.001f);
        Assert.Equal(12.5f, hits[3].Distance, 0.001f);
        Assert.Equal(new Vector3(0, 0, 2.5f), hits[3].Point);

        // A reach of 10 keeps Front at 9.5 and Mid at about 9.59, but cuts off Zone, whose front
        // face is 10.5 away.
        Assert.Equal(new[] { "Front", "Mid" }, Physics3D.RaycastAll(camera.ScreenPointToRay(new Vector2(640, 360)), 10f).Select(h => h.SceneObject.Name));
        // The setting belongs to this engine's world and stays off for the queries below, so Zone
        // is missing from the sideways ray as well.
        Physics3D.For(engine).QueriesHitTriggers = false;
        Assert.DoesNotContain(Physics3D.RaycastAllFromCamera(camera, new Vector2(640, 360)), h => h.SceneObject.Name == "Zone");
        // A pixel to the right of the centre passes beside everything but the wide back box.
        var side = Physics3D.RaycastAllFromCamera(camera, new Vector2(700, 360));
        Assert.Equal(new[] { "Back" }, side.Select(h => h.SceneObject.Name));
        Assert.Empty(Physics3D.RaycastAll(new Ray(Vector3.Zero, Vector3.Zero)));
    }
}
