/*
 * Plays the escape room headless through EscapeRig, then runs the windowed app with the same taps
 * as an input script and checks single pixels of the screenshot it saves. Shot builds the command
 * line, fails the test on a bad run and returns the picture's path; WithImage loads that picture
 * and frees it; Pixel and Near compare its colours. The two runs show the same moment only because
 * the rig's frame count and recorded taps are both handed to Shot, so nothing may advance the rig
 * between reading a position from it and taking the shot.
 */
using System.Globalization;
using System.Numerics;

using Quillmere.Games.EscapeRoom;
using Quillmere.Host;
using Quillmere.Platform.Render;
using Quillmere.Platform.Render.Art;
using Quillmere.Platform.UI;

using Raylib_cs;

using Color = Quillmere.Platform.Render.Color;

namespace Quillmere.Tests.EscapeRoom;

/// <summary>
/// The real window on "EscapeRoom": the instructions as drawn; then a game played headless with the
/// pointer and replayed in the window from its taps: Tamsin behind a pillar of the storeroom, and
/// the first door's conversation on screen.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class EscapeWindowTests : IDisposable
{
    /// <summary>
    /// A non-empty ESCAPE_SHOTS names a folder where the pictures stay after the run; otherwise
    /// they go to a new temporary folder.
    /// </summary>
    private readonly string dir = Environment.GetEnvironmentVariable("ESCAPE_SHOTS") is { Length: > 0 } keep ? Directory.CreateDirectory(keep).FullName : Directory.CreateTempSubdirectory("quillmere-escape-").FullName;

    public void Dispose()
    {
        // Must make the same test as the initializer of dir, or a folder the user asked to keep
        // would be deleted with its contents.
        if (Environment.GetEnvironmentVariable("ESCAPE_SHOTS") is not { Length: > 0 }) Directory.Delete(dir, true);
    }

    private string Shot(string name, int frames, IReadOnlyList<string> script)
    {
        var file = Path.Combine(dir, name + ".png");
        var args = new List<string> { "--scene", SceneNames.EscapeRoom, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", file };
        // Without taps no script file is written and the argument is left out, so the window runs
        // with no scripted input.
        if (script.Count > 0)
        {
            var path = Path.Combine(dir, name + ".txt");
            File.WriteAllLines(path, script);
            args.AddRange(new[] { "--input-script", path });
        }
        var (exit, output) = AppProcess.RunWindowed(args.ToArray());
        Assert.True(exit == 0 && File.Exists(file), $"exit {exit}:\n{output}");
        // An error that is only logged leaves the exit code at 0, so the output is searched as
        // well.
        Assert.DoesNotContain("[Error]", output);
        return file;
    }

    private static Vector2 OnScreen(Vector3 world)
    {
        // Uses the headless rig's main camera as it stands now, so call it while the rig is alive
        // and at the frame to be photographed.
        var p = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void TheInstructionsAreDrawn()
    {
        WithImage(Shot("instructions", 20, Array.Empty<string>()), image =>
        {
            Assert.True(Near(Pixel(image, new Vector2(540, 500)), UiStyle.Accent, 0.15f), "the Start button is not drawn");
            Assert.True(Near(Pixel(image, new Vector2(640, 100)), UiStyle.PanelFill, 0.1f), "the instructions card is not drawn");
        });
    }

    /// <summary>The game is played headless with the pointer, then the same taps are replayed in the window.</summary>
    [Fact]
    public void TamsinBehindAPillarAndADoorsConversationAreDrawnAsPlayed()
    {
        using var rig = new EscapeRig();
        var bot = new EscapeBot(rig);
        rig.Frames(10);
        rig.Tap("Start");
        bot.Walk(new Vector2(-0.7f, 0.3f), new Vector2(-0.9f, 0.3f));
        rig.Frames(20);
        var pillar = rig.Engine.FindComponents<ER_ChangeOrder>().OrderBy(o => Vector2.Distance(new Vector2(o.Transform.Position.X, o.Transform.Position.Y), rig.PlayerAt)).First();
        // Checks the headless game first, so that a failure below points to the drawing and not to
        // the walk.
        Assert.Equal(ER_GameManager.CharacterOrder + 1, pillar.sprite!.SortingOrder);
        // Where Tamsin's shirt would show, the pillar's sandstone shaft is drawn instead.
        var covered = OnScreen(new Vector3(pillar.Transform.Position.X, rig.Player!.Transform.Position.Y - 0.03f, 0));
        WithImage(Shot("behind", rig.Engine.Time.FrameCount, rig.Recorded), image =>
        {
            Assert.True(Near(Pixel(image, new Vector2(1150, 50)), UiStyle.Accent, 0.15f), "the help button is not drawn");
            // Tests for a warm tone, red above blue by more than 0.15, instead of one exact
            // colour.
            var c = Pixel(image, covered);
            Assert.True(c.R > c.B + 0.15f, $"the pillar is not drawn over the character: {c}");
        });

        // The same game goes on, so Recorded still holds the earlier taps and the second window
        // run replays everything from the start.
        bot.Walk(new Vector2(-0.6f, 0.3f), new Vector2(-0.6f, 0f), new Vector2(0.7f, 0.35f));
        bot.WalkTo(new Vector2(0.7f, 0.8f));
        Assert.True(rig.PanelShown);
        rig.Seconds(3f);
        var plate = rig.Panel.namePlate!.GetComponent<Quillmere.Platform.UI.Image>()!.ScreenRect;
        WithImage(Shot("door", rig.Engine.Time.FrameCount, rig.Recorded), image =>
        {
            Assert.True(Near(Pixel(image, new Vector2(900, 640)), UiStyle.Paper, 0.1f), "the dialogue box is not drawn");
            Assert.True(Near(Pixel(image, new Vector2(plate.X + 20, plate.Y + plate.Height / 2)), Palette.Terracotta, 0.15f), "the speaker's name plate is not drawn");
        });
    }

    private static void WithImage(string path, Action<Raylib_cs.Image> check)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            // The pixel positions in these tests are for a 1280 by 720 picture and would hit other
            // things at another size.
            Assert.Equal((1280, 720), (image.Width, image.Height));
            check(image);
        }
        finally
        {
            // The image lives in unmanaged memory, so it is freed even when a check throws.
            Raylib.UnloadImage(image);
        }
    }

    private static Color Pixel(Raylib_cs.Image image, Vector2 p)
    {
        // The position is cut to whole pixels and the bytes are scaled to the engine's 0 to 1
        // range, so 51 becomes 0.2.
        var c = Raylib.GetImageColor(image, (int)p.X, (int)p.Y);
        return new Color(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
    }

    /// <summary>
    /// Each channel must be within the tolerance by itself, and alpha is ignored: with 0.1, a red
    /// of 0.5 accepts 0.4 to 0.6.
    /// </summary>
    private static bool Near(Color a, Color b, float tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;
}
