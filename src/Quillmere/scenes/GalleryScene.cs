/*
 * Builds a static showcase screen in code: a 2D diorama, a 3D island and a control deck. Build
 * runs one method per area, and these pass no objects to each other; they agree only through
 * shared constants and repeated pixel numbers. The main camera draws the sprites at 100 pixels to
 * a unit, so Px can turn screen pixels into world points, while the island camera draws its own
 * layer into a viewport. On the island the terrain must exist before the props, because their
 * heights are sampled from it. Afterwards, GalleryMotion components and control callbacks do the
 * moving and reacting.
 */
using System.Numerics;

using Quillmere.Platform.Audio;
using Quillmere.Platform.Core;
using Quillmere.Platform.Render;
using Quillmere.Platform.Render.Art;
using Quillmere.Platform.UI;

namespace Quillmere.Scenes;

/// <summary>
/// "Gallery": one screen that shows what the window can draw, dressed as the game's explorer's
/// workshop: a brick-and-stone diorama with the explorer in all four facings, collectibles with soft
/// glows, fanned cards that show draw sorting, a lit 3D island seen through a second camera, and the
/// user-interface controls with text at several sizes. The named positions below are where the
/// window's smoke test looks; keep them on static parts of the scene.
/// </summary>
public static class GalleryScene
{
    /// <summary>Main camera: 1 world unit is 100 pixels at 1280x720, world origin at the screen centre.</summary>
    public const float MainOrthoSize = 3.6f;

    /// <summary>The 3D view's viewport (x, y, width, height in 0..1, origin top left).</summary>
    public static readonly Vector4 IslandViewport = new(784f / 1280f, 106f / 720f, 472f / 1280f, 414f / 720f);

    /// <summary>Where the beacon (an unlit gold sphere, object "Beacon") floats over the island: ground x, z.</summary>
    public static readonly Vector2 BeaconGround = new(3.6f, -1.8f);

    public static readonly Color BeaconColor = Palette.Gold;

    /// <summary>The island's objects live on this layer, seen only by the island camera.</summary>
    public const int IslandLayer = 8;

    /// <summary>The fanned cards, bottom to top as sorting must draw them (created in another order).</summary>
    public static readonly Color[] CardColors = { Palette.Teal, Palette.Berry, Palette.Honey };

    /// <summary>World points covered by two cards each: (lower card, upper card) index pairs into <see cref="CardColors"/>.</summary>
    public static readonly (Vector2 Point, int Below, int Above)[] CardOverlaps =
    {
        (new Vector2(-0.3f, 1.0f), 0, 1),
        (new Vector2(0.36f, 1.0f), 1, 2),
    };

    /// <summary>Object names of the title label, the "Play" button and the "Music" toggle (switched on).</summary>
    public const string TitleLabel = "Title";

    public const string PlayButton = "Play";

    public const string MusicToggle = "Music";

    /// <summary>
    /// Cards are 1.1 units wide and their centres 0.65 apart, so neighbours overlap by about 0.45
    /// before tilting. The points in CardOverlaps lie inside those strips and clear of the emblems;
    /// check them again after moving, resizing or turning a card.
    /// </summary>
    private static readonly Vector2[] CardCentres = { new(-0.65f, 1.25f), new(0f, 1.3f), new(0.65f, 1.25f) };

    /// <summary>
    /// The frames made in BuildInterface repeat the pixel rectangles used by BuildDiorama and
    /// IslandViewport, so moving a view means changing both places.
    /// </summary>
    public static void Build(SceneContext context)
    {
        BuildMainView();
        BuildDiorama();
        BuildCards();
        BuildIsland();
        BuildInterface();
    }

    private static void BuildMainView()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>(c =>
        {
            c.Orthographic = true;
            // This is half the visible height: 7.2 units over 720 pixels gives 100 pixels a unit.
            // Px depends on that and on the camera being centred on the origin; for example, pixel
            // (24, 106) becomes (-6.16, 2.54).
            c.OrthographicSize = MainOrthoSize;
            c.Background = Palette.Night;
            c.Depth = 0;
            // Clears only the island's bit, so this camera skips the 3D objects while the island
            // camera, whose mask is that single bit, skips the sprites. An island object left off
            // the layer would turn up in the wrong view.
            c.CullingMask = ~(1 << IslandLayer);
        });
        var backdrop = Sprite("Backdrop", TextureKit.Gradient(4, 256, Palette.Dusk, Palette.Night), new Vector3(0, 0, 5), -100);
        // At 100 pixels a unit the 4 by 256 texture measures 0.04 by 2.56 units, so these factors
        // stretch it to the full 12.8 by 7.2 view.
        backdrop.Transform.LocalScale = new Vector3(12.8f / 0.04f, 7.2f / 2.56f, 1);
    }

    private static void BuildDiorama()
    {
        // The diorama spans screen pixels x 24..760, y 106..520: a wall above a stone floor.
        var wall = TextureKit.Tiled(TextureKit.BrickWall(64), 736, 290, "gallery_wall");
        // Px takes the sprite's centre, hence corner plus half size: the wall is 290 pixels high
        // from y 106 and ends at 396, just where the 124-pixel floor begins.
        Sprite("Wall", wall, Px(24 + 368, 106 + 145), -50);
        var floor = TextureKit.Tiled(TextureKit.StoneFloor(64), 736, 124, "gallery_floor");
        Sprite("Floor", floor, Px(24 + 368, 396 + 62), -50);
        // A soft shadow where the wall meets the floor.
        var seam = Sprite("Seam", TextureKit.Gradient(4, 32, Palette.Shadow.WithAlpha(0.55f), Palette.Shadow.WithAlpha(0f)), Px(24 + 368, 396 + 14), -49);
        // Stretches the 4 by 32 gradient to 736 by 28 pixels. Centred at y 410, it covers 396 to
        // 424, the top strip of the floor, and order -49 puts it just above the wall and floor at
        // -50.
        seam.Transform.LocalScale = new Vector3(736 / 4f, 28 / 32f, 1);

        var facings = new[] { Facing.Down, Facing.Left, Facing.Up, Facing.Right };
        for (var i = 0; i < facings.Length; i++)
        {
            // The pivot sits near the picture's lower edge, so y 500 is where the feet stand,
            // within the floor's 396 to 520. With a centred pivot the figure would hang below the
            // diorama.
            var explorer = Sprite("Explorer " + facings[i], TextureKit.Explorer(facings[i], 128), Px(110 + i * 110, 500), 10, pivot: new Vector2(0.5f, 0.04f));
            // Phases of 0, 1.3, 2.6 and 3.9 radians keep the four from bobbing in step. The
            // callback captures the loop's single i, so it has to run during AddComponent; run
            // later, it would read 4 for every explorer.
            explorer.AddComponent<GalleryMotion>(m => { m.BobHeight = 0.04f; m.BobSpeed = 5f; m.Phase = i * 1.3f; });
        }
        // A faded ghost of the explorer, half see-through, in front of the wall.
        var ghost = Sprite("Ghost", TextureKit.Explorer(Facing.Down, 128), Px(560, 488), 9, pivot: new Vector2(0.5f, 0.04f));
        // The tint's alpha makes the figure see-through, so the same explorer texture serves
        // without a second picture. Order 9 keeps it behind the explorers at 10.
        ghost.GetComponent<SpriteRenderer>()!.Color = Palette.Sky.WithAlpha(0.45f);
        ghost.Transform.LocalScale = new Vector3(1.15f, 1.15f, 1);

        var star = TextureKit.Star(72, Palette.Gold, Palette.Ink);
        var heart = TextureKit.Heart(64, Palette.Berry, Palette.Ink);
        var coin = TextureKit.Circle(56, Palette.Honey, Palette.Ink);
        var glow = TextureKit.SoftDot(64);
        var ring = TextureKit.Ring(88, 5, Palette.Cream.WithAlpha(0.8f));
        var items = new[] { star, heart, coin, star, heart };
        for (var i = 0; i < items.Length; i++)
        {
            // Columns are 88 pixels apart and odd items drop by 42, which gives a zigzag: (80,
            // 190), (168, 232), (256, 190) and so on.
            var at = Px(80 + i * 88, 190 + (i % 2) * 42);
            var halo = Sprite("Glow " + i, glow, at, 1);
            halo.Transform.LocalScale = new Vector3(1.6f, 1.6f, 1);
            halo.GetComponent<SpriteRenderer>()!.Color = Palette.Gold.WithAlpha(0.35f);
            var item = Sprite("Collectible " + i, items[i], at, 2);
            // Only the item gets the motion, so it drifts up to 6 pixels either way over a glow
            // that stays still.
            item.AddComponent<GalleryMotion>(m => { m.BobHeight = 0.06f; m.Phase = i; });
            // Tilts run -16, -8, 0, 8 and 16 degrees, so the middle item stands upright.
            item.Transform.LocalRotation = QuaternionEx.FromEuler(0, 0, (i - 2) * 8f);
        }
        var r = Sprite("Ring", ring, Px(80 + 2 * 88, 232), 3);
        r.GetComponent<SpriteRenderer>()!.Color = Color.White.WithAlpha(0.7f);
    }

    private static void BuildCards()
    {
        // Made top card first, so only the sorting values put them in the right order.
        var card = TextureKit.RoundedBox(110, 150, 16, Color.White, Palette.Shade(Color.White, -0.22f), Palette.Ink, 4);
        var emblems = new[] { TextureKit.Star(56, Palette.Cream, Palette.Ink), TextureKit.Heart(50, Palette.Cream, Palette.Ink), TextureKit.Circle(46, Palette.Cream, Palette.Ink) };
        (int layer, int order)[] sorting = { (0, 1), (0, 3), (1, -5) };
        // Sorting compares the layer before the order, so card 2 on layer 1 beats the others
        // despite its order of -5, while cards 0 and 1 share layer 0 and are settled by 1 against
        // 3.
        foreach (var i in new[] { 2, 0, 1 })
        {
            var at = CardCentres[i];
            var o = Sprite("Card " + i, card, new Vector3(at.X, at.Y, 0), 0);
            var sr = o.GetComponent<SpriteRenderer>()!;
            sr.Color = CardColors[i];
            sr.SortingLayer = sorting[i].layer;
            sr.SortingOrder = sorting[i].order;
            o.Transform.LocalRotation = QuaternionEx.FromEuler(0, 0, (1 - i) * 10f);
            var emblem = new SceneObject("Emblem", o);
            emblem.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
            emblem.AddComponent<SpriteRenderer>(e =>
            {
                e.Sprite = new Sprite(emblems[i]);
                e.SortingLayer = sorting[i].layer;
                // The emblem takes its card's own layer and order, so a higher card covers it
                // together with the card beneath it.
                e.SortingOrder = sorting[i].order;
                e.Color = Color.White.WithAlpha(0.9f);
            });
        }
    }

    private static void BuildIsland()
    {
        var cam = new SceneObject("Island Camera");
        cam.Transform.Position = new Vector3(0, 7.5f, -13f);
        cam.Transform.LookAt(new Vector3(0, 1.2f, 1.5f));
        cam.AddComponent<Camera>(c =>
        {
            c.Orthographic = false;
            c.FieldOfView = 50;
            c.NearClip = 0.3f;
            c.FarClip = 200;
            // The island's viewport lies inside the main camera's full-window picture, so it has
            // to be drawn after that camera, whose depth is 0, or the backdrop would cover it.
            c.Depth = 1;
            c.ViewportRect = IslandViewport;
            c.CullingMask = 1 << IslandLayer;
            c.Background = Palette.Sky;
        });

        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(45, 30, 0);
        sun.AddComponent<DirectionalLight>(l =>
        {
            l.Color = Color.Hex("#fff1d6");
            l.Intensity = 1.0f;
            l.Ambient = Color.Hex("#5b5f86");
        });

        // 65 samples a side make 64 cells of 0.625 units across the 40-unit terrain. Dividing by n
        // - 1 below puts the first and last samples exactly on the edges, -20 and 20.
        const int n = 65;
        const float size = 40f;
        var heights = new float[n * n];
        for (var z = 0; z < n; z++)
            for (var x = 0; x < n; x++)
            {
                var wx = x / (float)(n - 1) * size - size / 2;
                var wz = z / (float)(n - 1) * size - size / 2;
                var d = MathF.Sqrt(wx * wx + wz * wz);
                // Falls from 1 at the centre to 0 at 16 units out and is held there, so the outer
                // terrain is flat sea bed.
                var land = MathF.Max(0, 1 - d / 16f);
                // Rows run along z, so the index is z * n + x. At the centre this gives 3.2 + 0 +
                // 0.17 - 0.4, about 2.97; past 16 units it is about -0.4, under the sea surface at
                // 0.05. Multiplying the ripple by land fades it out towards the shore.
                heights[z * n + x] = land * land * 3.2f + 0.35f * MathF.Sin(wx * 0.7f) * MathF.Cos(wz * 0.6f) * land + HillAt(wx, wz) - 0.4f;
            }
        var ground = new SceneObject("Island") { Layer = IslandLayer };
        // Shifts the terrain's corner by half its size, so the wx and wz used for the heights are
        // also world x and z, and props can be placed in the same coordinates.
        ground.Transform.Position = new Vector3(-size / 2, 0, -size / 2);
        var island = ground.AddComponent<Terrain>(t =>
        {
            t.Size = new Vector2(size, size);
            t.SetHeights(n, heights);
            // Each divisor is the width of its band, so the blend runs from 0 to 1 inside it: 0.55
            // - 0.18 = 0.37, and h = 0.365 is halfway from leaf to moss. Change a threshold and
            // its divisor together.
            t.ColorByHeight = h => h < 0.18f ? Palette.Sand
                : h < 0.55f ? Color.Lerp(Palette.Leaf, Palette.Moss, (h - 0.18f) / 0.37f)
                : h < 0.8f ? Color.Lerp(Palette.Moss, Palette.StoneDark, (h - 0.55f) / 0.25f)
                : Color.Lerp(Palette.Stone, Palette.Cream, (h - 0.8f) / 0.2f);
        });
        var sea = new SceneObject("Sea") { Layer = IslandLayer };
        sea.Transform.Position = new Vector3(0, 0.05f, 0);
        sea.AddComponent<MeshRenderer>(m =>
        {
            m.Mesh = Mesh.Plane(120, 120, 4);
            m.Material = new Material(Palette.Water) { Emission = Palette.Water * new Color(0.15f, 0.15f, 0.15f) };
        });

        // Lifts are measured to the mesh's centre, so half the height rests a prop on the ground:
        // 1.3 for this 2.6 tower. The roof's 3.2 is the tower's 2.6 plus half of its own 1.2, and
        // it uses the same ground point so both sample one height.
        Prop(island, "Tower", Mesh.Cylinder(0.7f, 2.6f), Palette.Stone, new Vector3(-2.2f, 0, 2.5f), 1.3f);
        Prop(island, "Roof", Mesh.Cone(1.0f, 1.2f), Palette.Terracotta, new Vector3(-2.2f, 0, 2.5f), 3.2f);
        var crate = Prop(island, "Crate", Mesh.Box(new Vector3(1.1f)), Color.White, new Vector3(1.1f, 0, -1.2f), 0.55f);
        // Prop makes a new material on each call, so the texture reaches the crate alone; its
        // white base colour leaves the bricks untinted.
        crate.GetComponent<MeshRenderer>()!.Material.Texture = TextureKit.BrickWall(64);
        crate.AddComponent<GalleryMotion>(m => m.SpinSpeed = 25f);
        Prop(island, "Wanderer", Mesh.Capsule(0.35f, 1.4f), Palette.Berry, new Vector3(-0.3f, 0, -0.2f), 0.7f);
        Prop(island, "Boulder", Mesh.Sphere(0.6f), Palette.StoneDark, new Vector3(-4.6f, 0, -0.8f), 0.35f);
        for (var i = 0; i < 6; i++)
        {
            // Angles run from 0.4 to 5.9 radians, short of a full turn, so the last tree does not
            // land on the first. The remainders below vary the radii to break up the ring.
            var a = i * 1.1f + 0.4f;
            var p = new Vector3(MathF.Cos(a) * (5.5f + i % 2), 0, MathF.Sin(a) * (4.5f + i % 3) + 2);
            Prop(island, "Trunk " + i, Mesh.Cylinder(0.12f, 0.8f, 8), Palette.Wood, p, 0.4f);
            Prop(island, "Tree " + i, Mesh.Cone(0.55f, 1.5f, 12), Palette.Pine, p, 1.4f);
        }
        var beacon = new SceneObject("Beacon") { Layer = IslandLayer };
        var groundPoint = new Vector3(BeaconGround.X, 0, BeaconGround.Y);
        // Leaves the sphere, whose radius is 0.45, hovering 0.65 above the sampled ground. Being
        // unlit, it shows BeaconColor without shading from the sun.
        beacon.Transform.Position = groundPoint with { Y = island.SampleHeight(groundPoint) + 1.1f };
        beacon.AddComponent<MeshRenderer>(m =>
        {
            m.Mesh = Mesh.Sphere(0.45f);
            m.Material = new Material(BeaconColor) { Unlit = true };
        });
    }

    private static void BuildInterface()
    {
        var canvas = UiBuilder.Canvas("Gallery UI");
        var sound = canvas.AddComponent<AudioSource>();
        var pickup = Synth.Pickup();
        var click = Synth.Beep(660f, 0.08f, "click");

        // Title banner.
        var banner = UiBuilder.Child<Image>(canvas, "Banner", UiRect.TopLeft(0, 0, 1280, 88), i =>
        {
            // Stretches the banner between the left and right edges; a width of 0 then means no
            // extra beyond the anchors, so it follows the canvas width while the height stays 88.
            i.AnchorMax = new Vector2(1, 0);
            i.Size = new Vector2(0, 88);
            i.Color = Palette.Shade(Palette.Dusk, 0.08f);
            i.GradientBottom = Palette.Night;
            i.BlocksPointer = false;
        });
        UiBuilder.Child<Image>(banner, "Banner Edge", new UiRect(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 3)), i =>
        {
            i.Color = Palette.Honey;
            i.BlocksPointer = false;
        });
        var title = UiBuilder.Label(banner, "The Explorer's Workshop", UiRect.TopLeft(32, 8, 700, 52), 44, TextAlign.MiddleLeft, Palette.Cream, TitleLabel);
        title.Bold = true;
        title.Wrap = false;
        title.Shadow = Palette.Ink.WithAlpha(0.6f);
        var subtitle = UiBuilder.Label(banner, "Sprites, scenery and controls of the adventure", UiRect.TopLeft(34, 58, 700, 24), 20, TextAlign.MiddleLeft, Palette.Sand);
        subtitle.Wrap = false;

        // Lives and coins, top right.
        var heart = new Sprite(TextureKit.Heart(48, Palette.Berry, Palette.Ink));
        // Offsets from the right edge are -248, -204 and -160; steps of 44 leave 4 pixels between
        // 40-pixel hearts. The third is dimmed to show a lost life.
        for (var i = 0; i < 3; i++)
            UiBuilder.Child<Image>(banner, "Life " + i, UiRect.At(new Vector2(1, 0), -160 - (2 - i) * 44, 22, 40, 40), img =>
            {
                img.Sprite = heart;
                img.Color = i < 2 ? Color.White : Color.White.WithAlpha(0.3f);
            });
        var pill = UiBuilder.Child<Image>(banner, "Coins", UiRect.At(new Vector2(1, 0), -24, 24, 132, 40), i =>
        {
            i.Color = Palette.Ink.WithAlpha(0.55f);
            i.CornerRadius = 20;
            i.Outline = Palette.Honey;
            i.OutlineWidth = 2;
        });
        UiBuilder.Child<Image>(pill, "Coin", UiRect.At(new Vector2(0, 0.5f), 6, 0, 30, 30), i => i.Sprite = new Sprite(TextureKit.Circle(48, Palette.Honey, Palette.Ink)));
        var coins = UiBuilder.Label(pill, "1,250", UiRect.Fill(), 24, TextAlign.MiddleRight, Palette.Cream);
        // Moves the whole filled label left, which keeps the right-aligned number off the pill's
        // rounded end.
        coins.Position = new Vector2(-14, 0);
        coins.Bold = true;

        // Frames and captions for the two views.
        Frame(canvas, "Diorama Frame", new RectangleF(24, 106, 736, 414), "2D sprites");
        Frame(canvas, "Island Frame", new RectangleF(784, 106, 472, 414), "3D island");

        // The control deck.
        var deck = UiBuilder.Panel(canvas, UiRect.TopLeft(24, 538, 1232, 164), name: "Deck");
        UiBuilder.Joystick(deck, UiRect.TopLeft(20, 14, 136, 136));
        var play = UiBuilder.Button(deck, "Play", UiRect.TopLeft(184, 20, 176, 56), () => sound.PlayOneShot(pickup), PlayButton);
        play.Color = Palette.Teal;
        var options = UiBuilder.Button(deck, "Options", UiRect.TopLeft(376, 20, 176, 56), () => sound.PlayOneShot(click));
        options.Color = Palette.Terracotta;
        var locked = UiBuilder.Button(deck, "Locked", UiRect.TopLeft(184, 92, 176, 56));
        locked.Interactable = false;
        var help = UiBuilder.Button(deck, "Help", UiRect.TopLeft(376, 92, 176, 56), () => sound.PlayOneShot(click));
        help.Color = Palette.Berry;

        UiBuilder.Toggle(deck, "Music", UiRect.TopLeft(584, 18, 180, 36), isOn: true, name: MusicToggle);
        UiBuilder.Toggle(deck, "Hints", UiRect.TopLeft(584, 64, 180, 36));
        var subtitles = UiBuilder.Toggle(deck, "Subtitles", UiRect.TopLeft(584, 110, 180, 36), isOn: true);
        subtitles.Interactable = false;

        var volumeLabel = UiBuilder.Label(deck, "Volume 70%", UiRect.TopLeft(800, 12, 200, 30), UiStyle.SmallSize, TextAlign.MiddleLeft);
        // The label's starting text is written by hand, so it must match the slider's initial 70;
        // the callback rewrites it, rounded to a whole number, when the value changes.
        UiBuilder.Slider(deck, UiRect.TopLeft(804, 50, 200, 14), 0, 100, 70, v => volumeLabel.Text = $"Volume {v:0}%", true);
        var speedLabel = UiBuilder.Label(deck, "Walking speed", UiRect.TopLeft(800, 84, 200, 30), UiStyle.SmallSize, TextAlign.MiddleLeft);
        speedLabel.Wrap = false;
        var speed = UiBuilder.Slider(deck, UiRect.TopLeft(804, 122, 200, 14), 0, 1, 0.35f);
        speed.FillColor = Palette.Sunset;

        var note = UiBuilder.Panel(deck, UiRect.TopLeft(1036, 14, 180, 136), Palette.Parchment, "Tip");
        note.Outline = Palette.Honey;
        var tipTitle = UiBuilder.Label(note, "Tip", UiRect.TopLeft(12, 8, 156, 24), 18, TextAlign.MiddleLeft, Palette.Terracotta);
        tipTitle.Bold = true;
        UiBuilder.Label(note, "Press Tab to move between the controls and Enter to use one.", UiRect.TopLeft(12, 34, 156, 96), 15, TextAlign.TopLeft, UiStyle.Ink);
    }

    /// <summary>An outline round a view with a caption tab on its bottom-left corner.</summary>
    private static void Frame(Canvas canvas, string name, RectangleF r, string caption)
    {
        var frame = UiBuilder.Child<Image>(canvas, name, UiRect.TopLeft(r.X, r.Y, r.Width, r.Height), i =>
        {
            // A clear fill leaves only the outline, so the view behind stays visible, and turning
            // BlocksPointer off keeps the frame from catching the pointer.
            i.Color = Color.Clear;
            i.CornerRadius = 0;
            i.Outline = Palette.Ink;
            i.OutlineWidth = 4;
            i.BlocksPointer = false;
        });
        var tab = UiBuilder.Child<Image>(frame, "Caption", UiRect.At(new Vector2(0, 1), 12, -12, 150, 34), i =>
        {
            i.Color = Palette.Ink.WithAlpha(0.8f);
            i.CornerRadius = 17;
            i.BlocksPointer = false;
        });
        var label = UiBuilder.Label(tab, caption, UiRect.Fill(), 20, TextAlign.MiddleCenter, Palette.Cream);
        label.Wrap = false;
    }

    /// <summary>
    /// A round bump that peaks at 1.4 over (3.2, 1.5) and fades smoothly: about 2.45 units away,
    /// where the squared distance is 6, it is down to 1.4 / e, roughly 0.52.
    /// </summary>
    private static float HillAt(float x, float z)
    {
        var dx = x - 3.2f;
        var dz = z - 1.5f;
        return 1.4f * MathF.Exp(-(dx * dx + dz * dz) / 6f);
    }

    /// <summary>
    /// Ignores the Y of groundPoint and uses the terrain's height there plus lift, so the island's
    /// heights must be set first.
    /// </summary>
    private static SceneObject Prop(Terrain island, string name, Mesh mesh, Color color, Vector3 groundPoint, float lift)
    {
        var o = new SceneObject(name) { Layer = IslandLayer };
        var y = island.SampleHeight(groundPoint);
        o.Transform.Position = groundPoint with { Y = y + lift };
        o.AddComponent<MeshRenderer>(m =>
        {
            m.Mesh = mesh;
            m.Material = new Material(color);
        });
        return o;
    }

    /// <summary>World point at the centre of main-camera screen pixel (x, y) (1280x720 layout).</summary>
    private static Vector3 Px(float x, float y) => new((x - 640f) / 100f, (360f - y) / 100f, 0);

    /// <summary>
    /// Uses 100 pixels a unit to match the main camera, so an unscaled texture shows one texel per
    /// pixel in the 1280x720 layout. Position places the pivot, not necessarily the centre.
    /// </summary>
    private static SceneObject Sprite(string name, Texture2D texture, Vector3 position, int order, Vector2? pivot = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = new Sprite(texture, 100f, pivot);
            s.SortingOrder = order;
        });
        return o;
    }
}
