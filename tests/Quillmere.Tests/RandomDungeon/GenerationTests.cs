/*
 * Tests the dungeon's generation rules one at a time, on scenes holding only the objects a rule
 * needs. Scene runs a build callback as a loaded scene, and the callback fills the test's local
 * variables using Catalogue and SpawnPoint. The test then steps frames of fixed length and looks
 * at what appeared. Templates make empty objects named after their list, so an object's name tells
 * which list it was drawn from. Delays are checked from both sides, with one assertion shortly
 * before the moment and one shortly after, so frame counts must be changed together with the
 * delays they bracket.
 */
using System.Numerics;

using Quillmere.Games.RandomDungeon;
using Quillmere.Platform.Core;
using Quillmere.Platform.Physics;

namespace Quillmere.Tests.RandomDungeon;

/// <summary>Catalogue choice, spawn attempts, closed rooms, spawn points in walls and the key's timing, on small hand-made scenes.</summary>
[Collection(EngineCollection.Name)]
public sealed class GenerationTests
{
    /// <summary>
    /// Sixty frames make one second of game time; the frame counts in the tests rest on this.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>A "Rooms" object whose every list holds one marked template, and a closed room.</summary>
    private static RMRoomTemplates Catalogue(Action<RMRoomTemplates>? init = null)
    {
        var t = new SceneObject("Rooms") { Tag = "Rooms" }.AddComponent<RMRoomTemplates>(c =>
        {
            // A list of one leaves a single possible outcome for a draw, and the made object
            // carries the template's name, so counting names shows which list was used.
            static List<ObjectTemplate> One(string name) => new() { new ObjectTemplate(name, () => new SceneObject(name)) };
            c.easyBottom = One("easy B"); c.easyTop = One("easy T"); c.easyLeft = One("easy L"); c.easyRight = One("easy R");
            c.mediumBottom = One("medium B"); c.mediumTop = One("medium T"); c.mediumLeft = One("medium L"); c.mediumRight = One("medium R");
            c.hardBottom = One("hard B"); c.hardTop = One("hard T"); c.hardLeft = One("hard L"); c.hardRight = One("hard R");
            c.bottomRooms = One("scene B"); c.topRooms = One("scene T"); c.leftRooms = One("scene L"); c.rightRooms = One("scene R");
            c.bottomFinish = One("finish B"); c.topFinish = One("finish T"); c.leftFinish = One("finish L"); c.rightFinish = One("finish R");
            c.closedRoom = new ObjectTemplate("closed", () => new SceneObject("closed"));
            // A value that none of the three difficulties sets, so finding 42 later shows the
            // limit was left alone.
            c.maxRooms = 42;
            // Runs last, so a test can add to or replace the defaults above.
            init?.Invoke(c);
        });
        return t;
    }

    /// <summary>
    /// A one by one trigger box with a spawner on it, like an opening's spawn point. In these tests
    /// direction 1 draws from the bottom lists and 2 from the top lists.
    /// </summary>
    private static RMRoomSpawner SpawnPoint(Vector2 at, int direction)
    {
        var o = new SceneObject("SpawnPoint") { Tag = "SpawnPoint" };
        o.Transform.Position = new Vector3(at, 0);
        o.AddComponent<BoxCollider2D>(c =>
        {
            c.IsTrigger = true;
            c.Size = Vector2.One;
        });
        return o.AddComponent<RMRoomSpawner>(s => s.OpeningDirection = direction);
    }

    /// <summary>
    /// The build callback has run when this returns, so variables it assigns are ready to use. The
    /// caller disposes the engine.
    /// </summary>
    private static Engine Scene(Action build)
    {
        var engine = new Engine();
        engine.Scenes.Register("T", _ => build());
        engine.Scenes.LoadNow("T");
        return engine;
    }

    private static int Count(Engine e, string name) => e.Objects.Count(o => o.Name == name);

    /// <summary>
    /// The match is case-sensitive: "Easy" is none of the known words, so the scene's own lists and
    /// the limit of 42 stay in force.
    /// </summary>
    [Theory]
    [InlineData("easy", "easy", 3)]
    [InlineData("medium", "medium", 5)]
    [InlineData("hard", "hard", 7)]
    [InlineData("Easy", "scene", 42)]
    [InlineData("", "scene", 42)]
    public void DifficultyPicksTheCatalogueByExactString(string difficulty, string set, int maxRooms)
    {
        RMRoomTemplates t = null!;
        using var engine = Scene(() => t = Catalogue());
        t.setDifficulty(difficulty);
        // Taken before spawnRooms, which may replace the four scene lists. Read afterwards, the
        // last case would compare those lists with themselves.
        var expected = set switch
        {
            "easy" => new[] { t.easyBottom, t.easyTop, t.easyLeft, t.easyRight },
            "medium" => new[] { t.mediumBottom, t.mediumTop, t.mediumLeft, t.mediumRight },
            "hard" => new[] { t.hardBottom, t.hardTop, t.hardLeft, t.hardRight },
            _ => new[] { t.bottomRooms, t.topRooms, t.leftRooms, t.rightRooms },
        };
        t.spawnRooms();
        Assert.Equal(difficulty, t.difficulty);
        Assert.Equal(maxRooms, t.maxRooms);
        // The active lists are the chosen set's own list objects.
        Assert.Same(expected[0], t.bottomRooms);
        Assert.Same(expected[1], t.topRooms);
        Assert.Same(expected[2], t.leftRooms);
        Assert.Same(expected[3], t.rightRooms);
    }

    /// <summary>
    /// Easy allows 3 rooms, and the third attempt already draws from the finishing lists. A point
    /// that is done makes no room but still uses up an attempt.
    /// </summary>
    [Fact]
    public void AttemptsCountEvenWhenDoneAndFinishRoomsFollowFromMaxRooms()
    {
        RMRoomTemplates t = null!;
        var points = new List<RMRoomSpawner>();
        using var engine = Scene(() =>
        {
            t = Catalogue();
            // Far apart, so they never meet.
            for (var i = 0; i < 4; i++) points.Add(SpawnPoint(new Vector2(i * 50, 0), 2));
        });
        t.setDifficulty("easy");
        t.spawnRooms();
        // One frame is far short of the spawn delay, so the Spawn calls below are the only
        // attempts counted.
        engine.StepFrames(1, Dt);
        points[1].spawned = true;
        foreach (var p in points) p.Spawn();

        // Attempts 1 and 2 draw from the catalogue (the second was already done), 3 and 4 from the finishing list.
        Assert.Equal(4, t.spawnedRooms);
        Assert.Equal(1, Count(engine, "easy T"));
        Assert.Equal(2, Count(engine, "finish T"));
        // Points stand 50 apart, so the third one, the first to get a finishing room, is at 2 * 50
        // = 100.
        Assert.Equal(new Vector3(100, 0, 0), engine.Objects.First(o => o.Name == "finish T").Transform.Position);
        Assert.All(points, p => Assert.True(p.spawned));
    }

    /// <summary>
    /// A direction outside those handled still counts as an attempt and marks the point done, but
    /// makes nothing.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void UnknownOpeningDirectionOnlyMarksThePointDone(int direction)
    {
        RMRoomTemplates t = null!;
        RMRoomSpawner point = null!;
        using var engine = Scene(() =>
        {
            t = Catalogue();
            point = SpawnPoint(Vector2.Zero, direction);
        });
        var before = engine.Objects.Count;
        // Half a second is past the spawn delay but well within the point's lifetime, so an
        // unchanged object count means that no room was added and the point is still there.
        engine.StepFrames(30, Dt);
        Assert.True(point.spawned);
        Assert.Equal(1, t.spawnedRooms);
        Assert.Equal(before, engine.Objects.Count);
    }

    [Fact]
    public void SpawnRunsAfterTheDelayAndThePointGoesAfterItsLifetime()
    {
        RMRoomTemplates t = null!;
        RMRoomSpawner point = null!;
        using var engine = Scene(() =>
        {
            t = Catalogue();
            point = SpawnPoint(new Vector2(3, 4), 1);
        });
        engine.StepFrames(1, Dt);
        // Eleven frames, about 0.18 seconds, are too early for the spawn; the three further ones
        // reach 0.23 seconds and are past it.
        engine.StepFrames(10, Dt);
        Assert.Equal(0, t.spawnedRooms);
        engine.StepFrames(3, Dt);
        Assert.Equal(1, t.spawnedRooms);
        Assert.Equal(new Vector3(3, 4, 0), engine.Objects.Single(o => o.Name == "scene B").Transform.Position);
        // This brings the total to 14 + 220 = 234 frames, or 3.9 seconds, with the point still
        // alive. Ten more make 244, just over 4 seconds, and it is gone.
        engine.StepFrames(60 * 4 - 20, Dt);
        Assert.False(point.IsDestroyed);
        engine.StepFrames(10, Dt);
        Assert.True(point.IsDestroyed);
    }

    /// <summary>
    /// When neither of two overlapping points is done, the place is closed instead of getting a
    /// room, and the pair leaves one closed room, not one each.
    /// </summary>
    [Fact]
    public void TwoFreshPointsInOnePlaceGiveOneClosedRoomAndNoRoom()
    {
        RMRoomTemplates t = null!;
        using var engine = Scene(() =>
        {
            t = Catalogue();
            SpawnPoint(new Vector2(5, 5), 1);
            SpawnPoint(new Vector2(5, 5), 3);
        });
        engine.StepFrames(60, Dt);
        Assert.Equal(1, Count(engine, "closed"));
        Assert.Equal(new Vector3(5, 5, 0), engine.Objects.Single(o => o.Name == "closed").Transform.Position);
        Assert.DoesNotContain(engine.Objects, o => o.Name.StartsWith("scene", StringComparison.Ordinal));
    }

    [Fact]
    public void FreshPointMeetingADonePointOnlyMarksItselfDone()
    {
        RMRoomSpawner fresh = null!;
        using var engine = Scene(() =>
        {
            Catalogue();
            // Marked done while the scene is being built, before a frame can let the two points
            // meet.
            SpawnPoint(new Vector2(5, 5), 1).spawned = true;
            fresh = SpawnPoint(new Vector2(5, 5), 3);
        });
        engine.StepFrames(60, Dt);
        Assert.True(fresh.spawned);
        // A second in, the point is far from the end of its lifetime, so being destroyed here
        // could only come from the meeting.
        Assert.False(fresh.IsDestroyed);
        Assert.Equal(0, Count(engine, "closed"));
        Assert.DoesNotContain(engine.Objects, o => o.Name.StartsWith("scene", StringComparison.Ordinal));
    }

    /// <summary>
    /// The tag makes no difference among those tried, "Untagged" included; the contact removes the
    /// point before its delay ends, so no attempt is counted.
    /// </summary>
    [Theory]
    [InlineData("RoomFab")]
    [InlineData("InitialDeleter")]
    [InlineData("Untagged")]
    public void PointInsideAnythingButSpawnPointsIsRemovedBeforeItSpawns(string tag)
    {
        RMRoomTemplates t = null!;
        RMRoomSpawner point = null!;
        using var engine = Scene(() =>
        {
            t = Catalogue();
            var wall = new SceneObject("Wall") { Tag = tag };
            // The wall covers y from 3.95 to 4.45 and the point's box covers 3.5 to 4.5, so they
            // overlap from the first frame.
            wall.Transform.Position = new Vector3(0, 4.2f, 0);
            wall.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(14.5f, 0.5f));
            point = SpawnPoint(new Vector2(0, 4), 1);
        });
        engine.StepFrames(60, Dt);
        Assert.True(point.IsDestroyed);
        Assert.Equal(0, t.spawnedRooms);
        Assert.DoesNotContain(engine.Objects, o => o.Name.StartsWith("scene", StringComparison.Ordinal));
    }

    /// <summary>
    /// The room is chosen when the timer runs out, not when it starts, so a room registered in
    /// between gets the key.
    /// </summary>
    [Fact]
    public void KeyLandsInTheRoomRegisteredLastAtOneAndAHalfSeconds()
    {
        RMRoomTemplates t = null!;
        using var engine = Scene(() =>
        {
            t = Catalogue(c => c.Key = new ObjectTemplate("Key", () => new SceneObject("Key")));
            var first = new SceneObject("Start");
            first.AddComponent<RMRoomController>();
        });
        // Adds a room to the running scene; its controller enters it in the catalogue's rooms by
        // itself, in order of arrival.
        static SceneObject Room(float x)
        {
            var o = new SceneObject("Room " + x);
            o.Transform.Position = new Vector3(x, 0, 0);
            o.AddComponent<RMRoomController>();
            return o;
        }
        engine.StepFrames(1, Dt);
        t.spawnRooms();
        // From spawnRooms on, 60 + 20 = 80 frames are 1.33 seconds, still without a key; 11 more
        // make 91, or 1.52 seconds, and the key is there.
        engine.StepFrames(60, Dt);
        Room(14.5f);
        engine.StepFrames(20, Dt);
        Assert.Equal(new[] { "Start", "Room 14.5" }, t.rooms.Select(r => r.Name));
        Assert.Equal(0, Count(engine, "Key"));
        engine.StepFrames(11, Dt);
        Assert.Equal(new Vector3(14.5f, 0, 0), engine.Objects.Single(o => o.Name == "Key").Transform.Position);
        // A room that registers afterwards is not considered.
        Room(29f);
        engine.StepFrames(120, Dt);
        Assert.Equal(1, Count(engine, "Key"));

        // Each call starts a timer of its own, so two calls add two keys. Both land at 29, by now
        // the last room registered, while the first key stays at 14.5.
        t.spawnRooms();
        t.spawnRooms();
        engine.StepFrames(95, Dt);
        Assert.Equal(3, engine.Objects.Count(o => o.Name == "Key"));
        Assert.Equal(2, engine.Objects.Count(o => o.Name == "Key" && o.Transform.Position.X == 29f));
    }

    [Fact]
    public void RoomLetsThePlayerLeaveOnlyWhenItsEnemiesAreGone()
    {
        RMRoomController room = null!;
        RMPlayerController player = null!;
        using var engine = Scene(() =>
        {
            // The room controller registers with the "Rooms" object, so the scene needs one even
            // though nothing is generated.
            Catalogue();
            player = new SceneObject("Hero") { Tag = "Player" }.AddComponent<RMPlayerController>(p => p.canLeave = false);
            room = new SceneObject("Room").AddComponent<RMRoomController>();
            for (var i = 0; i < 2; i++)
            {
                var enemy = new SceneObject("Slime " + i, room.SceneObject) { Tag = "Enemy" };
                // Switched off before it joins the list, because switching off a listed slime
                // takes it out, as the second half of the test shows.
                enemy.SetActive(false);
                enemy.AddComponent<RMEnemyFollow>(e => e.parentRoom = room);
                room.enemies.Add(enemy);
            }
        });
        engine.StepFrames(1, Dt);
        room.activateEnemies();
        Assert.All(room.enemies, e => Assert.True(e.ActiveSelf));
        room.checkIfEnemiesDefeated();
        Assert.False(player.canLeave);

        // The list shrinks at once, without a frame in between, so index 0 is the other slime from
        // here on.
        Component.Destroy(room.enemies[0]);
        Assert.Single(room.enemies);
        Assert.False(player.canLeave);
        // Switching a slime off counts as defeating it, just as destroying it does, and the last
        // one to go lets the player leave.
        room.enemies[0].SetActive(false);
        Assert.Empty(room.enemies);
        Assert.True(player.canLeave);

        // Reset so that a later true can only come from triggerEnumerator. It acts after a short
        // wait: not yet at 5 frames (0.08 seconds), done by 7 (0.12 seconds).
        player.canLeave = false;
        room.triggerEnumerator();
        engine.StepFrames(5, Dt);
        Assert.False(player.canLeave);
        engine.StepFrames(2, Dt);
        Assert.True(player.canLeave);
    }
}
