/*
 * Checks the climbing game's window by sampling pixels of two screenshots. The first shows the
 * instructions, with the button's place taken from a headless rig of the same scene. For the
 * second, a bot climbs in a headless rig until the first banner is up, and the window replays the
 * recorded input. That replay only matches if both runs use the same seed and frame time, and the
 * frame at which the bot stopped decides how long the window runs.
 */
using System.Numerics;

using Quillmere.Games.GoingUp;
using Quillmere.Host;
using Quillmere.Platform.Render.Art;
using Quillmere.Platform.UI;
using Quillmere.Tests.Desktop;

using Raylib_cs;

using Color = Quillmere.Platform.Render.Color;

namespace Quillmere.Tests.TESTgoing_up;

/// <summary>
/// The real window on "Going_Up": the instructions as drawn, and a climb played headless by the bot
/// and replayed in the window from its recorded input (same seed, fixed frame time), drawn while the
/// first year's banner is up.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ClimbWindowTests : IDisposable
{
    /// <summary>
    /// Used by the headless rigs and passed to the replaying window; with different seeds the
    /// recorded input would meet a different tower.
    /// </summary>
    private const int Seed = 5;

    private readonly string dir = Directory.CreateTempSubdirectory("quillmere-going-up-").FullName;

    public void Dispose()
    {
        Directory.Delete(dir, true);
        // The difficulty is static, so it is put back to Easy for the tests that follow.
        Going_Up_Platform_Generator.difficulty = Going_Up_Platform_Generator.Difficulty.Easy;
    }

    [Fact]
    public void TheInstructionsAndAClimbUnderTheFirstYearsBannerAreDrawn()
    {
        var shot = Path.Combine(dir, "instructions.png");
        var (exit, output) = GalleryWindowTests.RunApp("--scene", SceneNames.GoingUp, "--frames", "20", "--screenshot", shot);
        Assert.True(exit == 0 && File.Exists(shot), $"exit {exit}:\n{output}");
        Vector2 climbButton;
        using (var layout = new ClimbRig(Seed))
        {
            var r = layout.Engine.FindComponents<Button>().First(b => b.Name == "Let's climb!").ScreenRect;
            // A point 20 px in from the left edge at half height, on the button's face.
            climbButton = new Vector2(r.X + 20, r.Y + r.Height / 2);
        }
        WithImage(shot, image =>
        {
            Assert.True(Near(Pixel(image, climbButton), UiStyle.Accent, 0.12f), "the Let's climb! button is not drawn");
            Assert.True(Near(Pixel(image, new Vector2(640, 330)), UiStyle.PanelFill, 0.08f), "the instructions card is not drawn");
        });

        // The bot climbs headless; its input, frame by frame, is the script the window replays.
        int bannerFrame;
        List<string> script;
        using (var rig = new ClimbRig(Seed))
        {
            rig.Frames(30);
            rig.StartClimb();
            var banner = rig.Named("Banner 800");
            // Stops early once the banner is active; the assertion below catches a climb that used
            // up its limit without reaching it.
            new ClimbBot(rig).Play(20f, () => banner.ActiveInHierarchy);
            Assert.True(banner.ActiveInHierarchy);
            // Counts from the engine's start, including the 30 frames before the climb. The window
            // runs 20 frames longer, so a banner raised at frame 900 is pictured after 920.
            bannerFrame = rig.Engine.Time.FrameCount;
            script = rig.Script;
        }
        var scriptFile = Path.Combine(dir, "climb.txt");
        File.WriteAllLines(scriptFile, script);
        var climb = Path.Combine(dir, "climb.png");
        (exit, output) = GalleryWindowTests.RunApp("--scene", SceneNames.GoingUp, "--frames", (bannerFrame + 20).ToString(), "--seed", Seed.ToString(),
            "--input-script", scriptFile, "--screenshot", climb);
        Assert.True(exit == 0 && File.Exists(climb), $"exit {exit}:\n{output}");
        WithImage(climb, image =>
        {
            // The ribbon at the top, gold, over the scriptorium's warm stone.
            Assert.True(Near(Pixel(image, new Vector2(380, 40)), Palette.Gold, 0.15f), "the year's banner is not drawn");
            // The menu's fill colour at this point would mean that the replayed input had not
            // started the climb.
            Assert.False(Near(Pixel(image, new Vector2(640, 500)), UiStyle.PanelFill, 0.1f), "a menu card still covers the tower");
            int warm = 0, total = 0;
            // Samples 45 rows of 98 points, 4410 in all, so more than 2205 must be warm. A
            // majority is enough because other things are drawn over the backdrop.
            for (var y = 200; y < 650; y += 10)
                for (var x = 150; x < 1130; x += 10)
                {
                    total++;
                    var c = Pixel(image, new Vector2(x, y));
                    // Warm means more red than blue, so grey does not count.
                    if (c.R > c.B) warm++;
                }
            Assert.True(warm > total / 2, $"the backdrop is not the warm scriptorium ({warm} of {total} warm)");
        });
    }

    private static void WithImage(string path, Action<Raylib_cs.Image> check)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            // Guards the fixed sample points used by the checks, which assume this size.
            Assert.Equal((1280, 720), (image.Width, image.Height));
            check(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static Color Pixel(Raylib_cs.Image image, Vector2 p)
    {
        // The cast drops the fraction, and the bytes are scaled to 0..1 to match the engine's
        // colours.
        var c = Raylib.GetImageColor(image, (int)p.X, (int)p.Y);
        return new Color(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
    }

    /// <summary>
    /// Each of red, green and blue must be within the tolerance by itself; alpha is not compared.
    /// </summary>
    private static bool Near(Color a, Color b, float tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;
}
