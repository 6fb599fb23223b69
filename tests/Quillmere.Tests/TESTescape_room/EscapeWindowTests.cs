/*
 * Runs the built game in a window with scripted taps, has it save a screenshot and samples single
 * pixels of the picture. Shot writes the script, starts the program and returns the image path;
 * WithImage loads that image, checks its size and passes it to the test's checks. TapFrom turns
 * world positions into script lines, so each walk depends on where the character stands when its
 * tap comes.
 */
using System.Numerics;

using Quillmere.Host;
using Quillmere.Platform.UI;

using Raylib_cs;

using Color = Quillmere.Platform.Render.Color;

namespace Quillmere.Tests.EscapeRoom;

/// <summary>
/// The real window on "EscapeRoom": the instructions as drawn; a replayed walk that takes Tamsin
/// behind a pillar of the storeroom; and a walk into the first door, whose conversation is on screen.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class EscapeWindowTests : IDisposable
{
    /// <summary>
    /// A non-empty ESCAPE_SHOTS names a directory in which the pictures are kept for viewing;
    /// otherwise they go to a new temporary one.
    /// </summary>
    private readonly string dir = Environment.GetEnvironmentVariable("ESCAPE_SHOTS") is { Length: > 0 } keep ? Directory.CreateDirectory(keep).FullName : Directory.CreateTempSubdirectory("quillmere-escape-").FullName;

    public void Dispose()
    {
        // Uses the same condition as the field above, so a directory named by the user is left in
        // place.
        if (Environment.GetEnvironmentVariable("ESCAPE_SHOTS") is not { Length: > 0 }) Directory.Delete(dir, true);
    }

    // The camera shows 300 px a unit and, once settled, centres on the character.
    private static string TapFrom(int frame, Vector2 character, Vector2 world)
    {
        // Screen y grows downwards, hence the minus. From (-0.7, -0.35) to (-0.7, 0.3) gives x =
        // 640 and y = 360 - 0.65 * 300 = 165.
        var p = new Vector2(640 + (world.X - character.X) * 300, 360 - (world.Y - character.Y) * 300);
        return $"f{frame} tap {p.X} {p.Y}";
    }

    private string Shot(string name, int frames, params string[] script)
    {
        var file = Path.Combine(dir, name + ".png");
        var args = new List<string> { "--scene", SceneNames.EscapeRoom, "--frames", frames.ToString(), "--screenshot", file };
        if (script.Length > 0)
        {
            var path = Path.Combine(dir, name + ".txt");
            File.WriteAllLines(path, script);
            args.AddRange(new[] { "--input-script", path });
        }
        var (exit, output) = AppProcess.RunWindowed(args.ToArray());
        Assert.True(exit == 0 && File.Exists(file), $"exit {exit}:\n{output}");
        // A logged error fails the test even if the program exits with 0 and the picture looks
        // right.
        Assert.DoesNotContain("[Error]", output);
        return file;
    }

    [Fact]
    public void TheInstructionsARoomWithTamsinBehindAPillarAndADoorsConversationAreDrawn()
    {
        WithImage(Shot("instructions", 20), image =>
        {
            Assert.True(Near(Pixel(image, new Vector2(540, 500)), UiStyle.Accent, 0.15f), "the Start button is not drawn");
            Assert.True(Near(Pixel(image, new Vector2(640, 100)), UiStyle.PanelFill, 0.1f), "the instructions card is not drawn");
        });

        // Where the character stands when the game begins; the first tap of both walks is measured
        // from here.
        var start = new Vector2(-0.7f, -0.35f);
        // The tap at frame 10 closes the instructions. The last tap is measured from the end of
        // the first walk, so she must have arrived by frame 150; it lands at x = 640 - 0.25 * 300
        // = 565.
        var behind = Shot("behind", 200, "f10 tap 640 510", TapFrom(60, start, new Vector2(-0.7f, 0.3f)), TapFrom(150, new Vector2(-0.7f, 0.3f), new Vector2(-0.95f, 0.3f)));
        WithImage(behind, image =>
        {
            Assert.True(Near(Pixel(image, new Vector2(1250, 50)), UiStyle.Accent, 0.15f), "the help button is not drawn");
            // Tamsin stands behind the pillar: its sandstone shaft covers the middle of the screen,
            // where she is, rather than her teal shirt.
            var c = Pixel(image, new Vector2(640, 352));
            // Sandstone has clearly more red than blue and teal the reverse, so this tells the two
            // apart without an exact colour.
            Assert.True(c.R > c.B + 0.15f, $"the pillar is not in front of the character: {c}");
        });

        // This tap lands at (1060, 15), just inside the top edge. The longer run leaves time for
        // the walk and for the conversation to open.
        var door = Shot("door", 420, "f10 tap 640 510", TapFrom(60, start, new Vector2(0.7f, 0.8f)));
        WithImage(door, image =>
        {
            Assert.True(Near(Pixel(image, new Vector2(900, 600)), UiStyle.Paper, 0.1f), "the dialogue box is not drawn");
            Assert.True(Near(Pixel(image, new Vector2(400, 484)), Quillmere.Platform.Render.Art.Palette.Terracotta, 0.15f), "the speaker's name plate is not drawn");
        });
    }

    private static void WithImage(string path, Action<Raylib_cs.Image> check)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            // The sample points are fixed pixels of a 1280 by 720 picture, so at another size they
            // would hit other things.
            Assert.Equal((1280, 720), (image.Width, image.Height));
            check(image);
        }
        finally
        {
            // The image is held in native memory, so it is released even when a check throws.
            Raylib.UnloadImage(image);
        }
    }

    private static Color Pixel(Raylib_cs.Image image, Vector2 p)
    {
        var c = Raylib.GetImageColor(image, (int)p.X, (int)p.Y);
        return new Color(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
    }

    /// <summary>
    /// Compares channel by channel and ignores alpha; a difference equal to the tolerance still
    /// passes.
    /// </summary>
    private static bool Near(Color a, Color b, float tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;
}
