/*
 * Assembles the climb from code: Build sets the collision rules first, then creates the sounds,
 * camera, climbers, floor, platform spawner, gates and catch zone, and finally the screens and the
 * menu that refer to them. The order matters, because later steps take references to earlier
 * objects. The wrapping edges, portals, backdrop and catch zone are children of the camera, so
 * they travel with the view while the gates stay at fixed heights. The floor and the platform
 * spawner start inactive and are handed to the menu. MarkerHeights ties the gates, the backdrop's
 * era changes and the progress track together.
 */
using System.Numerics;

using Quillmere.Games.GoingUp;
using Quillmere.Platform.Audio;
using Quillmere.Platform.Core;
using Quillmere.Platform.Physics;
using Quillmere.Platform.Render;
using Quillmere.Platform.Render.Art;

namespace Quillmere.Scenes;

/// <summary>
/// "Going_Up", the climb up the Time Tower: the camera with the era backdrop, the time-portal edges and
/// the catch zone, the two climbers, the starting floor, the platform generator and its template, the
/// seven year gates, the sounds, and the screens. The scene opens paused on the instructions.
/// </summary>
public static partial class GoingUpScene
{
    /// <summary>
    /// Objects below are put on these layers and ConfigureLayers names the pairs that ignore each
    /// other, so the five numbers must stay different.
    /// </summary>
    public const int PlayerLayer = 9;
    public const int PlatformLayer = 10;
    public const int ZoneLayer = 11;
    public const int MarkerLayer = 12;
    public const int EdgeLayer = 13;

    /// <summary>Half the height the camera shows; at 16:9 the view is 17 units wide.</summary>
    public const float ViewSize = 4.8f;

    /// <summary>The tower's inner half width: the wrapping edges start here.</summary>
    public const float TowerHalfWidth = 7.3f;

    /// <summary>Where the climbers stand before play, on the tower's floor.</summary>
    public static readonly Vector3 ClimberStart = new(0f, 1.2f, 0f);

    /// <summary>How far above the climber the camera aims, so more of the way up is in view.</summary>
    public const float LookAhead = 1.4f;

    /// <summary>The heights of the year gates, from 800 to 2015.</summary>
    public static readonly float[] MarkerHeights = { 4.5f, 30f, 58f, 86f, 114f, 142f, 170f };

    public const float SpawnDistance = 16f;
    public const int PlatformRange = 5;
    public const float ClimberGravity = 0.9f;

    public static void Build(SceneContext context)
    {
        GameWarmUp.Code(Host.SceneNames.GoingUp, typeof(Going_Up_Main_Menu), typeof(GoingUpScene));
        // Runs before any collider is created, so the pair rules already hold when the first
        // bodies appear.
        ConfigureLayers(context.Physics2D);

        var sounds = new SceneObject("Sounds");
        var music = new SceneObject("Music", sounds).AddComponent<AudioSource>(s =>
        {
            s.Clip = GoingUpSounds.Music;
            s.Volume = 0.45f;
        });
        var bounce = new SceneObject("Bounce", sounds).AddComponent<AudioSource>(s =>
        {
            s.Clip = GoingUpSounds.Bounce;
            s.Volume = 0.7f;
        });
        var effects = new SceneObject("Effects", sounds).AddComponent<AudioSource>();

        var camera = BuildCamera();
        var mira = BuildClimber("Mira", 0);
        var theo = BuildClimber("Theo", 1);
        // Both climbers are passed in, each with the "Camera Target" child that BuildClimber adds.
        // The lookup depends on that exact name.
        camera.SceneObject.AddComponent<Going_Up_Camera_Follow>(f =>
        {
            f.player_1 = mira;
            f.player_2 = theo;
            f.target_1 = mira.Find("Camera Target")!.Transform;
            f.target_2 = theo.Find("Camera Target")!.Transform;
        });
        // Starts the camera at y = 1.2 + 1.4 = 2.6, the same height as the targets above the
        // waiting climbers, so the view need not jump when following begins. The depth of -10 is
        // what the children's local z of 10 cancels out.
        camera.Transform.Position = new Vector3(0, ClimberStart.Y + LookAhead, -10);

        var start = BuildStartingFloor(bounce);
        var platforms = new SceneObject("Platforms");
        // Deactivated before the spawner is added, so the component arrives on an inactive object.
        // The menu receives it as gamePlatforms.
        platforms.SetActive(false);
        platforms.AddComponent<Going_Up_Static_Platforms>(g =>
        {
            g.platformTemplate = PlatformTemplate(bounce);
            g.spawn_dist = SpawnDistance;
            g.platform_range = PlatformRange;
        });
        BuildYearGates();

        var zone = BuildCatchZone(camera.SceneObject);
        // Needs the platforms and the zone as arguments, and fills in the zone's retryMenu and
        // timelines on the way.
        var screens = BuildScreens(platforms, zone, effects);
        // Comes after the screens because it refers to them. The order of players must match that
        // of isPlayer, where slot 0 is Mira's toggle and slot 1 Theo's.
        var menu = new SceneObject("Menu").AddComponent<Going_Up_Main_Menu>(m =>
        {
            m.instructions = screens.Instructions;
            m.gameMenu = screens.GameMenu;
            m.optionMenu = screens.Settings;
            m.initPlatforms = start;
            m.gamePlatforms = platforms;
            m.players = new[] { mira, theo };
            m.isPlayer = screens.Choice;
            m.audioSource = music;
        });
        // Gives the menu buttons their handlers, which could not be attached while the menu did
        // not exist.
        screens.Bind(menu);
        // Both climbers get the same banners and win screen, since either may be the one chosen.
        // The slot numbers follow the order of the years, so reordering the table would show the
        // wrong banner.
        foreach (var climber in new[] { mira, theo })
        {
            climber.AddComponent<Going_Up_Timelines>(t =>
            {
                t.year_800 = screens.Banners[0];
                t.year_1300 = screens.Banners[1];
                t.year_1520 = screens.Banners[2];
                t.year_1769 = screens.Banners[3];
                t.year_1840 = screens.Banners[4];
                t.year_1970 = screens.Banners[5];
                t.year_2015 = screens.Banners[6];
                t.winScreen = screens.Win;
            });
        }
        // Completes the HUD that BuildScreens set up without its climbers. A must be Mira, because
        // the badge starts with portrait 0 and badgeB is portrait 1.
        screens.Hud.climberA = mira.Transform;
        screens.Hud.climberB = theo.Transform;
        // Reads the template back from the spawner rather than building another, so the object
        // handed over is the one used in play.
        GameWarmUp.Ask(Host.SceneNames.GoingUp, null,
            new[] { platforms.GetComponent<Going_Up_Static_Platforms>()!.platformTemplate! });
    }

    /// <summary>Which layers pass through one another in this scene's 2D world.</summary>
    public static void ConfigureLayers(PhysicsWorld2D world)
    {
        // What stays enabled for a climber is contact with platforms, gates, edges and the catch
        // zone. The two climbers must ignore each other because both are placed at ClimberStart.
        // The catch zone and the platforms are not excluded from one another.
        world.IgnoreLayerCollision(PlayerLayer, PlayerLayer);
        world.IgnoreLayerCollision(PlatformLayer, PlatformLayer);
        world.IgnoreLayerCollision(ZoneLayer, MarkerLayer);
        world.IgnoreLayerCollision(ZoneLayer, EdgeLayer);
        world.IgnoreLayerCollision(EdgeLayer, MarkerLayer);
        world.IgnoreLayerCollision(EdgeLayer, PlatformLayer);
        world.IgnoreLayerCollision(MarkerLayer, PlatformLayer);
        world.IgnoreLayerCollision(EdgeLayer, EdgeLayer);
    }

    private static Camera BuildCamera()
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>(c =>
        {
            c.Orthographic = true;
            c.OrthographicSize = ViewSize;
            c.Background = Palette.Night;
        });
        // The era behind the climb, sized to the whole view.
        var width = 2 * ViewSize * 16f / 9f + 0.2f;
        // Local z of 10 under a camera at -10 puts the layer at world depth 0. Both layers begin
        // with era 0, and the orders -100 and -99 keep them behind the gates at 2 and the floor at
        // 5.
        SpriteRenderer Layer(string name, int order)
        {
            var o = new SceneObject(name, cameraObject);
            o.Transform.LocalPosition = new Vector3(0, 0, 10);
            return o.AddComponent<SpriteRenderer>(s =>
            {
                s.Sprite = GoingUpArt.Backdrop(0, width);
                s.SortingOrder = order;
            });
        }
        var back = Layer("Backdrop", -100);
        var front = Layer("Next Era", -99);
        var eras = new Sprite?[GoingUpArt.EraCount];
        // Makes the sprites for all eras up front, at the same width of about 17.27: the 17.07
        // view plus 0.2 to spare at the edges.
        for (var i = 0; i < eras.Length; i++) eras[i] = GoingUpArt.Backdrop(i, width);
        cameraObject.AddComponent<GoingUpBackdrop>(b =>
        {
            b.back = back;
            b.front = front;
            b.eras = eras;
            // Drops the first gate's 4.5 and starts era 0 at negative infinity instead, so any
            // height below 30 has an era. The result is -infinity, 30, 58, 86, 114, 142, 170, and
            // must stay in rising order.
            b.eraStarts = new[] { float.NegativeInfinity }.Concat(MarkerHeights.Skip(1)).ToArray();
        });

        // The time portals at both sides: the climber who runs into one comes out of the other.
        var viewHalfWidth = ViewSize * 16f / 9f;
        // The strip between the tower and the edge of the view, plus 0.1 of overlap: 8.53 - 7.3 +
        // 0.1 is about 1.33. Centred half its width outside the tower, the art runs from 7.3 to
        // about 8.63. It has no collider; the edge objects below do the detecting.
        var portalWidth = viewHalfWidth - TowerHalfWidth + 0.1f;
        foreach (var side in new[] { -1f, 1f })
        {
            var art = new SceneObject(side < 0 ? "Left Portal" : "Right Portal", cameraObject);
            art.Transform.LocalPosition = new Vector3(side * (TowerHalfWidth + portalWidth / 2f), 0, 1);
            art.AddComponent<SpriteRenderer>(s =>
            {
                s.Sprite = GoingUpArt.PortalEdge(portalWidth, 2 * ViewSize + 0.4f);
                s.SortingOrder = 30;
            });
        }
        var left = new SceneObject("Left Edge", cameraObject) { Layer = EdgeLayer };
        // Centred half a unit outside the wall, so the one-unit trigger spans x = -8.3 to -7.3 and
        // its inner face lies on the tower's wall.
        left.Transform.LocalPosition = new Vector3(-TowerHalfWidth - 0.5f, 0, 10);
        left.AddComponent<BoxCollider2D>(c =>
        {
            c.IsTrigger = true;
            // At 19.2 the trigger is twice as tall as the view, so a climber somewhat above or
            // below the screen still meets it.
            c.Size = new Vector2(1f, 4 * ViewSize);
        });
        left.AddComponent<Going_Up_LeftSide_Wrap>();
        // This trigger spans 7.45 to 8.45. A climber 0.7 wide at x = 6.98 reaches 7.33, which
        // would already overlap a trigger starting at 7.3 as on the left.
        var right = new SceneObject("Right Edge", cameraObject) { Layer = EdgeLayer };
        // The right area starts a little further out, so a climber put at x = 6.98 is clear of it.
        right.Transform.LocalPosition = new Vector3(TowerHalfWidth + 0.15f + 0.5f, 0, 10);
        right.AddComponent<BoxCollider2D>(c =>
        {
            c.IsTrigger = true;
            c.Size = new Vector2(1f, 4 * ViewSize);
        });
        right.AddComponent<Going_Up_RightSide_Wrap>();
        return camera;
    }

    /// <summary>
    /// The which index selects the artwork, 0 for Mira and 1 for Theo; everything else is the same
    /// for both, so either can be played.
    /// </summary>
    private static SceneObject BuildClimber(string name, int which)
    {
        var climber = new SceneObject(name) { Tag = "Player", Layer = PlayerLayer };
        climber.Transform.Position = ClimberStart;
        var body = climber.AddComponent<Rigidbody2D>(b =>
        {
            b.GravityScale = ClimberGravity;
            // Keeps the box upright, so landing on a platform's corner cannot tip the climber
            // over.
            b.FreezeRotation = true;
        });
        climber.AddComponent<BoxCollider2D>(c =>
        {
            // With the offset the box reaches from 0.55 below the centre to 0.45 above it. At the
            // start height of 1.2 the feet are at 0.65, clear of the floor's top at 0.3.
            c.Size = new Vector2(0.7f, 1.0f);
            c.Offset = new Vector2(0, -0.05f);
        });
        var sprite = climber.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = GoingUpArt.Climber(which, true);
            s.SortingOrder = 20;
        });
        climber.AddComponent<Going_Up_Player_Controller>();
        // Added after the sprite and body because it takes references to both.
        climber.AddComponent<GoingUpClimberLook>(l =>
        {
            l.sprite = sprite;
            l.body = body;
            l.rising = GoingUpArt.Climber(which, true);
            l.falling = GoingUpArt.Climber(which, false);
        });
        var target = new SceneObject("Camera Target", climber);
        target.Transform.LocalPosition = new Vector3(0, LookAhead, 0);
        return climber;
    }

    private static SceneObject BuildStartingFloor(AudioSource bounce)
    {
        var group = new SceneObject("Starting Platforms");
        // The floor begins inactive, and the menu receives this group as initPlatforms.
        group.SetActive(false);
        var floor = new SceneObject("Tower Floor", group) { Tag = "Platform", Layer = PlatformLayer };
        floor.Transform.Position = new Vector3(0, 0, 0);
        var size = new Vector2(2 * TowerHalfWidth, 0.6f);
        floor.AddComponent<BoxCollider2D>(c =>
        {
            c.Size = size;
            // One-way, like the platforms, so a climber can rise through it from below and still
            // land on top.
            c.OneWay = true;
        });
        floor.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = GoingUpArt.Floor(size.X, size.Y);
            s.SortingOrder = 5;
        });
        floor.AddComponent<Going_Up_Platform_Jump>(j =>
        {
            j.jumpForce = Going_Up_Platform_Generator.DefaultBounce;
            j.audioSource = bounce;
        });
        // Points at the whole group, whereas a spawned platform points at itself.
        floor.AddComponent<Going_Up_Remove_Platforms>(r => r.platforms = group);
        return group;
    }

    /// <summary>One platform: a one-way slab that bounces what lands on it, takes a random kind when it starts and goes once well below the camera.</summary>
    public static ObjectTemplate PlatformTemplate(AudioSource? bounce) => new("Platform", () =>
    {
        var platform = new SceneObject("Platform") { Tag = "Platform", Layer = PlatformLayer };
        platform.AddComponent<BoxCollider2D>(c =>
        {
            c.Size = GoingUpArt.PlatformSize;
            c.OneWay = true;
        });
        platform.AddComponent<SpriteRenderer>(s =>
        {
            // The default picture is set here, which is why the generator below receives sprites
            // for the four other kinds alone.
            s.Sprite = GoingUpArt.Platform(PlatformType.Default);
            s.SortingOrder = 10;
        });
        platform.AddComponent<Going_Up_Platform_Jump>(j =>
        {
            j.jumpForce = Going_Up_Platform_Generator.DefaultBounce;
            j.audioSource = bounce;
        });
        platform.AddComponent<Going_Up_Platform_Generator>(g =>
        {
            g.slowPlatform_Sprite = GoingUpArt.Platform(PlatformType.SlowPlatforms);
            g.fallingPlatform_Sprite = GoingUpArt.Platform(PlatformType.FallingPlatforms);
            g.destroyPlatform_Sprite = GoingUpArt.Platform(PlatformType.DestroyPlatform);
            g.movingPlatform_Sprite = GoingUpArt.Platform(PlatformType.MovingHorizontal);
        });
        platform.AddComponent<Going_Up_Remove_Platforms>(r => r.platforms = platform);
        return platform;
    });

    private static void BuildYearGates()
    {
        var gates = new SceneObject("Year Gates");
        for (var i = 0; i < MarkerHeights.Length; i++)
        {
            // The index pairs a year with a height, so Years and MarkerHeights must have matching
            // entries in the same order. The year's tag is what sets one gate apart from another.
            var year = GoingUpEras.Years[i];
            var gate = new SceneObject("Gate " + year.Number, gates) { Tag = year.Tag, Layer = MarkerLayer };
            gate.Transform.Position = new Vector3(0, MarkerHeights[i], 0);
            gate.AddComponent<BoxCollider2D>(c =>
            {
                c.IsTrigger = true;
                // At 18.6 the trigger is wider than both the 14.6 artwork and the 17.07 view, so a
                // climber passing close to a portal still crosses it.
                c.Size = new Vector2(2 * TowerHalfWidth + 4f, 0.4f);
            });
            gate.AddComponent<SpriteRenderer>(s =>
            {
                s.Sprite = GoingUpArt.YearGate(2 * TowerHalfWidth);
                s.SortingOrder = 2;
            });
        }
    }

    /// <summary>
    /// Returns the component so that BuildScreens can attach the retry menu, the play display and
    /// the difficulty choice to it.
    /// </summary>
    private static Going_Up_Game_Over BuildCatchZone(SceneObject camera)
    {
        var zone = new SceneObject("Catch Zone", camera) { Layer = ZoneLayer };
        // The centre lies 6.4 below the camera and the trigger is 1.5 tall, so its top is at
        // -5.65, which is 0.85 under the bottom edge of the view at -4.8. As a child of the camera
        // it rises with the climb.
        zone.Transform.LocalPosition = new Vector3(0, -ViewSize - 1.6f, 10);
        zone.AddComponent<BoxCollider2D>(c =>
        {
            c.IsTrigger = true;
            c.Size = new Vector2(4 * TowerHalfWidth, 1.5f);
        });
        return zone.AddComponent<Going_Up_Game_Over>();
    }
}
