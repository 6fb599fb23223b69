using System.Numerics;

using Quillmere.Host;
using Quillmere.Platform.Core;
using Quillmere.Platform.Render;
using Quillmere.Platform.UI;
using Quillmere.Scenes;
using Quillmere.Tests.TestSupport;

using Camera = Quillmere.Platform.Render.Camera;
using Color = Quillmere.Platform.Render.Color;

namespace Quillmere.Tests.Desktop;

/// <summary>
/// Runs the real app window on the Gallery scene in a child process, saves its last frame and checks
/// pixels where the same scene, built here headless, says things must be: sorted sprites, the 3D
/// beacon through the second camera, a button's colour, and the title's text.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class GalleryWindowTests
{
    [Fact]
    public void GalleryFrameShowsSortedSpritesThe3DViewTheControlsAndText()
    {
        using var engine = WindowShot.Layout(SceneNames.Gallery, GalleryScene.Build, frames: 2);
        var main = Camera.Main!;
        var island = engine.Find("Island Camera")!.GetComponent<Camera>()!;
        static Vector2 Screen(Camera cam, Vector3 world)
        {
            var s = cam.WorldToScreenPoint(world);
            return new Vector2(s.X, s.Y);
        }

        WindowShot.CheckScene(SceneNames.Gallery, 30, shot =>
        {
            // Each overlap shows the card that sorting puts on top, though it was made earlier.
            foreach (var (point, below, above) in GalleryScene.CardOverlaps)
            {
                var seen = shot.Pixel(Screen(main, new Vector3(point, 0)));
                Assert.True(ClosestCard(seen) == above, $"at {point} expected card {above} over card {below}, saw {seen}");
            }

            // The unlit beacon lands exactly where the island camera's projection puts it; its mirror
            // image across the viewport's centre line shows something else.
            var beacon = Screen(island, engine.Find("Beacon")!.Transform.Position);
            shot.ExpectNear("the beacon", beacon, GalleryScene.BeaconColor, 0.06f);
            var viewportCentreX = (island.ViewportRect.X + island.ViewportRect.Z / 2) * WindowShot.Width;
            var mirrored = beacon with { X = 2 * viewportCentreX - beacon.X };
            shot.ExpectNotNear("the beacon also appears mirrored", mirrored, GalleryScene.BeaconColor, 0.15f);

            // The Play button's face left of its caption is its own colour.
            var play = engine.Find(GalleryScene.PlayButton)!.GetComponent<Button>()!;
            var r = play.ScreenRect;
            shot.ExpectNear("the Play button's face", new Vector2(r.X + r.Width * 0.1f, r.Y + r.Height * 0.45f), play.Color, 0.12f);

            // The title is drawn: a fair share of its box is text-coloured, far from all of it.
            var title = engine.Find(GalleryScene.TitleLabel)!.GetComponent<Label>()!;
            shot.ExpectShare("the title's text", 0.05f, 0.6f, title.ScreenRect with { Width = 500 }, c => WindowShot.Near(c, title.Color, 0.1f), step: 2);
        });
    }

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
