using System.Numerics;

namespace Quillmere.Platform.Render;

/// <summary>
/// Builds the surface mesh of a <see cref="Terrain"/> in the terrain object's local space: one vertex per
/// height sample, cells split along the same diagonal <see cref="Terrain.SampleHeight"/> uses, smooth
/// normals, vertex colours from <see cref="Terrain.ColorByHeight"/> (or a gentle light-to-dark shading of
/// the tint). Headless; main thread (it reads the component).
/// </summary>
public static class TerrainMesh
{
    public static Mesh Build(Terrain terrain)
    {
        var n = terrain.Resolution;
        var cells = n - 1;
        var min = terrain.MinHeight;
        var span = Math.Max(terrain.MaxHeight - min, 1e-6f);
        var vertices = new Vector3[n * n];
        var uvs = new Vector2[n * n];
        var colors = new Color[n * n];
        for (var z = 0; z < n; z++)
            for (var x = 0; x < n; x++)
            {
                var i = z * n + x;
                var h = terrain[x, z];
                vertices[i] = new Vector3(x / (float)cells * terrain.Size.X, h, z / (float)cells * terrain.Size.Y);
                uvs[i] = new Vector2(x / (float)cells, 1 - z / (float)cells);
                var t = (h - min) / span;
                colors[i] = terrain.ColorByHeight?.Invoke(t) ?? Color.Lerp(Shade(terrain.Tint, -0.15f), Shade(terrain.Tint, 0.12f), t);
            }
        var triangles = new int[cells * cells * 6];
        var k = 0;
        for (var z = 0; z < cells; z++)
            for (var x = 0; x < cells; x++)
            {
                var a = z * n + x;
                var b = a + 1;
                var c = a + n;
                var d = c + 1;
                // (x0,z0)-(x0,z1)-(x1,z1) and (x0,z0)-(x1,z1)-(x1,z0): fronts face +Y.
                triangles[k++] = a;
                triangles[k++] = c;
                triangles[k++] = d;
                triangles[k++] = a;
                triangles[k++] = d;
                triangles[k++] = b;
            }
        var mesh = new Mesh(vertices, new Vector3[n * n], uvs, triangles, colors, "terrain");
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>
    /// The terrain's surface cut into square patches of up to <paramref name="tileCells"/> cells a side, so
    /// a renderer can leave out the patches out of view. Together they are <see cref="Build"/>'s mesh: the
    /// same corners, colours and normals (taken from the whole surface, so the seams shade as before) and
    /// the same diagonals; neighbouring patches share their edge rows. Triangles wholly below
    /// <see cref="Terrain.HiddenBelow"/> are left out, and patches left with none are not returned.
    /// </summary>
    public static Mesh[] BuildTiles(Terrain terrain, int tileCells)
    {
        var whole = Build(terrain);
        var n = terrain.Resolution;
        var cells = n - 1;
        tileCells = Math.Max(1, tileCells);
        var across = (cells + tileCells - 1) / tileCells;
        var hidden = terrain.HiddenBelow;
        var tiles = new List<Mesh>(across * across);
        for (var tz = 0; tz < across; tz++)
            for (var tx = 0; tx < across; tx++)
            {
                var x0 = tx * tileCells;
                var z0 = tz * tileCells;
                var w = Math.Min(tileCells, cells - x0);
                var d = Math.Min(tileCells, cells - z0);
                var row = w + 1;
                var count = row * (d + 1);
                var vertices = new Vector3[count];
                var normals = new Vector3[count];
                var uvs = new Vector2[count];
                var colors = new Color[count];
                for (var z = 0; z <= d; z++)
                    for (var x = 0; x <= w; x++)
                    {
                        var from = (z0 + z) * n + x0 + x;
                        var to = z * row + x;
                        vertices[to] = whole.Vertices[from];
                        normals[to] = whole.Normals[from];
                        uvs[to] = whole.Uvs[from];
                        colors[to] = whole.Colors![from];
                    }
                var triangles = new int[w * d * 6];
                var k = 0;
                for (var z = 0; z < d; z++)
                    for (var x = 0; x < w; x++)
                    {
                        var a = z * row + x;
                        var b = a + 1;
                        var c = a + row;
                        var e = c + 1;
                        if (!Below(vertices, a, c, e, hidden))
                        {
                            triangles[k++] = a;
                            triangles[k++] = c;
                            triangles[k++] = e;
                        }
                        if (!Below(vertices, a, e, b, hidden))
                        {
                            triangles[k++] = a;
                            triangles[k++] = e;
                            triangles[k++] = b;
                        }
                    }
                if (k == 0) continue;
                if (k < triangles.Length) Array.Resize(ref triangles, k);
                tiles.Add(new Mesh(vertices, normals, uvs, triangles, colors, "terrain tile"));
            }
        return tiles.ToArray();
    }

    private static bool Below(Vector3[] v, int a, int b, int c, float height) =>
        v[a].Y < height && v[b].Y < height && v[c].Y < height;

    private static Color Shade(Color c, float t) =>
        t >= 0 ? Color.Lerp(c, Color.White.WithAlpha(c.A), t) : Color.Lerp(c, Color.Black.WithAlpha(c.A), -t);
}
