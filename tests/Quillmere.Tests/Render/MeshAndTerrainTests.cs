/*
 * Checks generated geometry against independent arithmetic: the winding of convex shapes, the
 * refusal of bad mesh data, terrain meshes against sampled heights, and the draw order of sprites.
 * Make turns a case's name into a mesh, and SurfaceHeight reads a height back from the triangles,
 * so the terrain is compared with what is really built. Random heights come from fixed seeds,
 * which makes a failure repeatable. Tests that need scene objects open an Engine first and dispose
 * it when they end.
 */
using System.Numerics;

using Quillmere.Platform.Core;
using Quillmere.Platform.Render;

namespace Quillmere.Tests.Render;

/// <summary>
/// Tests in one xunit collection do not run in parallel, so the engines they open do not overlap.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class MeshAndTerrainTests
{
    public static TheoryData<string> Shapes => new() { "box", "sphere", "capsule", "cylinder", "cone" };

    /// <summary>
    /// The last arm catches every other name, so a name added to Shapes needs its own arm here or
    /// it would test the cone again.
    /// </summary>
    private static Mesh Make(string name) => name switch
    {
        "box" => Mesh.Box(new Vector3(1, 2, 3)),
        "sphere" => Mesh.Sphere(1.5f),
        "capsule" => Mesh.Capsule(0.5f, 3f),
        "cylinder" => Mesh.Cylinder(1f, 2f),
        _ => Mesh.Cone(1f, 2f),
    };

    /// <summary>The window culls back faces, so a convex shape whose triangle points inwards would show a hole.</summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void ConvexShapesTurnEveryTriangleFrontOutwards(string name)
    {
        var mesh = Make(name);
        // Twelve is the count for a box, two triangles on each of six sides. The floor also keeps
        // an empty mesh from passing because the loop never ran.
        Assert.True(mesh.TriangleCount >= 12);
        for (var t = 0; t < mesh.Triangles.Length; t += 3)
        {
            var a = mesh.Vertices[mesh.Triangles[t]];
            var b = mesh.Vertices[mesh.Triangles[t + 1]];
            var c = mesh.Vertices[mesh.Triangles[t + 2]];
            var front = Vector3.Cross(b - a, c - a);
            // Seen from an origin inside a convex shape, a triangle's centre lies in the outward
            // direction, so a positive dot product means that the front faces out. This holds only
            // for shapes built around the origin.
            Assert.True(Vector3.Dot(front, (a + b + c) / 3) > 0, $"{name} triangle {t / 3} faces inwards");
            Assert.True(Vector3.Dot(front, mesh.Normals[mesh.Triangles[t]]) > 0, $"{name} triangle {t / 3} disagrees with its normals");
        }
    }

    [Fact]
    public void AMeshRefusesIndicesOutsideItsVerticesAndKeepsItsOldShape()
    {
        var box = Mesh.Box(Vector3.One);
        var version = box.Version;
        // Index 3 is one past the last of three vertices. The next call has valid indices but only
        // two normals for three vertices, so it tests the array lengths alone.
        Assert.Throws<ArgumentException>(() => box.Set(new Vector3[3], new Vector3[3], new Vector2[3], new[] { 0, 1, 3 }));
        Assert.Throws<ArgumentException>(() => box.Set(new Vector3[3], new Vector3[2], new Vector2[3], new[] { 0, 1, 2 }));
        // A box has four corners of its own on each of six sides, 24 in all. Still finding 24, and
        // the same Version, shows that neither refused call replaced the arrays or counted as a
        // change.
        Assert.Equal(24, box.Vertices.Length);
        Assert.Equal(version, box.Version);
    }

    /// <summary>What the player sees of the ground must be where objects stand on it.</summary>
    [Fact]
    public void TerrainMeshSurfaceMatchesSampledHeightsAndFacesUp()
    {
        using var engine = new Engine();
        var o = new SceneObject("ground");
        // The offset makes local and world coordinates differ. The mesh is read in local space
        // while SampleHeight takes and returns world values, so the position is added to the point
        // and to the height below.
        o.Transform.Position = new Vector3(-5, 1, 3);
        const int n = 9;
        var rnd = new Random(3);
        var samples = Enumerable.Range(0, n * n).Select(_ => rnd.NextSingle() * 4).ToArray();
        var terrain = o.AddComponent<Terrain>(t =>
        {
            t.Size = new Vector2(16, 8);
            t.SetHeights(n, samples);
        });
        var mesh = TerrainMesh.Build(terrain);
        Assert.NotNull(mesh.Colors);

        for (var i = 0; i < 300; i++)
        {
            var p = new Vector2(rnd.NextSingle() * 16, rnd.NextSingle() * 8);
            var hit = SurfaceHeight(mesh, p);
            // Each point is drawn from within the 16 by 8 ground, so null would mean a hole in the
            // mesh.
            Assert.NotNull(hit);
            var world = new Vector3(p.X, 0, p.Y) + o.Transform.Position;
            Assert.Equal(terrain.SampleHeight(world), hit!.Value + o.Transform.Position.Y, 3);
        }
        for (var t = 0; t < mesh.Triangles.Length; t += 3)
        {
            var a = mesh.Vertices[mesh.Triangles[t]];
            Assert.True(Vector3.Cross(mesh.Vertices[mesh.Triangles[t + 1]] - a, mesh.Vertices[mesh.Triangles[t + 2]] - a).Y > 0);
        }
    }

    /// <summary>
    /// Drawn patch by patch, the ground must look as drawn whole: every triangle once, with the same
    /// corners, normals (no seams in the shading) and colours, and patches no larger than asked.
    /// </summary>
    [Theory]
    [InlineData(10, 4, false)] // 9 cells: patches of 4, 4 and 1 a side
    [InlineData(9, 8, false)] // one patch exactly
    [InlineData(6, 16, false)] // one patch larger than the terrain
    [InlineData(10, 4, true)] // the ground below 2 covered: only triangles with a corner at 2 or above
    public void TerrainTilesTogetherAreTheWholeSurface(int resolution, int tileCells, bool covered)
    {
        using var engine = new Engine();
        var rnd = new Random(resolution);
        var samples = Enumerable.Range(0, resolution * resolution).Select(_ => rnd.NextSingle() * 5).ToArray();
        var terrain = new SceneObject("ground").AddComponent<Terrain>(t =>
        {
            t.Size = new Vector2(30, 12);
            t.SetHeights(resolution, samples);
            t.ColorByHeight = h => new Color(h, 1 - h, 0.5f);
        });
        var whole = TerrainMesh.Build(terrain);
        if (covered)
        {
            // A basin in one corner patch, wholly under the cover: that patch goes.
            for (var z = 0; z <= 4; z++)
                for (var x = 0; x <= 4; x++)
                    samples[z * resolution + x] = 1f;
            // The whole surface is rebuilt after the heights change but before HiddenBelow is
            // raised to 2. The covered triangles are taken out by the filter further down,
            // independently of BuildTiles.
            terrain.SetHeights(resolution, samples);
            whole = TerrainMesh.Build(terrain);
            var version = terrain.Version;
            terrain.HiddenBelow = 2f;
            Assert.NotEqual(version, terrain.Version);
        }
        var tiles = TerrainMesh.BuildTiles(terrain, tileCells);
        // Rounds the cell count up to whole patches: with resolution 10 and patches of 4, 8 / 4 +
        // 1 = 3 a side; with 9 and 8, 7 / 8 + 1 = 1.
        var across = (resolution - 2) / tileCells + 1;
        Assert.Equal(across * across - (covered ? 1 : 0), tiles.Length);

        // Writes each triangle as text, its corners in stored order, so that sorted lists can be
        // compared whatever order the patches come in. A changed winding or starting corner counts
        // as a difference, while four decimals hide rounding noise.
        static IEnumerable<string> Corners(Mesh m) => Enumerable.Range(0, m.TriangleCount).Select(t =>
            string.Join(" | ", Enumerable.Range(0, 3).Select(k =>
            {
                var i = m.Triangles[t * 3 + k];
                return $"{m.Vertices[i]:F4} {m.Normals[i]:F4} {m.Colors![i]}";
            })));
        // Each triangle with at least one corner at or above the cover becomes a mesh of its own,
        // sharing the full vertex arrays and taking just its three indices, so that Corners can
        // describe it.
        var shown = Enumerable.Range(0, whole.TriangleCount)
            .Where(t => Enumerable.Range(0, 3).Any(k => whole.Vertices[whole.Triangles[t * 3 + k]].Y >= terrain.HiddenBelow))
            .Select(t => new Mesh(whole.Vertices, whole.Normals, whole.Uvs, whole.Triangles[(t * 3)..(t * 3 + 3)], whole.Colors));
        var expected = shown.SelectMany(Corners).Order().ToList();
        Assert.Equal(expected, tiles.SelectMany(Corners).Order());
        // Keeps the covered case meaningful: some triangles must be hidden, yet more than half
        // must remain to compare.
        if (covered) Assert.True(expected.Count < whole.TriangleCount && expected.Count > whole.TriangleCount / 2);
        foreach (var tile in tiles)
        {
            var (min, max) = tile.Bounds();
            // A patch is at most tileCells cells wide. For resolution 10 and patches of 4 that is
            // 30 * 4 / 9, about 13.33 along x, and 12 * 4 / 9, about 5.33 along z.
            Assert.True(max.X - min.X <= 30f * tileCells / (resolution - 1) + 1e-3f);
            Assert.True(max.Z - min.Z <= 12f * tileCells / (resolution - 1) + 1e-3f);
        }
    }

    /// <summary>Height of the mesh's triangle above (x, z), found by barycentric interpolation.</summary>
    private static float? SurfaceHeight(Mesh mesh, Vector2 p)
    {
        for (var t = 0; t < mesh.Triangles.Length; t += 3)
        {
            var a = mesh.Vertices[mesh.Triangles[t]];
            var b = mesh.Vertices[mesh.Triangles[t + 1]];
            var c = mesh.Vertices[mesh.Triangles[t + 2]];
            // Works in the ground plane, where p.Y holds z. d is twice the signed area of the
            // flattened triangle, and wa and wb are the shares of corners a and b; at corner a
            // itself wa is 1 and the others 0, which gives a.Y.
            var d = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
            var wa = ((b.Z - c.Z) * (p.X - c.X) + (c.X - b.X) * (p.Y - c.Z)) / d;
            var wb = ((c.Z - a.Z) * (p.X - c.X) + (a.X - c.X) * (p.Y - c.Z)) / d;
            var wc = 1 - wa - wb;
            // The small slack keeps a point on an edge shared by two triangles from being missed
            // by both through rounding.
            if (wa >= -1e-5f && wb >= -1e-5f && wc >= -1e-5f) return wa * a.Y + wb * b.Y + wc * c.Y;
        }
        return null;
    }

    [Fact]
    public void SpritesSortByLayerThenOrderThenCreation()
    {
        using var engine = new Engine();
        SpriteRenderer Make(string name, int layer, int order) =>
            new SceneObject(name).AddComponent<SpriteRenderer>(s => { s.SortingLayer = layer; s.SortingOrder = order; });
        var list = new List<SpriteRenderer>
        {
            Make("top layer, low order", 1, -50),
            Make("high order", 0, 9),
            Make("first of equals", 0, 2),
            Make("second of equals", 0, 2),
            Make("below", -1, 100),
        };
        // List.Sort is not stable, so the two equal sprites keep their order only if the
        // comparison itself breaks the tie by creation. Layer outweighs order: the sprite with
        // order 100 in layer -1 still comes first, and the one with -50 in layer 1 last.
        list.Sort(SpriteRenderer.CompareDrawOrder);
        Assert.Equal(new[] { "below", "first of equals", "second of equals", "high order", "top layer, low order" }, list.Select(s => s.Name));
    }
}
