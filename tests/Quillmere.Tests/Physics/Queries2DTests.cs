/*
 * Checks that 2D point, box and circle queries, and 3D rays after a radius change, use the shapes
 * as they are at the moment of the call. Scenery lays out four colliders whose rotation, scale,
 * offset or parent makes their world shape differ from their own settings. No test here steps the
 * engine, so a query must itself pick up changes made since the last one.
 */
using System.Numerics;

using Quillmere.Platform.Core;
using Quillmere.Platform.Physics;

namespace Quillmere.Tests.Physics;

[Collection(EngineCollection.Name)]
public sealed class Queries2DTests
{
    /// <summary>
    /// The diamond's edge satisfies |x| + |y| = 1.414, so 0.6 + 0.6 is inside and 1.2 + 1.2 is not.
    /// The child sits at parent (10, 2) plus local (0.5, 0) plus collider offset (0, 1), which is
    /// (10.5, 3).
    /// </summary>
    public static TheoryData<string, Vector2, string> Points => new()
    {
        { "inside the turned box", new Vector2(0.6f, 0.6f), "Diamond" },
        // Inside the turned box's bounding box but outside the box itself.
        { "corner of the bounds", new Vector2(1.2f, 1.2f), "" },
        { "inside the scaled circle", new Vector2(5f, 1.9f), "Disc" },
        { "outside the scaled circle", new Vector2(5f, 2.1f), "" },
        { "trigger counts", new Vector2(-5f, 0f), "Zone" },
        { "child of a moved parent", new Vector2(10.5f, 3f), "Child" },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void OverlapPointSeesCurrentShapes(string name, Vector2 point, string expected)
    {
        _ = name;
        using var engine = new Engine();
        Scenery();
        var hit = Physics2D.OverlapPoint(point);
        Assert.Equal(expected, hit?.Name ?? "");
    }

    [Fact]
    public void OverlapBoxAndCircleHonourRotationLayersAndTriggers()
    {
        using var engine = new Engine();
        Scenery();
        // 0.117 off the diamond's edge: a square's corner reaches it (0.141), its side turned to face it (0.1) does not.
        var near = new Vector2(0.79f, 0.79f);
        Assert.Equal("Diamond", Physics2D.OverlapBox(near, new Vector2(0.2f, 0.2f))?.Name);
        Assert.Null(Physics2D.OverlapBox(near, new Vector2(0.2f, 0.2f), 45f));
        // The point is 0.117 from the edge, so a radius of 0.15 reaches it and 0.1 falls short.
        Assert.Equal("Diamond", Physics2D.OverlapCircle(near, 0.15f)?.Name);
        Assert.Null(Physics2D.OverlapCircle(near, 0.1f));
        // Results come in the order the colliders were made in Scenery. Parent has no collider and
        // does not appear.
        var all = Physics2D.OverlapCircleAll(Vector2.Zero, 20f).Select(c => c.Name).ToArray();
        Assert.Equal(new[] { "Diamond", "Disc", "Zone", "Child" }, all);
        // The mask holds one bit per layer, so 1 << 3 selects layer 3, where Disc alone is placed.
        Assert.Equal(new[] { "Disc" }, Physics2D.OverlapCircleAll(Vector2.Zero, 20f, layerMask: 1 << 3).Select(c => c.Name));
        Physics2D.For(engine).QueriesHitTriggers = false;
        Assert.Null(Physics2D.OverlapPoint(new Vector2(-5f, 0f)));
    }

    [Fact]
    public void ShapeSettingsChangedAfterAQueryAreSeen()
    {
        using var engine = new Engine();
        var o = new SceneObject("Box");
        var box = o.AddComponent<BoxCollider2D>();
        var probe = new Vector2(1.5f, 0);
        // This first miss also makes the world use the box before it changes, so a shape kept from
        // here would fail the checks that follow.
        Assert.Null(Physics2D.OverlapPoint(probe));
        box.Size = new Vector2(4, 1);
        Assert.NotNull(Physics2D.OverlapPoint(probe));
        box.Size = Vector2.One;
        box.Offset = new Vector2(1.5f, 0);
        Assert.NotNull(Physics2D.OverlapPoint(probe));
        // Scale applies to the offset too: the centre moves from 1.5 to 0.15 and the probe is left
        // far outside.
        o.Transform.LocalScale = new Vector3(0.1f, 1, 1);
        Assert.Null(Physics2D.OverlapPoint(probe));

        var s3 = new SceneObject("Ball").AddComponent<SphereCollider>();
        var down = new Quillmere.Platform.Render.Ray(new Vector3(0, 10, 0), -Vector3.UnitY);
        Assert.Equal(9.5f, Physics3D.RaycastAll(down)[0].Distance, 0.001f);
        s3.Radius = 2f;
        Assert.Equal(8f, Physics3D.RaycastAll(down)[0].Distance, 0.001f);
    }

    private static void Scenery()
    {
        var diamond = new SceneObject("Diamond");
        diamond.Transform.EulerAngles = new Vector3(0, 0, 45);
        diamond.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(2, 2));
        var disc = new SceneObject("Disc") { Layer = 3 };
        disc.Transform.Position = new Vector3(5, 0, 0);
        // A circle stays round under uneven scale and takes the larger factor, so its radius
        // becomes 2 along y as well.
        disc.Transform.LocalScale = new Vector3(2, 1, 1);
        disc.AddComponent<CircleCollider2D>(c => c.Radius = 1f);
        var zone = new SceneObject("Zone");
        zone.Transform.Position = new Vector3(-5, 0, 0);
        zone.AddComponent<BoxCollider2D>(c => c.IsTrigger = true);
        var parent = new SceneObject("Parent");
        var child = new SceneObject("Child", parent);
        child.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
        child.AddComponent<BoxCollider2D>(c => c.Offset = new Vector2(0, 1));
        // Moved after the collider was added, without a physics step in between.
        parent.Transform.Position = new Vector3(10, 2, 0);
    }
}
