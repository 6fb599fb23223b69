using System.Numerics;

using Quillmere.Platform.Core;
using Quillmere.Platform.Render;
using Quillmere.Tests.TestSupport;

using Camera = Quillmere.Platform.Render.Camera;
using Color = Quillmere.Platform.Render.Color;

namespace Quillmere.Tests.Desktop;

/// <summary>
/// A camera that does not clear its background draws over what the cameras before it drew, in its own
/// viewport, and leaves the rest of the window alone. Checked in a real window.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class CameraLayerTests : IDisposable
{
    private const int OverlayLayer = 5;
    private readonly string dir = Directory.CreateTempSubdirectory("quillmere-cameras-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void ACameraThatKeepsTheBackgroundDrawsOverTheEarlierView()
    {
        using var engine = new Engine();
        engine.Scenes.Register("Layers", _ => Build());
        engine.Scenes.LoadNow("Layers");
        WindowShot.Check(engine, dir, shot =>
        {
            static bool IsRed(Raylib_cs.Color c) => c.R > 230 && c.G < 25 && c.B < 25;
            static bool IsGreen(Raylib_cs.Color c) => c.G > 230 && c.R < 25 && c.B < 25;
            static bool IsGrey(Raylib_cs.Color c) => Math.Abs(c.R - 51) < 4 && Math.Abs(c.G - 51) < 4 && Math.Abs(c.B - 51) < 4;

            shot.Expect("the first view's sprite outside the overlay", 320, 360, IsRed);
            shot.Expect("the first view's sprite inside the overlay's viewport", 1100, 200, IsRed);
            shot.Expect("the first view's background inside the overlay's viewport", 1100, 600, IsGrey);
            shot.Expect("the overlay's own sprite", 960, 360, IsGreen);
        });
    }

    private static void Build()
    {
        // The first view: the whole window, 100 pixels per unit, world (0,0) at pixel (640,360).
        var first = new SceneObject("first");
        first.Transform.Position = new Vector3(0, 0, -10);
        first.AddComponent<Camera>(c =>
        {
            c.OrthographicSize = 3.6f;
            c.Background = new Color(0.2f, 0.2f, 0.2f, 1);
            c.CullingMask = ~(1 << OverlayLayer);
        });
        // The overlay: the right half of the window, drawn after the first view, keeping its pixels.
        var overlay = new SceneObject("overlay");
        overlay.Transform.Position = new Vector3(100, 0, -10);
        overlay.AddComponent<Camera>(c =>
        {
            c.OrthographicSize = 3.6f;
            c.Depth = 1;
            c.ClearsBackground = false;
            c.ViewportRect = new Vector4(0.5f, 0, 0.5f, 1);
            c.CullingMask = 1 << OverlayLayer;
        });

        Square("left", new Color(1, 0, 0, 1), new Vector3(-3.2f, 0, 0), 0);
        Square("right", new Color(1, 0, 0, 1), new Vector3(4.6f, 1.6f, 0), 0);
        Square("overlay sprite", new Color(0, 1, 0, 1), new Vector3(100, 0, 0), OverlayLayer);
    }

    private static void Square(string name, Color color, Vector3 at, int layer)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = at;
        o.AddComponent<SpriteRenderer>(s => s.Sprite = new Sprite(WindowShot.Solid(name, color)));
    }
}
