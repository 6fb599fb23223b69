/*
 * Checks walking, firing, enemy pursuit, bullets, hits and the on-screen fire buttons. The walking
 * and firing tests use Hero, a small scene that is also an input source: it queues key and pointer
 * events, and the engine polls them when a frame is stepped. The enemy and bullet tests build
 * their own bare engine, and the last two tests run the real scene through DungeonRig. Input
 * therefore has to be queued before the frames that should see it, and expected positions follow
 * from the number of frames stepped.
 */
using System.Numerics;

using Quillmere.Games.RandomDungeon;
using Quillmere.Platform.Core;
using Quillmere.Platform.Input;
using Quillmere.Platform.Physics;
using Quillmere.Platform.Render;
using Quillmere.Platform.UI;

namespace Quillmere.Tests.RandomDungeon;

/// <summary>Walking, firing and the joystick on a hand-made hero; hits, hearts and taps in the real scene.</summary>
[Collection(EngineCollection.Name)]
public sealed class PlayerTests
{
    /// <summary>
    /// Distances and shot times on the bare engines follow from this step: 30 frames are half a
    /// second.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>A hero with the four animator bools, four muzzles, a bullet template and an on-screen joystick.</summary>
    private sealed class Hero : IInputSource, IDisposable
    {
        /// <summary>
        /// Events wait here until the engine polls this source, so a key or stick change shows only
        /// in a frame stepped after it was queued.
        /// </summary>
        private readonly List<Action<IInputSink>> pending = new();

        /// <summary>
        /// Stick and Player are filled in while the scene is built, so neither can be read before
        /// the load. One frame is stepped as well, so a test begins with a hero that has already
        /// been through an update.
        /// </summary>
        public Hero()
        {
            Engine = new Engine();
            Engine.Input.AddSource(this);
            Engine.Scenes.Register("T", _ =>
            {
                var canvas = UiBuilder.Canvas("Canvas");
                Stick = UiBuilder.Joystick(canvas, UiRect.TopLeft(100, 100, 200, 200));
                var o = new SceneObject("Hero") { Tag = "Player" };
                o.AddComponent<SpriteRenderer>();
                var animator = o.AddComponent<Animator>(a =>
                {
                    foreach (var b in new[] { "Left", "Right", "Top", "Bottom" }) a.AddBool(b);
                });
                // The rotation decides where a shot goes, since a bullet flies along its own x
                // axis: 0 degrees is right, 90 up, 180 left and 270 down.
                SceneObject Muzzle(string name, Vector2 at, float degrees)
                {
                    var m = new SceneObject(name, o);
                    m.Transform.LocalPosition = new Vector3(at, 0);
                    m.Transform.LocalRotation = QuaternionEx.FromEuler(0, 0, degrees);
                    return m;
                }
                Player = o.AddComponent<RMPlayerController>(p =>
                {
                    p.animator = animator;
                    p.joystick = Stick;
                    // A bare object without body or RMBullet: shots stay where they were fired, so
                    // they can be counted and compared with their muzzle.
                    p.bulletFab = new ObjectTemplate("Bullet", () => new SceneObject("Bullet"));
                    p.shootL = Muzzle("L", new Vector2(-1, 0), 180);
                    p.shootR = Muzzle("R", new Vector2(1, 0), 0);
                    p.shootU = Muzzle("U", new Vector2(0, 1), 90);
                    p.shootD = Muzzle("D", new Vector2(0, -1), 270);
                });
            });
            Engine.Scenes.LoadNow("T");
            Engine.StepFrames(1, Dt);
        }

        public Engine Engine { get; }

        public RMPlayerController Player { get; private set; } = null!;

        public Joystick Stick { get; private set; } = null!;

        public Animator Animator => Player.animator!;

        /// <summary>
        /// Looked up afresh on each call. Nothing in this scene removes a bullet, so the count is
        /// the total of shots so far.
        /// </summary>
        public List<SceneObject> Bullets => Engine.Objects.Where(o => o.Name == "Bullet").ToList();

        /// <summary>
        /// Takes KeyCode names separated by spaces and queues one event for each; a misspelt name
        /// throws at once in Enum.Parse. A key stays held until its release is queued with down set
        /// to false.
        /// </summary>
        public void Keys(string keys, bool down)
        {
            foreach (var k in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var key = Enum.Parse<KeyCode>(k);
                pending.Add(s =>
                {
                    if (down) s.KeyDown(key);
                    else s.KeyUp(key);
                });
            }
        }

        /// <summary>Drags the stick to a horizontal value (pixels of a 100-pixel radius).</summary>
        public void StickTo(float horizontal)
        {
            // The press is queued only when no drag is under way. IsDragging changes once the
            // press has been polled, so a frame must be stepped between two calls or a second
            // press is queued. A value of -0.5 moves the pointer 50 pixels left of the centre.
            var c = Stick.Center;
            if (!Stick.IsDragging) pending.Add(s => s.PointerDown(c.X, c.Y));
            pending.Add(s => s.PointerMove(c.X + horizontal * 100f, c.Y));
        }

        public void Frames(int n) => Engine.StepFrames(n, Dt);

        public void Poll(IInputSink sink, InputClock clock)
        {
            // Copied and cleared before replaying, so each event is delivered once and anything
            // queued during the replay waits for the next poll.
            var batch = pending.ToArray();
            pending.Clear();
            foreach (var e in batch) e(sink);
        }

        public void Dispose() => Engine.Dispose();
    }

    /// <summary>
    /// Opposite keys do not cancel out: with A and D both held the hero still goes left, and with S
    /// and W down. On a diagonal both axes move but only the sideways bool is set.
    /// </summary>
    [Theory]
    [InlineData("A D", -1, 0, "Left")]
    [InlineData("S W", 0, -1, "Bottom")]
    [InlineData("A W", -1, 1, "Left")]
    [InlineData("D S", 1, -1, "Right")]
    [InlineData("W", 0, 1, "Top")]
    public void KeysWalkLeftAndDownFirstAndSidewaysWinsTheFacing(string keys, int x, int y, string onlyBool)
    {
        using var h = new Hero();
        h.Keys(keys, down: true);
        h.Frames(30);
        // Thirty frames are half a second, so this is half of speed. A diagonal is not shortened:
        // A with W ends a full step left and a full step up.
        var step = h.Player.speed * Dt * 30;
        var p = h.Player.Transform.Position;
        Assert.Equal(x * step, p.X, 3);
        Assert.Equal(y * step, p.Y, 3);
        foreach (var b in new[] { "Left", "Right", "Top", "Bottom" })
            Assert.Equal(b == onlyBool, h.Animator.GetBool(b));
    }

    [Fact]
    public void JoystickDeadZoneEdgeNeitherMovesNorClears()
    {
        using var h = new Hero();
        h.StickTo(-0.5f);
        h.Frames(10);
        Assert.Equal(-0.5f, h.Stick.Horizontal, 3);
        Assert.True(h.Animator.GetBool("Left"));
        var x = h.Player.Transform.Position.X;
        Assert.True(x < 0);

        // Twenty pixels left lands exactly on the edge: the hero stops, yet Left keeps its value
        // from the earlier walk. The ten pixels used further down lie inside the zone and clear
        // it.
        h.StickTo(-0.2f);
        h.Frames(10);
        // Compared without a tolerance, because a value slightly to either side would no longer
        // test the edge itself.
        Assert.Equal(-0.2f, h.Stick.Horizontal);
        Assert.Equal(x, h.Player.Transform.Position.X);
        Assert.True(h.Animator.GetBool("Left"));

        h.StickTo(-0.1f);
        h.Frames(1);
        Assert.False(h.Animator.GetBool("Left"));

        // Straight from left to right without the dead zone keeps both.
        h.StickTo(-0.9f);
        h.Frames(1);
        h.StickTo(0.9f);
        h.Frames(1);
        Assert.True(h.Animator.GetBool("Left") && h.Animator.GetBool("Right"));
        // A key wins over the stick on its axis.
        h.Keys("A", down: true);
        // Read after the key is queued but before the frame is stepped, so the one frame compared
        // has the stick at 0.9 and A held together.
        var before = h.Player.Transform.Position.X;
        h.Frames(1);
        Assert.True(h.Player.Transform.Position.X < before);
    }

    /// <summary>
    /// Arrows pressed together give one bullet, from the first held in that order: RightArrow,
    /// DownArrow and UpArrow fire from muzzle R.
    /// </summary>
    [Theory]
    [InlineData("LeftArrow UpArrow", "L")]
    [InlineData("RightArrow DownArrow UpArrow", "R")]
    [InlineData("UpArrow DownArrow", "U")]
    [InlineData("DownArrow", "D")]
    public void ArrowsFireOneShotAFrameInLeftRightUpDownOrder(string keys, string muzzle)
    {
        using var h = new Hero();
        h.Keys(keys, down: true);
        h.Frames(1);
        var bullet = Assert.Single(h.Bullets);
        var m = h.Player.SceneObject.Find(muzzle)!.Transform;
        // World position and rotation can be compared directly, since the arrows do not walk the
        // hero and this bullet has no body to move it.
        Assert.Equal(m.Position, bullet.Transform.Position);
        Assert.Equal(m.Rotation, bullet.Transform.Rotation);
        Assert.False(h.Player.canShoot);
        Assert.True(h.Player.hasShot);
    }

    [Fact]
    public void HeldArrowFiresEveryCooldownButDirectCallsFireEveryTime()
    {
        using var h = new Hero();
        h.Keys("RightArrow", down: true);
        h.Frames(61);
        // At 0, about 0.32, 0.63 and 0.95 seconds.
        Assert.Equal(4, h.Bullets.Count);
        h.Keys("RightArrow", down: false);
        // Half a second without the key outlasts the cooldown, so both flags are back at rest
        // before the direct calls.
        h.Frames(30);
        Assert.True(h.Player.canShoot);
        Assert.False(h.Player.hasShot);

        // The first two calls have no frame between them and the third comes two frames later,
        // well inside the cooldown. Each still fires: 4 + 2 + 1 = 7.
        h.Player.shootUp();
        h.Player.shootUp();
        h.Frames(2);
        h.Player.shootDown();
        Assert.Equal(7, h.Bullets.Count);

        // The cooldown begun by the direct calls ends within these 30 frames and sets canShoot to
        // true again, although it was switched off here. Nothing does the same for canMove.
        h.Player.canShoot = false;
        h.Player.canMove = false;
        h.Frames(30);
        h.Keys("LeftArrow A", down: true);
        // Five frames are shorter than the cooldown, so the held arrow adds a single shot: 7 + 1 =
        // 8.
        h.Frames(5);
        // The cooldown of the direct calls has let keyboard firing resume, but walking stays off.
        Assert.Equal(0f, h.Player.Transform.Position.X);
        Assert.Equal(8, h.Bullets.Count);
    }

    [Fact]
    public void EnemyWalksStraightAtThePlayerWithoutOvershooting()
    {
        using var engine = new Engine();
        RMEnemyFollow enemy = null!;
        SceneObject target = null!;
        engine.Scenes.Register("T", _ =>
        {
            target = new SceneObject("Hero") { Tag = "Player" };
            target.Transform.Position = new Vector3(3, 4, 0);
            var o = new SceneObject("Slime") { Tag = "Enemy" };
            o.Transform.Position = new Vector3(0, 0, 5);
            enemy = o.AddComponent<RMEnemyFollow>(e =>
            {
                e.speed = 2f;
                e.canMove = true;
            });
        });
        engine.Scenes.LoadNow("T");
        engine.StepFrames(30, Dt);
        var p = enemy.Transform.Position;
        // The target is 5 units away. At speed 2 the enemy covers 1 unit in half a second, split
        // 3/5 on x and 4/5 on y.
        Assert.Equal(0.6f, p.X, 2);
        Assert.Equal(0.8f, p.Y, 2);
        // The starting depth of 5 takes no share of the walk; counted in, it would lengthen the
        // way and make the x and y parts smaller.
        Assert.Equal(0f, p.Z);
        // Three more seconds would cover 6 units with only 4 left, so an exact match shows that
        // the enemy stops on the target instead of swinging past it.
        engine.StepFrames(180, Dt);
        Assert.Equal(new Vector3(3, 4, 0), enemy.Transform.Position);
        enemy.canMove = false;
        target.Transform.Position = Vector3.Zero;
        engine.StepFrames(10, Dt);
        Assert.Equal(new Vector3(3, 4, 0), enemy.Transform.Position);
    }

    [Fact]
    public void BulletFliesAlongItsXAxisAndIsUsedUpByWhatItTouches()
    {
        using var engine = new Engine();
        var bullet = new ObjectTemplate("Bullet", () =>
        {
            var b = new SceneObject("Bullet");
            var body = b.AddComponent<Rigidbody2D>(r => r.BodyType = RigidbodyType2D.Kinematic);
            b.AddComponent<CircleCollider2D>(c =>
            {
                c.IsTrigger = true;
                c.Radius = 0.15f;
            });
            b.AddComponent<RMBullet>(x => x.rb = body);
            return b;
        });
        SceneObject enemy = null!, doorway = null!;
        engine.Scenes.Register("T", _ =>
        {
            enemy = new SceneObject("Slime") { Tag = "Enemy" };
            enemy.Transform.Position = new Vector3(3, 0, 0);
            enemy.AddComponent<Rigidbody2D>(r => r.GravityScale = 0);
            enemy.AddComponent<CircleCollider2D>(c => c.Radius = 0.3f);
            doorway = new SceneObject("Doorway");
            doorway.Transform.Position = new Vector3(0, 3, 0);
            doorway.AddComponent<BoxCollider2D>(c =>
            {
                c.IsTrigger = true;
                c.Size = new Vector2(2, 0.5f);
            });
        });
        engine.Scenes.LoadNow("T");
        // The velocities are read before any frame is stepped, so they have to be set while the
        // template is instantiated.
        var right = bullet.Instantiate(Vector3.Zero, Quaternion.Identity);
        var up = bullet.Instantiate(Vector3.Zero, QuaternionEx.FromEuler(0, 0, 90));
        var upVelocity = up.GetComponent<Rigidbody2D>()!.Velocity;
        Assert.Equal(new Vector2(15, 0), right.GetComponent<Rigidbody2D>()!.Velocity);
        // Turning by 90 degrees leaves a rounding remainder, hence the tolerance here and none for
        // the unrotated bullet.
        Assert.Equal(0f, upVelocity.X, 4);
        Assert.Equal(15f, upVelocity.Y, 4);
        // At speed 15 half a second is enough for 7.5 units, and both targets are 3 units away.
        // The slime goes together with its bullet, while the doorway trigger uses up the bullet
        // and stays.
        engine.StepFrames(30, Dt);
        Assert.True(right.IsDestroyed);
        Assert.True(enemy.IsDestroyed);
        Assert.True(up.IsDestroyed);
        Assert.False(doorway.IsDestroyed);
    }

    [Fact]
    public void HitsTakeHeartsFromTheEndFlickerForTwoSecondsAndTheThirdEndsTheGame()
    {
        using var rig = new DungeonRig(seed: 5);
        rig.StartGame("easy");
        var player = rig.Player!;
        var sprite = player.GetComponent<SpriteRenderer>()!;
        var screens = rig.Screens;
        // Copied because the list on the screens shrinks with each hit; the copy still reaches the
        // hearts that have been hidden.
        var hearts = screens.hearts.ToList();

        // Two slimes touching at once cost one life.
        var room = rig.Engine.Find("Start Room")!.GetComponent<RMRoomController>()!;
        foreach (var dx in new[] { -0.4f, 0.4f })
        {
            var slime = new SceneObject("Slime") { Tag = "Enemy", Layer = Scenes.RandomDungeonScene.EnemyLayer };
            slime.Transform.Position = player.Transform.Position + new Vector3(dx, 0.1f, 0);
            slime.AddComponent<Rigidbody2D>(b => b.GravityScale = 0);
            slime.AddComponent<CircleCollider2D>(c => c.Radius = 0.34f);
            slime.AddComponent<RMEnemyFollow>(e => e.parentRoom = room);
        }
        rig.Frames(2);
        // The first contact clears canBeHurt, so the second slime costs nothing: health goes from
        // 3 to 2.
        Assert.Equal(2, player.health);
        Assert.False(player.canBeHurt);
        Assert.Equal(new[] { true, true, false }, hearts.Select(h => h.ActiveSelf));
        Assert.Equal(2, screens.hearts.Count);

        // Ten switches 0.2 s apart, back to shown after 2 s.
        var shown = new List<bool>();
        // Each sample comes one switch after the last. The tenth switch ends on shown, and the two
        // further samples prove that the flicker has stopped.
        for (var i = 0; i < 12; i++)
        {
            rig.Frames(12);
            shown.Add(sprite.Enabled);
        }
        Assert.Equal(new[] { false, true, false, true, false, true, false, true, false, true, true, true }, shown);
        Assert.True(player.canBeHurt);
        Assert.Equal(0, player.numberOfFlickers);

        player.dealDamage();
        // Outlasts the two seconds of flicker, so the last hit lands on a hero who can be hurt
        // again.
        rig.Seconds(2.1f);
        player.dealDamage();
        Assert.Empty(screens.hearts);
        Assert.All(hearts, h => Assert.False(h.ActiveSelf));
        Assert.False(player.SceneObject.ActiveSelf);
        Assert.False(screens.gameCanvas!.ActiveSelf);
        Assert.True(screens.gameOverCanvas!.ActiveSelf);

        // A fresh dungeon with the same hero and difficulty, straight into play.
        rig.Tap("Try again");
        rig.Frames(3);
        // Asked of the rig again, since the variables above still hold the player and screens of
        // the dungeon that ended.
        Assert.False(rig.Screens.playerSelectCanvas!.ActiveSelf);
        Assert.True(rig.Screens.gameCanvas!.ActiveSelf);
        Assert.Equal("Boy", rig.Player!.Name);
        Assert.Equal(3, rig.Player.health);
        Assert.Equal(3, rig.Screens.hearts.Count);
        Assert.Equal("easy", rig.Templates.difficulty);
        // The field is static and outlives the scene; null shows that the new dungeon has used up
        // the request, so a later start is not taken for a retry.
        Assert.Null(RMCanvasManager.retry);
    }

    [Fact]
    public void EachTapOnAFireButtonFiresAlsoDuringTheCooldown()
    {
        using var rig = new DungeonRig(seed: 9);
        rig.StartGame("easy", girl: true);
        Assert.Equal("Girl", rig.Player!.Name);
        rig.TouchScreen();
        rig.Tap("Shoot Left", finger: true);
        rig.Tap("Shoot Left", finger: true);
        rig.Tap("Shoot Up", finger: true);
        var bullets = rig.Engine.Objects.Where(o => o.Name == "Bullet").ToList();
        // Each shot starts the cooldown that would hold back a key, yet three taps give three
        // bullets: two to the left and one up.
        Assert.Equal(3, bullets.Count);
        Assert.Equal(2, bullets.Count(b => b.GetComponent<Rigidbody2D>()!.Velocity.X < 0));
        Assert.True(rig.Player.hasShot);
        var sounds = RMSoundBoard.Current!;
        Assert.Same(DungeonSounds.Shot, sounds.LastPlayed);
        Assert.True(sounds.effects!.OneShotsPlaying > 0);
        Assert.True(sounds.music!.IsPlaying);
    }
}
