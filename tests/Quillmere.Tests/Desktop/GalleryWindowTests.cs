using System.Numerics;

using Quillmere.Host;
using Quillmere.Platform.Core;
using Quillmere.Platform.Render;
using Quillmere.Platform.UI;
using Quillmere.Scenes;

using Raylib_cs;

using Camera = Quillmere.Platform.Render.Camera;
using Color = Quillmere.Platform.Render.Color;

namespace Quillmere.Tests.Desktop;

/// <summary>
/// Runs the real app window on the Gallery scene in a child process, saves its last frame and checks
/// pixels where the same scene, built here headless, says things must be: sorted sprites, the 3D
/// beacon through the second camera, a button's colour, and the title's text.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class GalleryWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("quillmere-window-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void Gallery_frame_shows_sorted_sprites_the_3d_view_the_controls_and_text()
    {
        var shot = Path.Combine(dir, "gallery.png");
        var (exit, output) = RunApp("--scene", SceneNames.Gallery, "--frames", "30", "--screenshot", shot);
        Assert.True(exit == 0, $"the app exited with {exit}:\n{output}");
        Assert.True(File.Exists(shot), "no screenshot was written:\n" + output);

        using var engine = new Engine();
        engine.Scenes.Register(SceneNames.Gallery, GalleryScene.Build);
        engine.Scenes.LoadNow(SceneNames.Gallery);
        engine.StepFrames(2);
        var main = Camera.Main!;
        var island = engine.Find("Island Camera")!.GetComponent<Camera>()!;

        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((1280, 720), (image.Width, image.Height));
            Color At(Vector2 p) => Pixel(image, (int)p.X, (int)p.Y);
            Vector2 Screen(Camera cam, Vector3 world)
            {
                var s = cam.WorldToScreenPoint(world);
                return new Vector2(s.X, s.Y);
            }

            // Each overlap shows the card that sorting puts on top, though it was made earlier.
            foreach (var (point, below, above) in GalleryScene.CardOverlaps)
            {
                var seen = At(Screen(main, new Vector3(point, 0)));
                Assert.True(ClosestCard(seen) == above, $"at {point} expected card {above} over card {below}, saw {seen}");
            }

            // The unlit beacon lands exactly where the island camera's projection puts it; its mirror
            // image across the viewport's centre line shows something else.
            var beacon = Screen(island, engine.Find("Beacon")!.Transform.Position);
            Assert.True(Near(At(beacon), GalleryScene.BeaconColor, 0.06f), $"beacon pixel at {beacon} is {At(beacon)}");
            var viewportCentreX = (island.ViewportRect.X + island.ViewportRect.Z / 2) * 1280;
            var mirrored = beacon with { X = 2 * viewportCentreX - beacon.X };
            Assert.False(Near(At(mirrored), GalleryScene.BeaconColor, 0.15f), $"the beacon also appears mirrored at {mirrored}");

            // The Play button's face left of its caption is its own colour.
            var play = engine.Find(GalleryScene.PlayButton)!.GetComponent<Button>()!;
            var r = play.ScreenRect;
            var face = At(new Vector2(r.X + r.Width * 0.1f, r.Y + r.Height * 0.45f));
            Assert.True(Near(face, play.Color, 0.12f), $"Play button face is {face}, expected about {play.Color}");

            // The title is drawn: a fair share of its box is text-coloured, far from all of it.
            var title = engine.Find(GalleryScene.TitleLabel)!.GetComponent<Label>()!;
            var tr = title.ScreenRect;
            int text = 0, total = 0;
            for (var y = (int)tr.Y; y < (int)tr.Bottom; y += 2)
                for (var x = (int)tr.X; x < (int)(tr.X + 500); x += 2)
                {
                    total++;
                    if (Near(Pixel(image, x, y), title.Color, 0.1f)) text++;
                }
            Assert.InRange(text / (float)total, 0.05f, 0.6f);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Runs the built app in a window with <paramref name="args"/>; returns its exit code and output.</summary>
    internal static (int Exit, string Output) RunApp(params string[] args) => AppProcess.RunWindowed(args);

    private static Color Pixel(Raylib_cs.Image image, int x, int y)
    {
        var c = Raylib.GetImageColor(image, x, y);
        return new Color(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
    }

    private static bool Near(Color a, Color b, float tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    /// <summary>The card whose hue the pixel has (cards are shaded, so colours are compared by proportion).</summary>
    private static int ClosestCard(Color seen)
    {
        static Vector3 Hue(Color c)
        {
            var v = new Vector3(c.R, c.G, c.B);
            return v / MathF.Max(v.Length(), 1e-3f);
        }
        var best = -1;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < GalleryScene.CardColors.Length; i++)
        {
            var d = Vector3.Distance(Hue(seen), Hue(GalleryScene.CardColors[i]));
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return bestDistance < 0.2f ? best : -1;
    }
}
