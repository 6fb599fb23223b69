using System.Numerics;

using Quillmere.Games.RiverCanoe;
using Quillmere.Platform.Core;
using Quillmere.Platform.Physics;
using Quillmere.Platform.Render;
using Quillmere.Platform.Render.Art;

namespace Quillmere.Scenes;

/// <summary>The valley: the river's path, the height field with its banks, the water, and what grows on the shore.</summary>
public static partial class RiverCanoeScene
{
    /// <summary>Height of the river's path; the canoe floats <see cref="CanoeDodgingController.verticalOffset"/> (2) below it, on the water at 0.</summary>
    public const float PathHeight = 2f;

    /// <summary>Half the width of the river bed at the water line, world units.</summary>
    public const float RiverHalfWidth = 7.5f;

    /// <summary>World units one unit of the canoe's offset moves it sideways (the path nodes' value).</summary>
    public const float SidewaysScale = 0.3f;

    /// <summary>The terrain's corner and size (x, z).</summary>
    public static readonly Vector2 TerrainOrigin = new(-80f, -60f);

    public static readonly Vector2 TerrainSize = new(160f, 440f);

    public const int TerrainResolution = 121;

    private static readonly Lazy<SplinePath> RiverPathValue = new(BuildRiverPath);
    private static readonly Lazy<Vector2[]> CentreLine = new(BuildCentreLine);
    private static readonly Lazy<float[]> TerrainHeights = new(BuildHeights);

    /// <summary>The river's middle line, world space, from the start to the landing at the floating gardens.</summary>
    public static SplinePath RiverPath => RiverPathValue.Value;

    private static SplinePath BuildRiverPath()
    {
        // A lazy meander from the hills down to the lake; every node scales the offset the same.
        (float X, float Z)[] bends =
        {
            (0, 0), (2, 24), (9, 48), (14, 74), (10, 100), (1, 124), (-8, 150), (-13, 176),
            (-9, 202), (0, 228), (8, 254), (11, 280), (6, 306), (0, 330),
        };
        return new SplinePath(bends.Select(b => new SplineNode(new Vector3(b.X, PathHeight, b.Z), SidewaysScale)));
    }

    // The middle line on the ground, densely sampled and carried on straight past both ends.
    private static Vector2[] BuildCentreLine()
    {
        var path = RiverPath;
        var points = new List<Vector2>();
        var startDir = Flat(path.PositionAt(0.002f) - path.PositionAt(0));
        var endDir = Flat(path.PositionAt(1) - path.PositionAt(0.998f));
        for (var d = 120f; d > 0; d -= 4f) points.Add(Flat(path.PositionAt(0)) - Vector2.Normalize(startDir) * d);
        var steps = (int)(path.Length / 1.5f);
        for (var i = 0; i <= steps; i++) points.Add(Flat(path.PositionAt(path.ParameterAt(path.Length * i / steps))));
        for (var d = 4f; d <= 160f; d += 4f) points.Add(Flat(path.PositionAt(1)) + Vector2.Normalize(endDir) * d);
        return points.ToArray();
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>How far world (x, z) lies from the river's middle line.</summary>
    public static float DistanceFromRiver(float x, float z)
    {
        var p = new Vector2(x, z);
        var line = CentreLine.Value;
        var best = float.MaxValue;
        for (var i = 0; i + 1 < line.Length; i++)
        {
            var a = line[i];
            var ab = line[i + 1] - a;
            var t = Math.Clamp(Vector2.Dot(p - a, ab) / Math.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
            best = Math.Min(best, Vector2.DistanceSquared(p, a + ab * t));
        }
        return MathF.Sqrt(best);
    }

    /// <summary>Ground height of the valley at world (x, z): the river bed, the banks rising out of the water, the hills beyond.</summary>
    public static float GroundHeight(float x, float z) => GroundAtDistance(DistanceFromRiver(x, z), x, z);

    private static float GroundAtDistance(float d, float x, float z)
    {
        if (d < RiverHalfWidth) return -1.8f + 1.4f * (d / RiverHalfWidth) * (d / RiverHalfWidth);
        var bank = Math.Clamp((d - RiverHalfWidth) / 3.5f, 0f, 1f);
        var h = -0.4f + 2.0f * bank * bank * (3f - 2f * bank);
        var beyond = MathF.Max(0f, d - RiverHalfWidth - 6f);
        var rolling = 0.6f + 0.4f * MathF.Sin(x * 0.07f + 1.3f) * MathF.Cos(z * 0.05f) + 0.25f * MathF.Sin(x * 0.19f + z * 0.13f);
        return h + beyond * 0.16f * rolling + MathF.Min(beyond, 8f) * 0.05f * MathF.Sin(z * 0.3f + x * 0.2f);
    }

    private static float[] BuildHeights()
    {
        const int n = TerrainResolution;
        var heights = new float[n * n];
        Parallel.For(0, n, zi =>
        {
            for (var xi = 0; xi < n; xi++)
            {
                var x = TerrainOrigin.X + TerrainSize.X * xi / (n - 1);
                var z = TerrainOrigin.Y + TerrainSize.Y * zi / (n - 1);
                heights[zi * n + xi] = GroundHeight(x, z);
            }
        });
        return heights;
    }

    private static Color GroundColour(float fraction)
    {
        // Heights run from about -1.8 (the bed) to the hill tops; the water line is near 0.12 of it.
        if (fraction < 0.1f) return Color.Lerp(Color.Hex("#8a7a55"), Palette.Sand, fraction / 0.1f);
        if (fraction < 0.15f) return Color.Lerp(Palette.Sand, Palette.Leaf, (fraction - 0.1f) / 0.05f);
        if (fraction < 0.45f) return Color.Lerp(Palette.Leaf, Palette.Moss, (fraction - 0.15f) / 0.3f);
        if (fraction < 0.8f) return Color.Lerp(Palette.Moss, Color.Hex("#7d8f52"), (fraction - 0.45f) / 0.35f);
        return Color.Lerp(Color.Hex("#7d8f52"), Palette.Stone, (fraction - 0.8f) / 0.2f);
    }

    private static Spline BuildValley()
    {
        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50, -35, 0);
        sun.AddComponent<DirectionalLight>(l =>
        {
            l.Color = Color.Hex("#fff1d8");
            l.Intensity = 1.05f;
            l.Ambient = Color.Hex("#6a7890");
        });

        var sky = new SceneObject("Sky");
        sky.Transform.Position = new Vector3(0, -20, 160);
        sky.AddComponent<MeshRenderer>(m =>
        {
            m.Mesh = CanoeScenery.SkyDome(520f);
            m.Material = new Material(Color.White) { Unlit = true };
        });
        var clouds = new SceneObject("Clouds", sky);
        clouds.AddComponent<MeshRenderer>(m =>
        {
            m.Mesh = CanoeScenery.Clouds(430f, 3);
            m.Material = new Material(Color.White) { Unlit = true };
        });

        var ground = new SceneObject("Terrain");
        ground.Transform.Position = new Vector3(TerrainOrigin.X, 0, TerrainOrigin.Y);
        ground.AddComponent<Terrain>(t =>
        {
            t.Size = TerrainSize;
            t.SetHeights(TerrainResolution, TerrainHeights.Value);
            t.ColorByHeight = GroundColour;
            // The river bed under the water (opaque, at 0, over the whole valley) never shows.
            t.HiddenBelow = 0f;
        });
        ground.AddComponent<TerrainCollider>();

        var river = new SceneObject("River");
        var spline = river.AddComponent<Spline>(s => s.Path = RiverPath);
        BuildShore();
        return spline;
    }

    private static void BuildWater()
    {
        var water = new SceneObject("Water");
        water.AddComponent<MeshRenderer>(m =>
        {
            m.Mesh = CanoeScenery.WaterSurface(TerrainOrigin, TerrainSize, 32, 88, (x, z) =>
            {
                var streak = 0.5f + 0.5f * MathF.Sin(x * 0.9f + MathF.Sin(z * 0.11f) * 2f) * MathF.Sin(z * 0.23f + x * 0.05f);
                return Color.Lerp(Palette.Shade(CanoeArt.RiverWater, -0.08f), Palette.Shade(CanoeArt.RiverWater, 0.12f), streak);
            });
            m.Material = new Material(Color.White.WithAlpha(1f)) { Emission = new Color(0.05f, 0.07f, 0.09f) };
        });
    }

    /// <summary>Trees and reeds along both banks, huts and flower beds at the floating gardens, merged into a few meshes.</summary>
    private static void BuildShore()
    {
        var random = new Random(17);
        // In stretches of the river, so the window leaves out the ones out of sight.
        const float stretch = 40f;
        var trees = new List<MeshBuilder>();
        var reedBeds = new List<MeshBuilder>();
        var path = RiverPath;
        for (var along = -40f; along < path.Length + 60f; along += 3.6f)
        {
            var chunk = (int)((along + 40f) / stretch);
            while (trees.Count <= chunk)
            {
                trees.Add(new MeshBuilder());
                reedBeds.Add(new MeshBuilder());
            }
            var treeMesh = trees[chunk];
            var reeds = reedBeds[chunk];
            var t = path.ParameterAt(Math.Clamp(along, 0f, path.Length));
            var centre = path.PositionAt(t);
            var right = Vector3.Transform(Vector3.UnitX, path.OrientationAt(t));
            var ahead = Vector3.Transform(Vector3.UnitZ, path.OrientationAt(t));
            var beyondEnd = along < 0 ? along : along > path.Length ? along - path.Length : 0f;
            centre += ahead * beyondEnd;
            foreach (var side in new[] { -1f, 1f })
            {
                var reedAt = centre + right * side * (RiverHalfWidth + 0.6f + random.NextSingle() * 0.8f);
                if (random.NextSingle() < 0.55f) CanoeScenery.Reeds(reeds, reedAt with { Y = -0.2f }, random.Next());
                for (var k = 0; k < 2; k++)
                {
                    var d = RiverHalfWidth + 5f + random.NextSingle() * (k == 0 ? 10f : 45f);
                    if (random.NextSingle() < 0.4f) continue;
                    var foot = centre + right * side * d + ahead * (random.NextSingle() - 0.5f) * 3f;
                    if (DistanceFromRiver(foot.X, foot.Z) < RiverHalfWidth + 4f) continue;
                    foot.Y = GroundHeight(foot.X, foot.Z) - 0.1f;
                    if (random.NextSingle() < 0.3f) CanoeScenery.Cypress(treeMesh, foot, 6f + random.NextSingle() * 4f);
                    else CanoeScenery.Tree(treeMesh, foot, 4f + random.NextSingle() * 3.5f, random.Next());
                }
            }
        }
        for (var i = 0; i < trees.Count; i++)
        {
            Scenery("Bank Trees " + (i + 1), trees[i]);
            Scenery("Reeds " + (i + 1), reedBeds[i]);
        }

        // The floating gardens at the end of the river: beds of flowers, huts and a landing stage.
        var gardens = new MeshBuilder();
        var end = path.PositionAt(1) with { Y = 0 };
        var endRight = Vector3.Transform(Vector3.UnitX, path.OrientationAt(1));
        var endAhead = Vector3.Transform(Vector3.UnitZ, path.OrientationAt(1));
        for (var row = 0; row < 5; row++)
            foreach (var side in new[] { -1f, 1f })
            {
                // Beds of flowers on the low banks, a hut behind every other one, on the ground.
                var c = end + endAhead * (row * 7f - 8f) + endRight * side * (RiverHalfWidth + 4f + (row % 2) * 1.5f);
                c.Y = GroundHeight(c.X, c.Z);
                CanoeScenery.FlowerBed(gardens, c, 4.5f, 5.5f, row * 7 + (int)side);
                if (row % 2 == 1)
                {
                    var hut = c + endRight * side * 6.5f;
                    hut.Y = GroundHeight(hut.X, hut.Z) - 0.1f;
                    CanoeScenery.Hut(gardens, hut, side > 0 ? -90f : 90f);
                }
            }
        var dock = end + endAhead * 6f;
        gardens.Append(Mesh.Box(new Vector3(8f, 0.25f, 2.2f)), dock + new Vector3(0, 0.35f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(endAhead.X, endAhead.Z)), Vector3.One, Palette.Wood);
        for (var i = -3; i <= 3; i += 2)
            gardens.Append(Mesh.Cylinder(0.15f, 1.6f, 6), dock + endRight * i + new Vector3(0, 0, 0), Quaternion.Identity, Vector3.One, Palette.Shade(Palette.Wood, -0.2f));
        gardens.Append(Mesh.Cylinder(0.08f, 4f, 6), dock + endRight * 4.5f + new Vector3(0, 2f, 0), Quaternion.Identity, Vector3.One, Palette.Wood);
        gardens.Append(Mesh.Box(new Vector3(0.05f, 0.9f, 1.5f)), dock + endRight * 4.5f + new Vector3(0, 3.5f, 0.75f), Quaternion.Identity, Vector3.One, Palette.Berry);
        Scenery("Floating Gardens", gardens);
    }

    private static void Scenery(string name, MeshBuilder builder)
    {
        var o = new SceneObject(name);
        o.AddComponent<MeshRenderer>(m =>
        {
            m.Mesh = builder.Build(name);
            m.Material = new Material(Color.White);
        });
    }
}
