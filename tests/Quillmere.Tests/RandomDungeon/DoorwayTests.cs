/*
 * Plays small dungeon scenes frame by frame and checks what doorways, the key and the exit do to
 * the objects around them. Rig builds the scene shared by most doorway tests; Enter then sets the
 * hero into the trigger, and the tests step further frames to watch the camera holder glide, the
 * player's flags change and the room's enemy wake. The doorway timer, key and exit tests build
 * their own scenes, and ExitScene serves both exit tests, once with a bare engine and once inside
 * the host. Elapsed time is counted in frames of a sixtieth of a second, so frame counts stand for
 * durations.
 */
using System.Numerics;

using Quillmere.Games.RandomDungeon;
using Quillmere.Host;
using Quillmere.Platform.Core;
using Quillmere.Platform.Physics;
using Quillmere.Platform.Render;
using Quillmere.Scenes;
using Quillmere.Tests.Host;

namespace Quillmere.Tests.RandomDungeon;

/// <summary>Doorways letting through or pushing back, the glide and the minimap pause, walls closing openings, the key and the exit.</summary>
[Collection(EngineCollection.Name)]
public sealed class DoorwayTests
{
    private const float Dt = 1f / 60f;

    /// <summary>A camera holder, a hero next to a doorway at (7.5, 0) into a room with one sleeping slime, and the minimap switch.</summary>
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// The properties are filled inside the scene builder, which runs during LoadNow, so they
        /// can be used only once the constructor has got that far. The single frame at the end lets
        /// the new components start before a test acts.
        /// </summary>
        public Rig(string direction, bool canLeave)
        {
            Engine = new Engine();
            Engine.Scenes.Register("T", _ =>
            {
                Holder = new SceneObject("CameraHolder") { Tag = "CameraHolder" };
                var first = new SceneObject("Main", Holder).AddComponent<Camera>();
                var mini = new SceneObject("Minimap").AddComponent<Camera>();
                // Starts off, so the first changeCamera call switches to the minimap and the
                // second switches back.
                mini.Enabled = false;
                Screens = new SceneObject("GameController").AddComponent<RMCanvasManager>(m =>
                {
                    m.firstCamera = first;
                    m.minimapCam = mini;
                });
                Room = new SceneObject("Room").AddComponent<RMRoomController>();
                var slime = new SceneObject("Slime", Room.SceneObject) { Tag = "Enemy" };
                // Put to sleep before its follow component is added, so that only the room waking
                // it can make it active.
                slime.SetActive(false);
                slime.AddComponent<RMEnemyFollow>(e => e.parentRoom = Room);
                Room.enemies.Add(slime);
                var door = new SceneObject("Doorway");
                door.Transform.Position = new Vector3(7.5f, 0, 0);
                door.AddComponent<BoxCollider2D>(c =>
                {
                    c.IsTrigger = true;
                    c.Size = new Vector2(0.5f, 2.2f);
                });
                Door = door.AddComponent<RMDoorwayController>(d =>
                {
                    d.direction = direction;
                    d.thisRoom = Room;
                });
                var hero = new SceneObject("Hero") { Tag = "Player" };
                // Well clear of the trigger, which spans x = 7.25 to 7.75, so nothing is entered
                // until a test calls Enter.
                hero.Transform.Position = new Vector3(-5, 0, 0);
                hero.AddComponent<Rigidbody2D>(b => b.GravityScale = 0);
                hero.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(0.6f, 0.6f));
                Player = hero.AddComponent<RMPlayerController>(p => p.canLeave = canLeave);
            });
            Engine.Scenes.LoadNow("T");
            Engine.StepFrames(1, Dt);
        }

        public Engine Engine { get; }

        public SceneObject Holder { get; private set; } = null!;

        public RMCanvasManager Screens { get; private set; } = null!;

        public RMRoomController Room { get; private set; } = null!;

        public RMDoorwayController Door { get; private set; } = null!;

        public RMPlayerController Player { get; private set; } = null!;

        /// <summary>Puts the hero into the doorway and runs until the contact has been handled.</summary>
        public void Enter()
        {
            // The hero is 0.6 wide, so its right edge lands at 7.4, inside the trigger by 0.15.
            Player.Transform.Position = new Vector3(7.1f, 0, 0);
            Engine.StepFrames(2, Dt);
        }

        public void Dispose() => Engine.Dispose();
    }

    /// <summary>
    /// dx and dy are the hero's shift from (7.1, 0), and camX and camY are where the camera holder
    /// ends. Going right with leave to pass takes the hero to 11.1 and the camera to 14.5. Without
    /// leave the hero is pushed back 0.4 and the camera stays. The misspelt direction moves
    /// neither, yet still counts as passing and wakes the room.
    /// </summary>
    [Theory]
    [InlineData("right", true, 4f, 0f, 14.5f, 0f)]
    [InlineData("left", true, -4f, 0f, -14.5f, 0f)]
    [InlineData("up", true, 0f, 4f, 0f, 9f)]
    [InlineData("down", true, 0f, -4f, 0f, -9f)]
    [InlineData("right", false, -0.4f, 0f, 0f, 0f)]
    [InlineData("up", false, 0f, -0.4f, 0f, 0f)]
    [InlineData("rigth", true, 0f, 0f, 0f, 0f)]
    public void DoorwayStepsGlidesAndWakesOrPushesBack(string direction, bool canLeave, float dx, float dy, float camX, float camY)
    {
        using var r = new Rig(direction, canLeave);
        r.Enter();
        var p = r.Player.Transform.Position;
        Assert.Equal(7.1f + dx, p.X, 4);
        Assert.Equal(dy, p.Y, 4);
        // False for the misspelt row too, as its camera target is zero; that row goes straight to
        // the final checks.
        var glides = canLeave && (camX != 0 || camY != 0);
        if (glides)
        {
            // During the glide the player can neither move, shoot nor leave, and the enemy sleeps
            // on until it ends.
            Assert.False(r.Player.canMove || r.Player.canShoot || r.Player.canLeave);
            Assert.False(r.Room.enemies[0].ActiveSelf);
            var mid = r.Holder.Transform.Position;
            // One axis of each target is zero and can never be undershot, so the other axis
            // decides: for "right" the test is |mid.X| < 14.5.
            Assert.True(MathF.Abs(mid.X) < MathF.Abs(camX) || MathF.Abs(mid.Y) < MathF.Abs(camY));
        }
        // About 1.17 seconds, enough for a glide to finish. The exact comparison after it requires
        // the holder to stop on the target, not merely near it.
        r.Engine.StepFrames(70, Dt);
        Assert.Equal(new Vector3(camX, camY, 0), r.Holder.Transform.Position);
        // Through (known direction or not): walking back on, the room awake and not yet cleared.
        Assert.Equal(canLeave, r.Room.enemies[0].ActiveSelf);
        Assert.True(r.Player.canMove);
        Assert.False(r.Player.canLeave);
    }

    [Fact]
    public void MinimapFreezesAGlideHalfwayAndClosingItLetsItFinish()
    {
        using var r = new Rig("right", canLeave: true);
        r.Enter();
        // With the two frames from Enter this is half a second in, where the range checked below
        // surrounds 7.25, the middle of the way to 14.5.
        r.Engine.StepFrames(28, Dt);
        r.Screens.changeCamera();
        Assert.True(r.Screens.miniCamera);
        Assert.Equal(0f, r.Engine.Time.TimeScale);
        Assert.True(r.Screens.minimapCam!.Enabled);
        Assert.False(r.Screens.firstCamera!.Enabled);
        var halfway = r.Holder.Transform.Position;
        Assert.InRange(halfway.X, 6f, 9f);
        // Two seconds of frames, longer than a whole glide. With the time scale at 0 the holder
        // must not move at all, and the player stays locked.
        r.Engine.StepFrames(120, Dt);
        Assert.Equal(halfway, r.Holder.Transform.Position);
        Assert.False(r.Player.canMove);

        r.Screens.changeCamera();
        Assert.Equal(1f, r.Engine.Time.TimeScale);
        Assert.True(r.Screens.firstCamera.Enabled);
        Assert.False(r.Screens.minimapCam.Enabled);
        // Together with the 30 frames before the pause this makes 70, so the glide resumes where
        // it stopped and the paused frames do not count towards it.
        r.Engine.StepFrames(40, Dt);
        Assert.Equal(new Vector3(14.5f, 0, 0), r.Holder.Transform.Position);
        Assert.True(r.Player.canMove);
    }

    [Fact]
    public void PassingThroughCancelsTheShotCooldownUntilTheGlideEnds()
    {
        using var r = new Rig("right", canLeave: true);
        // Starts a cooldown just before the doorway is entered, so that one is pending when the
        // hero passes through.
        r.Player.shootRight();
        Assert.True(r.Player.hasShot);
        r.Enter();
        Assert.False(r.Player.hasShot);
        // Late enough for a 0.3 second cooldown to have run out, early enough for the glide to be
        // still under way.
        r.Engine.StepFrames(30, Dt);
        // The cancelled cooldown would have re-enabled firing after 0.3 s.
        Assert.False(r.Player.canShoot);
        // Firing comes back with the end of the glide, although the cooldown that would have
        // restored it was cancelled.
        r.Engine.StepFrames(40, Dt);
        Assert.True(r.Player.canShoot);
    }

    [Fact]
    public void RoomWallMeetingTheDoorwayClosesItWhileItsSpawnPointLives()
    {
        using var r = new Rig("right", canLeave: true);
        var point = new SceneObject("SpawnPoint");
        // Away from the doorway at 7.5, so the plug's position later shows that it was placed at
        // the spawn point and not at the door.
        point.Transform.Position = new Vector3(14.5f, 0, 0);
        r.Door.spawnPoint = point;
        r.Door.wall = new ObjectTemplate("Plug", () => new SceneObject("Plug"));
        static SceneObject Wall(string tag)
        {
            var w = new SceneObject("Wall") { Tag = tag };
            w.Transform.Position = new Vector3(7.5f, 0, 0);
            w.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(0.5f, 9f));
            return w;
        }
        // Same shape and place as the walls below but another tag, which shows that the tag
        // decides and not the overlap.
        Wall("Untagged");
        r.Engine.StepFrames(2, Dt);
        Assert.DoesNotContain(r.Engine.Objects, o => o.Name == "Plug");
        // Two walls meet the doorway at once, yet only one plug may appear: the first uses up the
        // spawn point, and without it the second does nothing.
        Wall("RoomFab");
        Wall("RoomFab");
        r.Engine.StepFrames(2, Dt);
        var plug = Assert.Single(r.Engine.Objects, o => o.Name == "Plug");
        Assert.Equal(new Vector3(14.5f, 0, 0), plug.Transform.Position);
        // Only five frames have run, far short of 2.5 seconds, so the plugging removed the point
        // and not the doorway's timer.
        Assert.True(point.IsDestroyed);
    }

    [Fact]
    public void DoorwayRemovesItsSpawnPointTwoAndAHalfSecondsAfterItStarts()
    {
        using var engine = new Engine();
        SceneObject point = null!;
        engine.Scenes.Register("T", _ =>
        {
            point = new SceneObject("SpawnPoint");
            new SceneObject("Doorway").AddComponent<RMDoorwayController>(d => d.spawnPoint = point);
        });
        engine.Scenes.LoadNow("T");
        // 148 frames are 2.47 seconds and 151 are 2.52, so the two checks close in on 2.5 seconds,
        // or 150 frames, from both sides.
        engine.StepFrames(148, Dt);
        Assert.False(point.IsDestroyed);
        engine.StepFrames(3, Dt);
        Assert.True(point.IsDestroyed);
    }

    [Fact]
    public void KeyOpensTheFirstEndDoorOnly()
    {
        using var engine = new Engine();
        SceneObject first = null!, second = null!, hero = null!;
        engine.Scenes.Register("T", _ =>
        {
            first = new SceneObject("Door A") { Tag = "EndDoor" };
            second = new SceneObject("Door B") { Tag = "EndDoor" };
            hero = new SceneObject("Hero") { Tag = "Player" };
            hero.Transform.Position = new Vector3(5, 0, 0);
            hero.AddComponent<Rigidbody2D>(b => b.GravityScale = 0);
            hero.AddComponent<BoxCollider2D>();
        });
        engine.Scenes.LoadNow("T");
        // Made after the scene has loaded, because the key already holds its door when Instantiate
        // returns, before any frame runs; the doors have to exist by then.
        var key = new ObjectTemplate("Key", () =>
        {
            var k = new SceneObject("Key");
            k.AddComponent<CircleCollider2D>(c => c.IsTrigger = true);
            k.AddComponent<RMKeyController>();
            return k;
        }).Instantiate(Vector3.Zero, Quaternion.Identity);
        Assert.Same(first, key.GetComponent<RMKeyController>()!.blockerDoor);
        // With the hero 5 units away the key must stay, so its later disappearance is due to being
        // touched.
        engine.StepFrames(5, Dt);
        Assert.True(key.ActiveSelf);
        hero.Transform.Position = new Vector3(0.3f, 0, 0);
        engine.StepFrames(2, Dt);
        // The key and its door are switched off, not destroyed, so both can still be asked for
        // their state.
        Assert.False(key.ActiveSelf);
        Assert.False(first.ActiveSelf);
        Assert.True(second.ActiveSelf);
    }

    /// <summary>
    /// The slime sits in the exit from the start and the hero waits 3 units off, so a test can
    /// first see an enemy being ignored and then move the hero in. Gravity is off to keep both
    /// where they are put.
    /// </summary>
    private static void ExitScene()
    {
        var exit = new SceneObject("Exit");
        exit.AddComponent<BoxCollider2D>(c => c.IsTrigger = true);
        exit.AddComponent<RMendGame>();
        var slime = new SceneObject("Slime") { Tag = "Enemy" };
        slime.Transform.Position = new Vector3(0, 0.2f, 0);
        slime.AddComponent<Rigidbody2D>(b => b.GravityScale = 0);
        slime.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(0.2f, 0.2f));
        var hero = new SceneObject("Hero") { Tag = "Player" };
        hero.Transform.Position = new Vector3(3, 0, 0);
        hero.AddComponent<Rigidbody2D>(b => b.GravityScale = 0);
        hero.AddComponent<BoxCollider2D>();
    }

    [Fact]
    public void ExitStartedOnItsOwnOnlyWritesTheLogLine()
    {
        // Static state outlives a test, so it is cleared before the engine is made. No HostFixture
        // is created here, and so there is no manager to return through.
        HostFixture.ResetClassWideState();
        using var log = Log.Capture();
        using var engine = new Engine();
        engine.Scenes.Register("RandomMaze", _ => ExitScene());
        engine.Scenes.LoadNow("RandomMaze");
        engine.StepFrames(3, Dt);
        // Only the player counts.
        Assert.DoesNotContain("Exiting Random Dungeon game", log.Texts);
        engine.FindWithTag("Player")!.Transform.Position = Vector3.Zero;
        engine.StepFrames(3, Dt);
        // The hero stands in the exit for three frames but the line is written once, on entering
        // and not on every frame.
        Assert.Equal(1, log.Count("Exiting Random Dungeon game"));
        Assert.Equal("RandomMaze", engine.Scenes.ActiveSceneName);
        // Leaving without a manager is an ordinary case: nothing above Info level may be logged.
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void ExitReturnsThroughTheGameManagerToTheProblemPage()
    {
        // Registers ExitScene as the dungeon, so the real route from the start scene through the
        // manager leads into this small scene.
        using var f = new HostFixture(games: new Dictionary<string, Action<SceneContext>> { [SceneNames.RandomDungeon] = _ => ExitScene() });
        f.Engine.Scenes.LoadNow("Start");
        f.Frames(3);
        // The scene change is given frames to take effect, both here and after the hero reaches
        // the exit, before the active scene is checked.
        f.Manager.PlayRandomDungeon();
        f.Frames(3);
        Assert.Equal("RandomMaze", f.Engine.Scenes.ActiveSceneName);
        f.Engine.FindWithTag("Player")!.Transform.Position = Vector3.Zero;
        f.Frames(5);
        Assert.Equal("WebView", f.Engine.Scenes.ActiveSceneName);
        // The manager keeps the page as a relative path, and the view must show that same path
        // under the local host.
        Assert.Equal("problems/problem4.html", f.Manager.NextURL());
        Assert.Equal("http://localhost:8123/problems/problem4.html", f.View.CurrentUrl);
        Assert.True(f.View.Visible);
    }
}
