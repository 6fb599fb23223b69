/*
 * Tests ViewCulling at two levels. The static OutsideView judges one box from its corners, a model
 * matrix and a view-projection matrix. An instance's MayShow does so for a mesh, working from the
 * mesh's own bounds and counting what it leaves out in Culled. Both tests build the matrices from
 * a real camera through SceneRenderer, as the projection tests do.
 */
using System.Numerics;

using Quillmere.Platform.Core;
using Quillmere.Platform.Desktop;
using Quillmere.Platform.Render;

using Camera = Quillmere.Platform.Render.Camera;

namespace Quillmere.Tests.Desktop;

/// <summary>Which meshes the window leaves out: only those wholly beyond one side of the camera's view.</summary>
[Collection(EngineCollection.Name)]
public sealed class ViewCullingTests
{
    /// <summary>
    /// The camera sits at the origin and looks along +z. The 50-unit box surrounds it, so no single
    /// side has the whole box beyond it. The box at x 9 spans 5.5 to 12.5 and straddles a side of
    /// the view. The last box ends at z 0.15, before the near plane at 0.3.
    /// </summary>
    [Theory]
    // box centre, half size, left out
    [InlineData(0f, 0f, 10f, 1f, false)]
    [InlineData(0f, 0f, -10f, 1f, true)]
    [InlineData(100f, 0f, 10f, 1f, true)]
    [InlineData(-100f, 0f, 10f, 1f, true)]
    [InlineData(0f, 60f, 10f, 1f, true)]
    [InlineData(0f, 0f, 1500f, 1f, true)]
    [InlineData(0f, 0f, 0f, 50f, false)]
    [InlineData(9f, 0f, 10f, 3.5f, false)]
    [InlineData(0f, 0f, 0.1f, 0.05f, true)]
    public void OnlyBoxesWhollyOutsideTheViewAreLeftOut(float x, float y, float z, float half, bool culled)
    {
        using var engine = new Engine();
        var cam = new SceneObject("Camera").AddComponent<Camera>(c =>
        {
            c.Orthographic = false;
            c.FieldOfView = 60;
            c.NearClip = 0.3f;
            c.FarClip = 1000;
        });
        var viewProjection = Matrix4x4.Transpose(SceneRenderer.View(cam)) * Matrix4x4.Transpose(SceneRenderer.Projection(cam, 16f / 9f));
        var model = Matrix4x4.CreateTranslation(x, y, z);
        Assert.Equal(culled, ViewCulling.OutsideView(new Vector3(-half), new Vector3(half), model, viewProjection));
    }

    [Fact]
    public void TheCameraTurningBringsAMeshIntoViewAndBoundsFollowMeshChanges()
    {
        using var engine = new Engine();
        var cam = new SceneObject("Camera").AddComponent<Camera>(c => c.Orthographic = false);
        var mesh = Mesh.Box(Vector3.One);
        var culling = new ViewCulling();
        // Computed anew at each call, because the camera turns between the checks.
        Matrix4x4 Vp() => Matrix4x4.Transpose(SceneRenderer.View(cam)) * Matrix4x4.Transpose(SceneRenderer.Projection(cam, 1.5f));
        var behind = Matrix4x4.CreateTranslation(0, 0, -20);
        Assert.False(culling.MayShow(mesh, behind, Vp()));
        Assert.Equal(1, culling.Culled);
        // Half a turn about the vertical axis makes the camera face -z, where the mesh stands.
        cam.Transform.Rotation = QuaternionEx.FromEuler(0, 180, 0);
        Assert.True(culling.MayShow(mesh, behind, Vp()));

        // The same mesh grown to reach back past the camera is no longer left out when it looks away.
        cam.Transform.Rotation = Quaternion.Identity;
        // The mesh object stays the same while its vertices change, so bounds remembered from the
        // first call would still describe the small box and fail the next check. The triangles of
        // the unit box serve again because only the corner positions differ.
        mesh.Set(Mesh.Box(new Vector3(1, 1, 60)).Vertices, Mesh.Box(new Vector3(1, 1, 60)).Normals, Mesh.Box(Vector3.One).Uvs, Mesh.Box(Vector3.One).Triangles);
        Assert.True(culling.MayShow(mesh, behind, Vp()));
    }
}
