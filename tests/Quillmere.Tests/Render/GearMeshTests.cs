using System.Numerics;

using Quillmere.Platform.Render;

namespace Quillmere.Tests.Render;

/// <summary>The toothed wheel and the ring: closed surfaces facing outwards, of the size asked for.</summary>
public sealed class GearMeshTests
{
    public static TheoryData<string, Mesh, float, float> Shapes => new()
    {
        // name, mesh, smallest and largest volume it may enclose
        { "gear", Mesh.Gear(1f, 0.2f, 12, 0.2f), MathF.PI * 0.8f * 0.8f * 0.2f, MathF.PI * 0.2f },
        { "gear with hole", Mesh.Gear(1f, 0.2f, 9, 0.15f, 0.3f), MathF.PI * (0.85f * 0.85f - 0.3f * 0.3f) * 0.2f, MathF.PI * (1f - 0.3f * 0.3f * 0.9f) * 0.2f },
        { "ring", Mesh.Ring(1f, 0.2f, 32, 12), 2 * MathF.PI * MathF.PI * 0.04f * 0.9f, 2 * MathF.PI * MathF.PI * 0.04f },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void IsClosedConsistentlyTurnedOutwardAndOfItsSize(string name, Mesh mesh, float minVolume, float maxVolume)
    {
        // Every edge, by the positions of its ends, is walked once each way: no holes, no flipped triangles.
        var edges = new Dictionary<(Vector3, Vector3), int>();
        // + 0f turns -0 into 0, which hashes differently.
        Vector3 Key(int i) => new(MathF.Round(mesh.Vertices[i].X, 4) + 0f, MathF.Round(mesh.Vertices[i].Y, 4) + 0f, MathF.Round(mesh.Vertices[i].Z, 4) + 0f);
        var volume = 0f;
        for (var t = 0; t < mesh.Triangles.Length; t += 3)
        {
            var (a, b, c) = (mesh.Triangles[t], mesh.Triangles[t + 1], mesh.Triangles[t + 2]);
            foreach (var (from, to) in new[] { (a, b), (b, c), (c, a) })
            {
                var key = (Key(from), Key(to));
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
            var (pa, pb, pc) = (mesh.Vertices[a], mesh.Vertices[b], mesh.Vertices[c]);
            volume += Vector3.Dot(pa, Vector3.Cross(pb, pc)) / 6f;
            // Each triangle's front faces the way its corners' normals do.
            Assert.True(Vector3.Dot(Vector3.Cross(pb - pa, pc - pa), mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c]) > 0, $"{name}: triangle {t / 3} faces inwards");
        }
        foreach (var ((from, to), count) in edges)
        {
            if (from == to) continue;
            Assert.True(count == 1 && edges.GetValueOrDefault((to, from)) == 1, $"{name}: edge {from} -> {to} is walked {count} times, back {edges.GetValueOrDefault((to, from))}");
        }
        Assert.InRange(volume, minVolume, maxVolume);
    }

    [Fact]
    public void AGearReachesItsRadiusOnlyAtItsTeethAndIsAsThickAsAsked()
    {
        var mesh = Mesh.Gear(0.5f, 0.1f, 10, 0.1f);
        var (min, max) = mesh.Bounds();
        Assert.Equal(0.1f, max.Y - min.Y, 5);
        var radii = mesh.Vertices.Select(v => MathF.Sqrt(v.X * v.X + v.Z * v.Z)).ToArray();
        Assert.Equal(0.5f, radii.Max(), 4);
        // Each tooth has two top corners; seen from the top face, that is 20 points at the full radius.
        var tops = mesh.Vertices.Where(v => v.Y > 0.049f && MathF.Sqrt(v.X * v.X + v.Z * v.Z) > 0.499f)
            .Select(v => (MathF.Round(v.X, 4), MathF.Round(v.Z, 4))).Distinct().Count();
        Assert.Equal(20, tops);
        // The faces are fans from the axis: nothing lies between the axis and the rim but the centre.
        Assert.DoesNotContain(radii, r => r > 0.001f && r < 0.399f);
    }
}
