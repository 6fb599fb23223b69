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

    private static Color Shade(Color c, float t) =>
        t >= 0 ? Color.Lerp(c, Color.White.WithAlpha(c.A), t) : Color.Lerp(c, Color.Black.WithAlpha(c.A), -t);
}
