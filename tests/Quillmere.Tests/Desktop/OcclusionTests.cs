/*
 * Tests occlusion in three stages: SceneRenderer.Hidden against hand-made rectangles, the
 * Occluders list that UiRenderer fills in Prepare, and the pixels of a drawn window read through
 * WindowShot. OrthoCamera serves the first and last stage, because its fixed scale lets both place
 * things by pixel and convert to world units. The window test registers Build as a scene, loads
 * it, and only then runs the window. It needs a display, and its screenshot goes into the
 * temporary folder that lives as long as the test instance.
 */
using System.Numerics;

using Quillmere.Platform.Core;
using Quillmere.Platform.Desktop;
using Quillmere.Platform.Render;
using Quillmere.Platform.UI;
using Quillmere.Tests.TestSupport;

using Raylib_cs;

using Camera = Quillmere.Platform.Render.Camera;
using Color = Quillmere.Platform.Render.Color;
using Image = Quillmere.Platform.UI.Image;
using Texture2D = Quillmere.Platform.Render.Texture2D;

namespace Quillmere.Tests.Desktop;

/// <summary>
/// Sprites under opaque interface boxes are left out of the frame; only those the box paints over
/// completely may go. Checked on the screen bounds test, on the boxes the interface reports, and in a
/// real window where sprites stick out of boxes, sit in a rounded corner or under a see-through box.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class OcclusionTests : IDisposable
{
    private static readonly Color Red = new(1, 0, 0, 1);
    /// <summary>
    /// In bytes this is about (26, 51, 230), the values IsPanel looks for in the window test.
    /// </summary>
    private static readonly Color PanelBlue = new(0.1f, 0.2f, 0.9f, 1);
    private readonly string dir = Directory.CreateTempSubdirectory("quillmere-occlusion-").FullName;

    /// <summary>
    /// xUnit makes a new instance for each test case, so this removes just the folder of the case
    /// that ended.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>An orthographic camera 100 pixels per unit on 1280x720: world (0,0) is pixel (640,360).</summary>
    private static Camera OrthoCamera()
    {
        // The size is half the view height: 7.2 units over 720 pixels gives the 100 pixels per
        // unit that the pixel conversions here rely on.
        var o = new SceneObject("cam");
        o.Transform.Position = new Vector3(0, 0, -10);
        return o.AddComponent<Camera>(c => c.OrthographicSize = 3.6f);
    }

    /// <summary>
    /// The square reaches 24 pixels from its centre when unturned, so 677 + 24 = 701 passes the
    /// edge at 700, while 325 - 24 = 301 stays below the one at 300. Turned by 45 degrees it
    /// reaches about 34 pixels, and 326 - 34 = 292 is outside.
    /// </summary>
    public static TheoryData<string, float, float, float, bool> Quads => new()
    {
        // name, centre x and y in pixels, rotation in degrees, hidden by the occluder (500,300)-(700,420)
        { "well inside", 600, 360, 0, true },
        { "inside though turned", 600, 360, 30, true },
        { "one pixel over the right edge", 677, 360, 0, false },
        { "a pixel inside the top edge", 600, 325, 0, true },
        { "turned corners reach past the top", 600, 326, 45, false },
        { "inside the second occluder", 1000, 600, 0, true },
        { "between the two", 800, 500, 0, false },
    };

    [Theory]
    [MemberData(nameof(Quads))]
    public void AQuadIsHiddenOnlyWhenItsScreenBoundsLieInsideOneOccluder(string name, float px, float py, float degrees, bool hidden)
    {
        using var engine = new Engine { ScreenWidth = 1280, ScreenHeight = 720 };
        var cam = OrthoCamera();
        var viewport = new RectangleF(0, 0, 1280, 720);
        // The transposes give row-vector matrices, so the view stands left of the projection and
        // is applied first.
        var viewProjection = Matrix4x4.Transpose(SceneRenderer.View(cam)) * Matrix4x4.Transpose(SceneRenderer.Projection(cam, 1280 / 720f));
        // A 48-pixel square around the pixel, in the left-handed world.
        var centre = new Vector3((px - 640) / 100f, (360 - py) / 100f, 0);
        var turn = Matrix3x2.CreateRotation(degrees * MathF.PI / 180);
        Span<Vector3> corners = stackalloc Vector3[4];
        var offsets = new[] { new Vector2(-0.24f, -0.24f), new Vector2(0.24f, -0.24f), new Vector2(0.24f, 0.24f), new Vector2(-0.24f, 0.24f) };
        for (var i = 0; i < 4; i++)
        {
            // The turn is applied to the offset before the centre is added, so the square spins
            // about its own centre and not about the world origin.
            var d = Vector2.Transform(offsets[i], turn);
            corners[i] = centre + new Vector3(d, 0);
        }
        var occluders = new List<RectangleF> { new(500, 300, 200, 120), new(900, 550, 200, 120) };
        // Comparing with the expected flag covers both outcomes, and the case name becomes the
        // failure message.
        Assert.True(SceneRenderer.Hidden(corners, viewProjection, viewport, occluders) == hidden, name);
    }

    [Fact]
    public void OnlyOpaqueUntexturedBoxesOccludeAndRoundedOnesOnlyInsideTheirCorners()
    {
        using var engine = new Engine { ScreenWidth = 1280, ScreenHeight = 720 };
        var canvas = UiBuilder.Canvas("UI");
        var solid = UiBuilder.Panel(canvas, UiRect.TopLeft(100, 100, 400, 200), PanelBlue);
        solid.CornerRadius = 20;
        // This box and the next two must add no occluder: one is half transparent, one fades to
        // 0.9 alpha at the bottom, and one has a sprite whose pixels might be see-through.
        UiBuilder.Panel(canvas, UiRect.TopLeft(600, 100, 200, 200), PanelBlue.WithAlpha(0.5f));
        var fading = UiBuilder.Panel(canvas, UiRect.TopLeft(600, 400, 200, 200), PanelBlue);
        fading.GradientBottom = PanelBlue.WithAlpha(0.9f);
        var textured = UiBuilder.Panel(canvas, UiRect.TopLeft(100, 400, 200, 200), PanelBlue);
        textured.Sprite = new Sprite(new Texture2D(4, 4));
        var square = UiBuilder.Panel(canvas, UiRect.TopLeft(900, 400, 100, 100), PanelBlue);
        square.CornerRadius = 0;
        // The disabled canvas holds an opaque box over the whole screen, so if disabled canvases
        // were counted a fourth rectangle would appear.
        var hidden = UiBuilder.Canvas("Hidden", enabled: false);
        UiBuilder.Panel(hidden, UiRect.TopLeft(0, 0, 1280, 720), PanelBlue);
        engine.StepFrames(1);

        using var fonts = new FontLibrary();
        using var textures = new GpuTextures();
        var ui = new UiRenderer(textures, fonts);
        ui.Prepare(engine);

        var scale = solid.Scale;
        // The expected rectangles are in pixels and equal the layout units only at scale 1.
        Assert.Equal(1f, scale);
        // Each rectangle is drawn in by one pixel per side, and a rounded box also loses its
        // radius at both ends of one axis: 100 + 20 + 1 = 121 and 200 - 40 - 2 = 158. The order
        // counts, since the arrays are compared element by element.
        var expected = new[]
        {
            new RectangleF(101, 121, 398, 158), // full width between the corner arcs
            new RectangleF(121, 101, 358, 198), // full height between them
            new RectangleF(901, 401, 98, 98), // a square box is one rectangle
        };
        Assert.Equal(expected, ui.Occluders.ToArray());
    }

    [Fact]
    public void SpritesShowWhereverAnInterfaceBoxDoesNotPaintOverThemCompletely()
    {
        using var engine = new Engine();
        engine.Scenes.Register("Occlusion", _ => Build());
        engine.Scenes.LoadNow("Occlusion");
        // The callback runs after the window has closed, on the saved screenshot. Expect collects
        // faults instead of throwing, so all five checks run.
        WindowShot.Check(engine, dir, shot =>
        {
            static bool IsRed(Raylib_cs.Color c) => c.R > 230 && c.G < 25 && c.B < 25;
            static bool IsPanel(Raylib_cs.Color c) => Math.Abs(c.R - 26) < 4 && Math.Abs(c.G - 51) < 4 && Math.Abs(c.B - 230) < 4;

            shot.Expect("the sprite wholly under the opaque box is painted over", 640, 360, IsPanel);
            // The sprite spans x 916 to 964 and its box ends at 960, so 962 lies in the strip that
            // stays visible. Dropping this sprite as hidden would lose that strip.
            shot.Expect("the sprite sticking out of its box shows outside it", 962, 360, IsRed);
            shot.Expect("and is covered inside it", 930, 360, IsPanel);
            // The corner arc has its centre at (340,140) and radius 40. This pixel is about 51
            // pixels away from it, so the box does not paint it although it lies in the box's
            // rectangle.
            shot.Expect("the sprite in a rounded corner shows in the cut corner", 304, 104, IsRed);
            // Half blue over red gives roughly 140 red and 115 blue. Without the sprite red would
            // be near 13, so the red limit catches a wrongly dropped sprite.
            shot.Expect("the sprite under the see-through box shows through", 340, 360, c => c.R > 100 && c.B > 100);
        });
    }

    private static void Build()
    {
        var cam = OrthoCamera();
        // On black, a sprite that was left out cannot pass for a red one.
        cam.Background = new Color(0, 0, 0, 1);
        var red = WindowShot.Solid("red", Red);
        void SpriteAt(float px, float py)
        {
            var o = new SceneObject("sprite");
            o.Transform.Position = new Vector3((px - 640) / 100f, (360 - py) / 100f, 0);
            o.AddComponent<SpriteRenderer>(s => s.Sprite = new Sprite(red));
        }
        // The four sprites pair up in order with the four boxes below; moving one means moving its
        // partner and the pixels the test reads.
        SpriteAt(640, 360);
        SpriteAt(940, 360);
        SpriteAt(326, 126);
        SpriteAt(340, 360);

        var canvas = UiBuilder.Canvas("UI");
        Box(canvas, 600, 320, 80, 80, PanelBlue, 0);
        Box(canvas, 900, 330, 60, 60, PanelBlue, 0);
        Box(canvas, 300, 100, 100, 100, PanelBlue, 40);
        Box(canvas, 300, 320, 80, 80, PanelBlue.WithAlpha(0.5f), 0);
    }

    private static Image Box(Canvas canvas, float x, float y, float w, float h, Color color, float radius)
    {
        var box = UiBuilder.Panel(canvas, UiRect.TopLeft(x, y, w, h), color);
        box.CornerRadius = radius;
        // Without an outline the box is plain fill up to its edge, so the colour checks need not
        // allow for a border.
        box.Outline = null;
        return box;
    }
}
