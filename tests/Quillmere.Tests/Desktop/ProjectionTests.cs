/*
 * Compares two routes from a model's local point to a screen pixel. One goes through the engine:
 * TransformPoint, then Camera.WorldToScreenPoint. The other goes through the matrices meant for
 * raylib: Handedness.ToRaylib, the model matrix, SceneRenderer.View and Projection, then the
 * perspective divide and viewport mapping done by hand in the test. Both must agree for
 * orthographic and perspective cameras, turned or not, in a viewport that covers part of the
 * screen.
 */
using System.Numerics;

using Quillmere.Platform.Core;
using Quillmere.Platform.Desktop;
using Quillmere.Platform.Render;

namespace Quillmere.Tests.Desktop;

/// <summary>
/// The matrices the window hands raylib (right-handed, column vectors) must put every world point on
/// the pixel <see cref="Camera.WorldToScreenPoint"/> reports for the left-handed world.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ProjectionTests
{
    /// <summary>
    /// The offset is a fraction of the screen width. The viewport is 0.4 wide, so 0.6 puts its
    /// right edge exactly on the screen's.
    /// </summary>
    public static TheoryData<bool, float, float, float, float> Cameras => new()
    {
        // orthographic, yaw, pitch, roll, viewport x offset
        { true, 0, 0, 0, 0 },
        { false, 0, 0, 0, 0 },
        { false, 35, 20, 0, 0.6f },
        { false, -120, -15, 10, 0.25f },
        { true, 60, 30, -20, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Cameras))]
    public void RaylibMatricesLandPointsWhereTheCameraSays(bool orthographic, float yaw, float pitch, float roll, float viewportX)
    {
        using var engine = new Engine { ScreenWidth = 1280, ScreenHeight = 720 };
        var o = new SceneObject("cam");
        o.Transform.Position = new Vector3(1.5f, 2f, -8f);
        // The vector takes pitch first, while the case data lists yaw first.
        o.Transform.EulerAngles = new Vector3(pitch, yaw, roll);
        var cam = o.AddComponent<Camera>(c =>
        {
            c.Orthographic = orthographic;
            c.OrthographicSize = 4;
            c.FieldOfView = 55;
            c.ViewportRect = new Vector4(viewportX, 0.1f, 0.4f, 0.7f);
        });
        // The viewport is 512 by 504 pixels, and the projection needs this aspect, not that of the
        // whole screen.
        var w = cam.ViewportRect.Z * 1280;
        var h = cam.ViewportRect.W * 720;
        // raylib matrices act on column vectors; System.Numerics transforms row vectors, hence the transposes.
        var viewProjection = Matrix4x4.Transpose(SceneRenderer.View(cam)) * Matrix4x4.Transpose(SceneRenderer.Projection(cam, w / h));
        var model = new SceneObject("thing");
        model.Transform.Position = new Vector3(-0.5f, 0.25f, 1f);
        model.Transform.EulerAngles = new Vector3(10, 70, -30);
        // Uneven scale together with a turn on all three axes exposes a wrong axis flip or
        // multiplication order that a plain cube would hide.
        model.Transform.LocalScale = new Vector3(2, 1, 0.5f);
        var modelMatrix = Matrix4x4.Transpose(Handedness.ModelMatrix(model.Transform.LocalToWorld));

        // The fixed seed repeats the same 40 points on each run.
        var rnd = new Random(7);
        for (var i = 0; i < 40; i++)
        {
            var local = new Vector3(rnd.NextSingle() * 4 - 2, rnd.NextSingle() * 4 - 2, rnd.NextSingle() * 4 - 2);
            var world = model.Transform.TransformPoint(local);
            var expected = cam.WorldToScreenPoint(world);
            // Points at or before the near plane are skipped, since the divide by W below has no
            // useful meaning there.
            if (expected.Z <= cam.NearClip) continue;
            var clip = Vector4.Transform(new Vector4(Handedness.ToRaylib(local), 1), modelMatrix * viewProjection);
            var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
            // Clip coordinates run from -1 to 1 across the viewport: with an offset of 0.5, X = 0
            // lands on 640 + 256 = 896. Y points up in clip space and down on screen, hence 1 - Y
            // on the next line.
            var px = cam.ViewportRect.X * 1280 + (ndc.X + 1) / 2 * w;
            var py = cam.ViewportRect.Y * 720 + (1 - ndc.Y) / 2 * h;
            Assert.True(Math.Abs(px - expected.X) < 0.05f && Math.Abs(py - expected.Y) < 0.05f,
                $"{world}: raylib draws it at ({px}, {py}), the camera says ({expected.X}, {expected.Y})");
        }
    }
}
