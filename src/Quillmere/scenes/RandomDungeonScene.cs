/*
 * Assembles the whole dungeon scene in code: physics layers, room templates, cameras, start room,
 * heroes, sounds and screens. Build runs the steps in order of dependency, since later objects
 * hold references to earlier ones, and a few links, such as the minimap's hud, are filled in once
 * their target exists. Rooms, the key and the bullet are templates to be copied during play, while
 * the start room and both heroes are built at once. At the end Build passes the templates and the
 * painting of their pictures to GameWarmUp, so that this work is not left for the game itself.
 */
using System.Numerics;

using Quillmere.Games.RandomDungeon;
using Quillmere.Platform.Audio;
using Quillmere.Platform.Core;
using Quillmere.Platform.Physics;
using Quillmere.Platform.Render;
using Quillmere.Platform.Render.Art;
using Quillmere.Platform.UI;

namespace Quillmere.Scenes;

/// <summary>
/// "RandomMaze", the Random Dungeon: the start room with its spawn points, the exit behind the end
/// door, the catalogue of room templates on the 14.5 x 9 grid, the two heroes, the camera holder and
/// the minimap camera, the screens, and the sounds. Generation starts from the difficulty screen.
/// </summary>
public static partial class RandomDungeonScene
{
    /// <summary>
    /// The room size is also the grid step: neighbours lie exactly this far apart, so their outer
    /// edges touch. With walls 0.5 thick the floor is 13.5 by 8. Wall pieces follow from these
    /// values, but the enemy spots and torches in BuildRoom and Decorate are fixed numbers and must
    /// be checked when the size changes.
    /// </summary>
    public const float RoomWidth = 14.5f;
    public const float RoomHeight = 9f;

    /// <summary>Spawn points and room markers: they meet walls and one another, never the actors.</summary>
    public const int GenerationLayer = 8;
    /// <summary>
    /// These numbers must differ from one another and from GenerationLayer, since ConfigureLayers
    /// switches contacts off by pair. Walls, doorways, the exit and the end door set no layer and
    /// keep the default one.
    /// </summary>
    public const int PlayerLayer = 9;
    public const int EnemyLayer = 10;
    public const int BulletLayer = 11;
    public const int PickupLayer = 12;

    /// <summary>Where a hero stands when the game begins.</summary>
    public static readonly Vector3 PlayerStart = new(0, -2.4f, 0);

    /// <summary>Half the height the main camera shows.</summary>
    public const float ViewSize = 4.75f;

    /// <summary>
    /// Creates the scene's objects and connects them. Moving a step means checking which fields it
    /// reads: the screens need the manager, the manager needs the heroes, and the heroes need the
    /// controller object.
    /// </summary>
    public static void Build(SceneContext context)
    {
        GameWarmUp.Code(Host.SceneNames.RandomDungeon, typeof(RMRoomTemplates), typeof(RandomDungeonScene));
        var world = context.Physics2D;
        // Set before any collider exists, so no contact is ever judged by other rules.
        ConfigureLayers(world);

        var rooms = new SceneObject("Rooms") { Tag = "Rooms" };
        var templates = rooms.AddComponent<RMRoomTemplates>(t =>
        {
            t.maxRooms = 3;
            t.Key = KeyTemplate();
        });
        // Has to come before the lists are gathered for the warm-up below, and before a difficulty
        // button can pick among them.
        FillCatalogue(templates);

        var holder = new SceneObject("CameraHolder") { Tag = "CameraHolder" };
        var cameraObject = new SceneObject("Main Camera", holder) { Tag = "MainCamera" };
        // The camera keeps this offset from its holder, so moving the holder moves the view and
        // leaves the distance to the rooms unchanged.
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
        var mainCamera = cameraObject.AddComponent<Camera>(c =>
        {
            c.Orthographic = true;
            // Half of 9.5 units, so a centred room 9 high has 0.25 to spare above and below.
            c.OrthographicSize = ViewSize;
            c.Background = Palette.Shade(Palette.Night, -0.35f);
        });
        var minimapObject = new SceneObject("Minimap Camera");
        minimapObject.Transform.Position = new Vector3(0, 0, -20);
        var minimap = minimapObject.AddComponent<Camera>(c =>
        {
            c.Orthographic = true;
            c.OrthographicSize = 30f;
            c.Depth = 1;
            c.Background = Palette.Shade(Palette.Night, -0.5f);
        });
        // Off at first, so the main camera alone draws the scene; the manager receives both
        // cameras for the Map button's changeCamera.
        minimap.Enabled = false;
        minimapObject.AddComponent<RMMinimapFraming>(f =>
        {
            // The hud is missing here because the game screen is not built yet; it is assigned
            // after BuildScreens.
            f.minimap = minimap;
            f.templates = templates;
            f.roomSize = new Vector2(RoomWidth, RoomHeight);
        });

        var startRoom = BuildStartRoom();
        // Looks up the inactive group that BuildRoom makes for the start room, by name, so the two
        // strings must stay equal. The points wait there until a difficulty is chosen.
        templates.spawnPoints = startRoom.Find("Spawn Points");

        // The object comes before the heroes, which keep a reference to it, and its manager
        // component after them, because the manager refers back to both.
        var controller = new SceneObject("GameController") { Tag = "GameController" };
        var bullet = BulletTemplate();
        var boy = BuildHero("Boy", girl: false, bullet, controller);
        var girl = BuildHero("Girl", girl: true, bullet, controller);
        var manager = controller.AddComponent<RMCanvasManager>(m =>
        {
            m.playerFabBoy = boy.SceneObject;
            m.playerFabGirl = girl.SceneObject;
            m.firstCamera = mainCamera;
            m.minimapCam = minimap;
            m.templates = templates;
        });
        BuildSounds(controller);
        BuildScreens(manager, templates, new[] { boy, girl });
        // gameCanvas is filled by BuildScreens, so this line would fail on null if it ran earlier.
        var hud = manager.gameCanvas!.GetComponent<Canvas>();
        cameraObject.AddComponent<RMViewFraming>(f =>
        {
            f.view = mainCamera;
            f.hud = hud;
            f.roomSize = new Vector2(RoomWidth, RoomHeight);
        });
        minimapObject.GetComponent<RMMinimapFraming>()!.hud = hud;

        // The active lists, such as bottomRooms, are left out because they are the easy lists
        // under another name. Templates repeat here: "BT" stands twice in the bottom list and
        // twice in the top list of its level, so it comes up four times.
        var catalogue = new[]
        {
            templates.easyBottom, templates.easyTop, templates.easyLeft, templates.easyRight,
            templates.mediumBottom, templates.mediumTop, templates.mediumLeft, templates.mediumRight,
            templates.hardBottom, templates.hardTop, templates.hardLeft, templates.hardRight,
            templates.bottomFinish, templates.topFinish, templates.leftFinish, templates.rightFinish,
        }.SelectMany(list => list);
        // closedRoom comes from FillCatalogue and Key from the component set-up above, so neither
        // is null here. WallPlug caches by side, so these four plugs are the same templates the
        // doorways hold.
        GameWarmUp.Ask(Host.SceneNames.RandomDungeon, PaintTemplateArt,
            catalogue.Append(templates.closedRoom!).Append(templates.Key!).Append(bullet).Concat(Sides.Select(WallPlug)));
    }

    /// <summary>Which layers pass through one another in this scene's 2D world.</summary>
    public static void ConfigureLayers(PhysicsWorld2D world)
    {
        // What is not listed still collides: bullets meet enemies and walls, and the player meets
        // enemies, pickups and walls.
        foreach (var actor in new[] { PlayerLayer, EnemyLayer, BulletLayer, PickupLayer }) world.IgnoreLayerCollision(GenerationLayer, actor);
        world.IgnoreLayerCollision(BulletLayer, BulletLayer);
        world.IgnoreLayerCollision(BulletLayer, PlayerLayer);
        world.IgnoreLayerCollision(BulletLayer, PickupLayer);
        // Slimes pass over the key without touching it, so only the player among the actors can
        // meet it.
        world.IgnoreLayerCollision(PickupLayer, EnemyLayer);
    }

    private static SceneObject BuildStartRoom()
    {
        // Open on all four sides and without enemies, so the kind and speed passed as 0 are not
        // used.
        var start = BuildRoom("Start Room", Sides, 0, 0, 0, spawnPoints: true, start: true);
        var stairs = new SceneObject("Exit", start);
        // The stairs and the end door both sit at the room's centre. The door is a solid 1.6
        // square around this 0.8 trigger, so while it stands a hero is kept 0.4 away from the exit
        // on each side.
        stairs.AddComponent<BoxCollider2D>(c =>
        {
            c.IsTrigger = true;
            c.Size = new Vector2(0.8f, 0.8f);
        });
        stairs.AddComponent<RMendGame>();
        stairs.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = DungeonArt.Stairs(1.6f);
            s.SortingOrder = -15;
        });
        var door = new SceneObject("End Door", start) { Tag = "EndDoor" };
        door.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(1.6f, 1.6f));
        door.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = DungeonArt.Grate(1.6f);
            // One above the stairs at -15, so the grate is drawn over them, and both lie above the
            // floor at -20.
            s.SortingOrder = -14;
        });
        return start;
    }

    /// <summary>
    /// Returns a template around a builder, so every key built from it gets its own collider and
    /// controller.
    /// </summary>
    private static ObjectTemplate KeyTemplate() => new("Key", () =>
    {
        var key = new SceneObject("Key") { Layer = PickupLayer };
        key.AddComponent<CircleCollider2D>(c =>
        {
            c.IsTrigger = true;
            c.Radius = 0.4f;
        });
        key.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = DungeonArt.Key();
            s.SortingOrder = 5;
        });
        key.AddComponent<RMKeyController>();
        return key;
    });

    private static ObjectTemplate BulletTemplate() => new("Bullet", () =>
    {
        var bullet = new SceneObject("Bullet") { Layer = BulletLayer };
        var body = bullet.AddComponent<Rigidbody2D>(b =>
        {
            // A kinematic body is not pushed by forces or contacts, and the trigger below reports
            // what the bullet touches without bouncing it off.
            b.BodyType = RigidbodyType2D.Kinematic;
            b.GravityScale = 0f;
            b.FreezeRotation = true;
        });
        bullet.AddComponent<CircleCollider2D>(c =>
        {
            c.IsTrigger = true;
            c.Radius = 0.15f;
        });
        bullet.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = DungeonArt.Bolt();
            s.SortingOrder = 12;
        });
        // Takes the body made in the same run of the builder, so a bullet never drives another
        // one's body.
        bullet.AddComponent<RMBullet>(b => b.rb = body);
        return bullet;
    });

    private static RMPlayerController BuildHero(string name, bool girl, ObjectTemplate bullet, SceneObject controller)
    {
        var hero = new SceneObject(name) { Tag = "Player", Layer = PlayerLayer };
        // Both heroes exist from the start but stay inactive; the manager holds them for when the
        // game begins.
        hero.SetActive(false);
        hero.Transform.Position = PlayerStart;
        hero.AddComponent<Rigidbody2D>(b =>
        {
            b.GravityScale = 0f;
            b.FreezeRotation = true;
        });
        hero.AddComponent<BoxCollider2D>(c =>
        {
            // Covers -0.3 to 0.3 across and -0.2 to 0.4 in height, well within the 2.5 wide
            // openings.
            c.Size = new Vector2(0.6f, 0.6f);
            c.Offset = new Vector2(0, 0.1f);
        });
        hero.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = DungeonArt.Hero(girl, Facing.Down, 0);
            s.SortingOrder = 11;
        });
        var animator = hero.AddComponent<Animator>(a => WalkCycle(a, girl));
        SceneObject Muzzle(string muzzleName, Vector2 at, float degrees)
        {
            var m = new SceneObject(muzzleName, hero);
            m.Transform.LocalPosition = new Vector3(at, 0);
            // Degrees run anticlockwise from facing right: up is 90, left 180 and down 270.
            m.Transform.LocalRotation = QuaternionEx.FromEuler(0, 0, degrees);
            return m;
        }
        // Each muzzle lies outside the hero's box. On the left, a bullet of radius 0.15 at -0.55
        // reaches to -0.4, still 0.1 clear of the box edge at -0.3.
        var left = Muzzle("Muzzle Left", new Vector2(-0.55f, 0.15f), 180);
        var right = Muzzle("Muzzle Right", new Vector2(0.55f, 0.15f), 0);
        var up = Muzzle("Muzzle Up", new Vector2(0, 0.75f), 90);
        var down = Muzzle("Muzzle Down", new Vector2(0, -0.45f), 270);
        // The joystick is not set here; GameScreen assigns it once the stick exists.
        return hero.AddComponent<RMPlayerController>(p =>
        {
            p.animator = animator;
            p.bulletFab = bullet;
            p.shootL = left;
            p.shootR = right;
            p.shootU = up;
            p.shootD = down;
            p.gameController = controller;
        });
    }

    /// <summary>Idle facing the viewer; walking left, right, up or down as the four bools say (sideways first).</summary>
    private static void WalkCycle(Animator a, bool girl)
    {
        Sprite[] Frames(Facing f) => new[] { DungeonArt.Hero(girl, f, 0), DungeonArt.Hero(girl, f, 1) };
        a.AddBool("Left");
        a.AddBool("Right");
        a.AddBool("Top");
        a.AddBool("Bottom");
        a.AddState("Idle", new[] { DungeonArt.Hero(girl, Facing.Down, 0) }, 1f);
        a.AddState("Walk Left", Frames(Facing.Left), 6f);
        a.AddState("Walk Right", Frames(Facing.Right), 6f);
        a.AddState("Walk Up", Frames(Facing.Up), 6f);
        a.AddState("Walk Down", Frames(Facing.Down), 6f);
        // For any mix of the four bools exactly one of these transitions applies, so the states
        // cannot compete. Left beats Right, and Bottom beats Top: Left with Top walks left, Top
        // with Bottom walks down. A new condition must keep them exclusive.
        a.AddAnyStateTransition("Walk Left").WhenTrue("Left");
        a.AddAnyStateTransition("Walk Right").WhenTrue("Right").WhenFalse("Left");
        a.AddAnyStateTransition("Walk Up").WhenTrue("Top").WhenFalse("Left").WhenFalse("Right").WhenFalse("Bottom");
        a.AddAnyStateTransition("Walk Down").WhenTrue("Bottom").WhenFalse("Left").WhenFalse("Right");
        a.AddAnyStateTransition("Idle").WhenFalse("Left").WhenFalse("Right").WhenFalse("Top").WhenFalse("Bottom");
    }

    /// <summary>
    /// Music gets its own source on a child object, so its clip and half volume leave the effects
    /// source untouched.
    /// </summary>
    private static void BuildSounds(SceneObject controller)
    {
        var effects = controller.AddComponent<AudioSource>();
        var musicObject = new SceneObject("Music", controller);
        var music = musicObject.AddComponent<AudioSource>(s =>
        {
            s.Clip = DungeonSounds.Music;
            s.Volume = 0.5f;
        });
        controller.AddComponent<RMSoundBoard>(b =>
        {
            b.effects = effects;
            b.music = music;
            b.shot = DungeonSounds.Shot;
            b.hit = DungeonSounds.Hit;
            b.hurt = DungeonSounds.Hurt;
            b.pickup = DungeonSounds.Pickup;
            b.door = DungeonSounds.Door;
        });
    }
}
