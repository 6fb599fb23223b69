/*
 * Checks meshes assembled with MeshBuilder after their parts are scaled, turned, mirrored or
 * coloured. Each test fills a fresh builder, calls Build and inspects the resulting arrays,
 * counting on vertices standing in the order they were appended. AssertFrontsFaceNormals is the
 * shared check on winding.
 */
using System.Numerics;

using Quillmere.Platform.Core;
using Quillmere.Platform.Render;

namespace Quillmere.Tests.Render;

/// <summary>Models put together from parts keep their fronts outside, their normals true and their colours.</summary>
public sealed class MeshBuilderTests
{
    /// <summary>
    /// Compares the direction given by the corner order with the sum of the corner normals. It
    /// proves only that the two agree, so the mirroring test also holds the normals against the
    /// positions.
    /// </summary>
    private static void AssertFrontsFaceNormals(Mesh mesh)
    {
        for (var t = 0; t < mesh.Triangles.Length; t += 3)
        {
            int a = mesh.Triangles[t], b = mesh.Triangles[t + 1], c = mesh.Triangles[t + 2];
            var cross = Vector3.Cross(mesh.Vertices[b] - mesh.Vertices[a], mesh.Vertices[c] - mesh.Vertices[a]);
            Assert.True(Vector3.Dot(cross, mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c]) > 0, $"triangle {t / 3} faces inwards");
        }
    }

    [Fact]
    public void AppendedPartsAreMovedTurnedAndScaledWithTheirNormals()
    {
        var b = new MeshBuilder();
        b.Append(Mesh.Box(Vector3.One), new Vector3(5, 0, 0), QuaternionEx.FromEuler(0, 0, 90), new Vector3(1, 4, 1), Color.White);
        var mesh = b.Build();
        var (min, max) = mesh.Bounds();
        // Stretched along y, then turned a quarter round z: long along x, centred at x = 5.
        Assert.Equal(3f, min.X, 4);
        // Half of the stretched length of 4 lies on each side of the centre: 5 - 2 = 3 and 5 + 2 =
        // 7. The old width of 1 is now the height, from -0.5 to 0.5.
        Assert.Equal(7f, max.X, 4);
        Assert.Equal(-0.5f, min.Y, 4);
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 4));
        AssertFrontsFaceNormals(mesh);
    }

    [Fact]
    public void AMirroringTransformKeepsTheFrontsOutside()
    {
        var b = new MeshBuilder();
        // Scaling x by -1 reverses the turn of each triangle, so its corner order must be swapped
        // to keep the front outside.
        b.Append(Mesh.Sphere(1f, 8, 6), Matrix4x4.CreateScale(-1, 1, 1), Color.White);
        var mesh = b.Build();
        AssertFrontsFaceNormals(mesh);
        // On a unit sphere around the origin a vertex's position is also its outward direction, so
        // the product is close to 1.
        for (var i = 0; i < mesh.Vertices.Length; i++)
            Assert.True(Vector3.Dot(mesh.Vertices[i], mesh.Normals[i]) > 0.9f);
    }

    [Fact]
    public void ColoursComeFromThePartThePaintOrTheMeshesOwn()
    {
        var b = new MeshBuilder();
        b.Append(Mesh.Box(Vector3.One), Matrix4x4.Identity, Color.Hex("#ff0000"));
        b.Append(Mesh.Box(Vector3.One), Matrix4x4.CreateTranslation(0, 10, 0), Color.White, (p, n) => n.Y > 0.5f ? Color.Hex("#00ff00") : Color.Hex("#0000ff"));
        // Two boxes of 24 vertices stand before it, so this is 48, the index of the coloured
        // mesh's first corner.
        var first = b.VertexCount;
        var coloured = new Mesh(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ }, new Vector2[3], new[] { 0, 2, 1 }, new[] { Color.Hex("#808080"), Color.White, Color.White });
        b.Append(coloured, Matrix4x4.Identity, Color.Hex("#ff0000"));
        var mesh = b.Build();
        Assert.All(mesh.Colors!.Take(24), c => Assert.Equal(Color.Hex("#ff0000"), c));
        for (var i = 24; i < 48; i++)
            Assert.Equal(mesh.Normals[i].Y > 0.5f ? Color.Hex("#00ff00") : Color.Hex("#0000ff"), mesh.Colors![i]);
        // The mesh's own colour is multiplied by the part's: grey #808080 times red #ff0000 keeps
        // the red at 80 and drops green to 0.
        Assert.Equal(Color.Hex("#800000").R, mesh.Colors![first].R, 2);
        Assert.Equal(0f, mesh.Colors![first].G);
    }

    [Fact]
    public void AFlatTriangleCanBeSeenFromBothSidesAndSliversAreDropped()
    {
        var b = new MeshBuilder();
        b.FlatTriangle(Vector3.Zero, Vector3.UnitY, Vector3.UnitX, Color.White, twoSided: true);
        b.FlatTriangle(Vector3.Zero, Vector3.UnitX, Vector3.UnitX * 2, Color.White);
        var mesh = b.Build();
        // Both triangles come from the two-sided call. The second call's points lie on one line,
        // enclose no area and add nothing.
        Assert.Equal(2, mesh.TriangleCount);
        // Each side has three corners of its own, as a corner holds one normal; corner 3 starts
        // the other side.
        Assert.Equal(-mesh.Normals[0], mesh.Normals[3]);
        AssertFrontsFaceNormals(mesh);
    }
}
