using System.Numerics;

using Quillmere.Platform.Core;
using Quillmere.Platform.Render;
using Quillmere.Platform.Render.Art;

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
    public const string Name = "Gallery";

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
        (new Vector2(-0.32f, 1.35f), 0, 1),
        (new Vector2(0.32f, 1.35f), 1, 2),
    };

    private static readonly Vector2[] CardCentres = { new(-0.65f, 1.25f), new(0f, 1.3f), new(0.65f, 1.25f) };

    public static void Build(Scene scene)
    {
        BuildMainView();
        BuildDiorama();
        BuildCards();
        BuildIsland();
    }

    private static void BuildMainView()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>(c =>
        {
            c.Orthographic = true;
            c.OrthographicSize = MainOrthoSize;
            c.Background = Palette.Night;
            c.Depth = 0;
            c.CullingMask = ~(1 << IslandLayer);
        });
        var backdrop = Sprite("Backdrop", TextureKit.Gradient(4, 256, Palette.Dusk, Palette.Night), new Vector3(0, 0, 5), -100);
        backdrop.Transform.LocalScale = new Vector3(12.8f / 0.04f, 7.2f / 2.56f, 1);
    }

    private static void BuildDiorama()
    {
        // The diorama spans screen pixels x 24..760, y 106..520: a wall above a stone floor.
        var wall = TextureKit.Tiled(TextureKit.BrickWall(64), 736, 290, "gallery_wall");
        Sprite("Wall", wall, Px(24 + 368, 106 + 145), -50);
        var floor = TextureKit.Tiled(TextureKit.StoneFloor(64), 736, 124, "gallery_floor");
        Sprite("Floor", floor, Px(24 + 368, 396 + 62), -50);
        // A soft shadow where the wall meets the floor.
        var seam = Sprite("Seam", TextureKit.Gradient(4, 32, Palette.Shadow.WithAlpha(0.55f), Palette.Shadow.WithAlpha(0f)), Px(24 + 368, 396 + 14), -49);
        seam.Transform.LocalScale = new Vector3(736 / 4f, 28 / 32f, 1);

        var facings = new[] { Facing.Down, Facing.Left, Facing.Up, Facing.Right };
        for (var i = 0; i < facings.Length; i++)
        {
            var explorer = Sprite("Explorer " + facings[i], TextureKit.Explorer(facings[i], 128), Px(110 + i * 110, 500), 10, pivot: new Vector2(0.5f, 0.04f));
            explorer.AddComponent<GalleryMotion>(m => { m.BobHeight = 0.04f; m.BobSpeed = 5f; m.Phase = i * 1.3f; });
        }
        // A faded ghost of the explorer, half see-through, in front of the wall.
        var ghost = Sprite("Ghost", TextureKit.Explorer(Facing.Down, 128), Px(560, 488), 9, pivot: new Vector2(0.5f, 0.04f));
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
            var at = Px(80 + i * 88, 190 + (i % 2) * 42);
            var halo = Sprite("Glow " + i, glow, at, 1);
            halo.Transform.LocalScale = new Vector3(1.6f, 1.6f, 1);
            halo.GetComponent<SpriteRenderer>()!.Color = Palette.Gold.WithAlpha(0.35f);
            var item = Sprite("Collectible " + i, items[i], at, 2);
            item.AddComponent<GalleryMotion>(m => { m.BobHeight = 0.06f; m.Phase = i; });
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

        const int n = 65;
        const float size = 40f;
        var heights = new float[n * n];
        for (var z = 0; z < n; z++)
            for (var x = 0; x < n; x++)
            {
                var wx = x / (float)(n - 1) * size - size / 2;
                var wz = z / (float)(n - 1) * size - size / 2;
                var d = MathF.Sqrt(wx * wx + wz * wz);
                var island = MathF.Max(0, 1 - d / 16f);
                heights[z * n + x] = island * island * 3.2f + 0.35f * MathF.Sin(wx * 0.7f) * MathF.Cos(wz * 0.6f) * island + HillAt(wx, wz) - 0.4f;
            }
        var ground = new SceneObject("Island") { Layer = IslandLayer };
        ground.Transform.Position = new Vector3(-size / 2, 0, -size / 2);
        ground.AddComponent<Terrain>(t =>
        {
            t.Size = new Vector2(size, size);
            t.SetHeights(n, heights);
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

        Prop("Tower", Mesh.Cylinder(0.7f, 2.6f), Palette.Stone, new Vector3(-2.2f, 0, 2.5f), 1.3f);
        Prop("Roof", Mesh.Cone(1.0f, 1.2f), Palette.Terracotta, new Vector3(-2.2f, 0, 2.5f), 3.2f);
        var crate = Prop("Crate", Mesh.Box(new Vector3(1.1f)), Color.White, new Vector3(1.1f, 0, -1.2f), 0.55f);
        crate.GetComponent<MeshRenderer>()!.Material.Texture = TextureKit.BrickWall(64);
        crate.AddComponent<GalleryMotion>(m => m.SpinSpeed = 25f);
        Prop("Wanderer", Mesh.Capsule(0.35f, 1.4f), Palette.Berry, new Vector3(-0.3f, 0, -0.2f), 0.7f);
        Prop("Boulder", Mesh.Sphere(0.6f), Palette.StoneDark, new Vector3(-4.6f, 0, -0.8f), 0.35f);
        for (var i = 0; i < 6; i++)
        {
            var a = i * 1.1f + 0.4f;
            var p = new Vector3(MathF.Cos(a) * (5.5f + i % 2), 0, MathF.Sin(a) * (4.5f + i % 3) + 2);
            Prop("Trunk " + i, Mesh.Cylinder(0.12f, 0.8f, 8), Palette.Wood, p, 0.4f);
            Prop("Tree " + i, Mesh.Cone(0.55f, 1.5f, 12), Palette.Pine, p, 1.4f);
        }
        var beacon = new SceneObject("Beacon") { Layer = IslandLayer };
        var groundPoint = new Vector3(BeaconGround.X, 0, BeaconGround.Y);
        beacon.Transform.Position = groundPoint with { Y = ground.GetComponent<Terrain>()!.SampleHeight(groundPoint) + 1.1f };
        beacon.AddComponent<MeshRenderer>(m =>
        {
            m.Mesh = Mesh.Sphere(0.45f);
            m.Material = new Material(BeaconColor) { Unlit = true };
        });
    }

    private static float HillAt(float x, float z)
    {
        var dx = x - 3.2f;
        var dz = z - 1.5f;
        return 1.4f * MathF.Exp(-(dx * dx + dz * dz) / 6f);
    }

    private static SceneObject Prop(string name, Mesh mesh, Color color, Vector3 groundPoint, float lift)
    {
        var o = new SceneObject(name) { Layer = IslandLayer };
        var terrain = Engine.Current!.FindComponent<Terrain>();
        var y = terrain != null ? terrain.SampleHeight(groundPoint) : 0;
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
