using System.Numerics;

using Quillmere.Platform.Core;
using Quillmere.Platform.Render;

namespace Quillmere.Tests.Render;

/// <summary>What a camera may see: spheres inside, touching or outside its view volume, and a mesh's bounding sphere.</summary>
[Collection(EngineCollection.Name)]
public sealed class ViewCullingTests : IDisposable
{
    private readonly Engine engine = new();

    public void Dispose() => engine.Dispose();

    private Camera Lens(bool orthographic)
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>(c =>
        {
            c.Orthographic = orthographic;
            c.FieldOfView = 90f;
            c.OrthographicSize = 2f;
            c.NearClip = 0.5f;
            c.FarClip = 50f;
        });
        // Turned to look along world +x, so the test also covers the camera's own axes.
        camera.Transform.Position = new Vector3(1, 2, 3);
        camera.Transform.Rotation = QuaternionEx.FromEuler(0, 90, 0);
        return camera;
    }

    public static TheoryData<bool, Vector3, float, bool> Cases => new()
    {
        // orthographic, centre in the camera's frame (right, up, forward), radius, may see
        { false, new Vector3(0, 0, 10), 0.1f, true },
        { false, new Vector3(0, 0, -3), 1f, false },
        { false, new Vector3(0, 0, -3), 3.6f, true },
        { false, new Vector3(0, 0, 52), 1f, false },
        { false, new Vector3(0, 0, 50.5f), 1f, true },
        // 90 degrees high on a 2:1 view: the side planes are at x = 2z, y = z.
        { false, new Vector3(25, 0, 10), 2f, false },
        { false, new Vector3(21, 0, 10), 2f, true },
        { false, new Vector3(0, 13, 10), 2f, false },
        { false, new Vector3(0, 11, 10), 2f, true },
        { true, new Vector3(4.5f, 0, 10), 0.6f, true },
        { true, new Vector3(4.7f, 0, 10), 0.6f, false },
        { true, new Vector3(0, -2.5f, 10), 0.6f, true },
        { true, new Vector3(0, -2.7f, 10), 0.6f, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ASphereIsLeftOutOnlyWhenWhollyOutsideTheView(bool orthographic, Vector3 local, float radius, bool seen)
    {
        var camera = Lens(orthographic);
        var t = camera.Transform;
        var world = t.Position + t.Right * local.X + t.Up * local.Y + t.Forward * local.Z;
        Assert.Equal(seen, camera.MaySee(world, radius, 2f));
    }

    [Fact]
    public void AMeshsBoundingSphereHoldsEveryVertexAndFollowsItsShape()
    {
        var mesh = Mesh.Box(new Vector3(2, 4, 6));
        var (centre, radius) = mesh.BoundingSphere;
        Assert.Equal(Vector3.Zero, centre);
        Assert.Equal(MathF.Sqrt(1 + 4 + 9), radius, 4);
        var moved = mesh.Vertices.Select(v => v + new Vector3(10, 0, 0)).ToArray();
        mesh.Set(moved, mesh.Normals, mesh.Uvs, mesh.Triangles);
        (centre, radius) = mesh.BoundingSphere;
        Assert.Equal(new Vector3(10, 0, 0), centre);
        Assert.All(mesh.Vertices, v => Assert.True(Vector3.Distance(v, centre) <= radius + 1e-4f));
    }
}
