/*
 * Changes one thing in a settled 2D scene and checks which trigger events follow. Each row of
 * Changes supplies a label, an action on a Scene and the exact log lines expected. The test builds
 * the scene, steps it until the wall and zone overlap is logged, clears the log, applies the
 * action and steps again. Actions reach the objects only through the Scene they are given, so rows
 * stay independent of each other.
 */
using System.Numerics;

using Quillmere.Platform.Core;
using Quillmere.Platform.Physics;

namespace Quillmere.Tests.Physics;

/// <summary>
/// Colliders without a moving body that have sat unchanged for a while: a change made between two
/// steps, however it is made, is seen by the next step.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class StillColliders2DTests
{
    private const float Step = 0.02f;

    /// <summary>A still trigger zone Z over the wall W of a room R (a still body), and a far-off post P.</summary>
    public sealed class Scene
    {
        public required SceneObject Zone { get; init; }
        public required BoxCollider2D ZoneBox { get; init; }
        public required SceneObject Room { get; init; }
        public required Rigidbody2D RoomBody { get; init; }
        public required SceneObject Wall { get; init; }
        public required SceneObject Post { get; init; }
        public required PhysicsWorld2D World { get; init; }
    }

    /// <summary>
    /// An overlap logs two lines, one from each side. Growing the zone to 45 reaches x = 22.5, past
    /// the post at 20, and keeps the wall inside, so only the post's lines appear. Rows that expect
    /// an empty log demand that the overlap survives: neither an end nor a second begin may be
    /// logged when the wall's body changes in place.
    /// </summary>
    public static TheoryData<string, Action<Scene>, string[]> Changes => new()
    {
        { "the wall's parent moves away", s => s.Room.Transform.Position = new Vector3(0, 30, 0), new[] { "untrigger W<Z", "untrigger Z<W" } },
        { "the zone grows to reach the post", s => s.ZoneBox.Size = new Vector2(45, 1), new[] { "trigger P<Z", "trigger Z<P" } },
        // The query rebuilds the moved shape first; the step must still re-file it and see the new overlap.
        {
            "the post moves into the zone, then a query runs", s =>
            {
                // The query point at x = -0.7 lies outside the zone, whose edge is at -0.5, so
                // only the moved post can answer it.
                s.Post.Transform.Position = new Vector3(-0.3f, 0, 0);
                Assert.Equal("P", Physics2D.OverlapPoint(new Vector2(-0.7f, 0))?.Name);
            },
            new[] { "trigger P<Z", "trigger Z<P" }
        },
        { "the zone stops being a trigger", s => s.ZoneBox.IsTrigger = false, new[] { "untrigger W<Z", "untrigger Z<W" } },
        { "the wall moves to a layer set apart", s => s.Wall.Layer = 5, new[] { "untrigger W<Z", "untrigger Z<W" } },
        { "the layers are set apart", s => s.World.IgnoreLayerCollision(0, 4), new[] { "untrigger W<Z", "untrigger Z<W" } },
        { "another still body is added to the wall", s => s.Wall.AddComponent<Rigidbody2D>(b => b.BodyType = RigidbodyType2D.Static), Array.Empty<string>() },
        { "the room's still body starts to move, in place", s => s.RoomBody.BodyType = RigidbodyType2D.Kinematic, Array.Empty<string>() },
        {
            "the room's still body slides away", s =>
            {
                s.RoomBody.BodyType = RigidbodyType2D.Kinematic;
                // Ten steps of 0.02 at this speed lift the wall 10 units; it clears the zone after
                // 2.
                s.RoomBody.Velocity = new Vector2(0, 50);
            },
            new[] { "untrigger W<Z", "untrigger Z<W" }
        },
        { "nothing changes", _ => { }, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void ChangeBetweenStepsIsSeen(string name, Action<Scene> change, string[] expected)
    {
        // The name only labels the row in test results; the discard marks it as used.
        _ = name;
        using var engine = new Engine();
        var log = new List<string>();
        var room = new SceneObject("R");
        room.Transform.Position = new Vector3(-2, 0, 0);
        var roomBody = room.AddComponent<Rigidbody2D>(b => b.BodyType = RigidbodyType2D.Static);
        var wall = new SceneObject("W", room);
        // World x is -2 + 2.4 = 0.4, so the wall covers 0.15 to 0.65 and overlaps the zone, which
        // ends at 0.5. Being a child, it follows every move of the room.
        wall.Transform.LocalPosition = new Vector3(2.4f, 0, 0);
        wall.AddComponent<Recorder>(r => r.Log = log);
        wall.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(0.5f, 3));
        var post = new SceneObject("P") { Layer = 4 };
        post.Transform.Position = new Vector3(20, 0, 0);
        post.AddComponent<Recorder>(r => r.Log = log);
        post.AddComponent<BoxCollider2D>();
        var zone = new SceneObject("Z") { Layer = 4 };
        zone.AddComponent<Recorder>(r => r.Log = log);
        var box = zone.AddComponent<BoxCollider2D>(c =>
        {
            c.IsTrigger = true;
            c.Size = new Vector2(1, 1);
        });
        var world = Physics2D.For(engine);
        // Set before the first step, so the row that puts the wall on layer 5 has to change
        // nothing but the layer.
        world.IgnoreLayerCollision(5, 4);
        engine.StepFrames(10, Step);
        // Confirms the starting overlap was reported once and not repeated; after the clear, the
        // log holds only what the change causes.
        Assert.Equal(new[] { "trigger W<Z", "trigger Z<W" }, log);
        log.Clear();

        change(new Scene { Zone = zone, ZoneBox = box, Room = room, RoomBody = roomBody, Wall = wall, Post = post, World = world });
        engine.StepFrames(10, Step);
        Assert.Equal(expected, log);
    }
}
