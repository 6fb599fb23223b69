/*
 * Checks what the built app draws by sampling single pixels of its screenshots. Measure first
 * plays the same taps on a headless rig to learn where the buttons, pieces and places lie. Script
 * turns those points into timed input lines, Run starts the app with them and loads the picture it
 * leaves, and At and Blueprint judge the colours. The points hold only while the headless layout
 * and the real window agree.
 */
using System.Globalization;
using System.Numerics;

using Quillmere.Games.RobotBuilder;
using Quillmere.Host;
using Quillmere.Tests.Desktop;

using Raylib_cs;

namespace Quillmere.Tests.RobotBuilder;

/// <summary>
/// The built app in a real window on "RobotBuilder": the difficulty choice as drawn, Tock half built
/// with a part held under the pointer, and Tock finished and alive, each from a replayed input script.
/// Set QUILLMERE_SHOT_DIR to keep the screenshots.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class WorkshopWindowTests : IDisposable
{
    /// <summary>
    /// Holds the scripts and screenshots of one test and goes with it in Dispose, so a picture
    /// outlives the test only through the copy made in Run.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("quillmere-robot-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>Screen points of the medium robot's pieces, their places and the buttons, as the headless scene lays them out.</summary>
    private sealed class Layout
    {
        public Vector2 Medium, Build;
        public readonly List<(Vector2 From, Vector2 To)> Pieces = new();
    }

    private static Layout Measure()
    {
        using var rig = new RobotRig();
        var layout = new Layout
        {
            Medium = RobotRig.Centre(rig.VisibleButton("medium")),
        };
        rig.Tap("medium");
        // The Build button is looked up only after the tap on medium, and the pieces only after
        // the tap on Build, the same order the script replays.
        layout.Build = RobotRig.Centre(rig.VisibleButton("Build"));
        rig.Tap("Build");
        // The order of this list matters: Script drags the pieces by index, and the test uses the
        // same indexes to tell placed, held and untouched ones apart. Positions are taken before
        // any piece has moved.
        foreach (var piece in rig.Robot("medium").puzzlePieceCollection!.puzzlePieces)
            layout.Pieces.Add((rig.OnScreen(piece.Transform.Position), rig.OnScreen(piece.targetPiece!.Transform.Position)));
        return layout;
    }

    /// <summary>
    /// Invariant culture keeps the decimal separator a point on every machine, and at most two
    /// decimals are written: (640, 12.346) becomes "640 12.35".
    /// </summary>
    private static string P(Vector2 v) => string.Create(CultureInfo.InvariantCulture, $"{v.X:0.##} {v.Y:0.##}");

    /// <summary>Taps into building, then drags <paramref name="whole"/> pieces home (a join's shake settles between them) and holds the next one part way.</summary>
    private static (string[] Script, int End) Script(Layout layout, int whole, float heldPart)
    {
        var lines = new List<string> { $"f10 tap {P(layout.Medium)}", $"f25 tap {P(layout.Build)}" };
        // With three whole pieces and a held one, the drags start at frames 40, 85 and 130 and the
        // hold at 175. Its last move is at 187 and the returned end is 190, so the shot is taken
        // shortly after the pointer stops.
        var frame = 40;
        for (var i = 0; i < layout.Pieces.Count && i <= whole; i++)
        {
            var (from, to) = layout.Pieces[i];
            var part = i < whole ? 1f : heldPart;
            // A held part of 0 leaves the next piece untouched, without even a pointer down.
            if (part <= 0) break;
            lines.Add($"f{frame} pointer down {P(from)}");
            // Twelve steps, one per frame, end exactly at the wanted part: for 0.5, step 6 is a
            // quarter of the way and step 12 is half.
            for (var s = 1; s <= 12; s++) lines.Add($"f{frame + s} pointer move {P(Vector2.Lerp(from, to, part * s / 12f))}");
            // A held piece gets no pointer up, so it is still in hand when the run ends.
            if (i < whole) lines.Add($"f{frame + 13} pointer up {P(to)}");
            // A released piece has 32 frames between its pointer up and the next pointer down.
            frame += i < whole ? 45 : 14;
        }
        return (lines.ToArray(), frame + 1);
    }

    /// <summary>
    /// The returned image is unmanaged memory that the caller must unload, which the test does in
    /// its finally blocks.
    /// </summary>
    private (Image Image, string Path) Run(string name, string[] script, int frames)
    {
        var shot = Path.Combine(dir, name + ".png");
        var args = new List<string> { "--scene", SceneNames.RobotBuilder, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--seed", "5", "--screenshot", shot };
        if (script.Length > 0)
        {
            var file = Path.Combine(dir, name + ".txt");
            File.WriteAllLines(file, script);
            args.AddRange(new[] { "--input-script", file });
        }
        var (exit, output) = GalleryWindowTests.RunApp(args.ToArray());
        Assert.True(exit == 0 && File.Exists(shot), $"exit {exit}:\n{output}");
        // An unset or empty variable skips the copy. The copy comes after the assertion, so only
        // shots of successful runs are kept, and an earlier one of the same name is overwritten.
        if (Environment.GetEnvironmentVariable("QUILLMERE_SHOT_DIR") is { Length: > 0 } keep) File.Copy(shot, Path.Combine(keep, name + ".png"), true);
        return (Raylib.LoadImage(shot), shot);
    }

    private static (float R, float G, float B) At(Image image, Vector2 p)
    {
        var c = Raylib.GetImageColor(image, (int)p.X, (int)p.Y);
        return (c.R / 255f, c.G / 255f, c.B / 255f);
    }

    /// <summary>
    /// Only the lead of blue over red counts: (0.2, 0.4, 0.6) passes with 0.4, while white, grey
    /// and black have no lead and fail.
    /// </summary>
    private static bool Blueprint((float R, float G, float B) c) => c.B - c.R > 0.3f;

    [Fact]
    public void TheChoiceTockHalfBuiltWithAPartInHandAndTockAliveAreDrawn()
    {
        var layout = Measure();

        var (choice, _) = Run("choice", Array.Empty<string>(), 20);
        try
        {
            // Samples 80 pixels left of the button's centre; red must lie below 0.24 and green
            // between 0.39 and 0.69.
            var button = At(choice, layout.Medium + new Vector2(-80, 0));
            Assert.True(Math.Abs(button.R - 0.12f) < 0.12f && Math.Abs(button.G - 0.54f) < 0.15f, $"the Medium button is not drawn: {button}");
        }
        finally
        {
            Raylib.UnloadImage(choice);
        }

        var (halfScript, halfEnd) = Script(layout, 3, 0.5f);
        var (half, _) = Run("half-built", halfScript, halfEnd);
        try
        {
            // The held part is under the pointer, half way to its place, and the places still to fill glow blue.
            var (from, to) = layout.Pieces[3];
            // The same interpolation as the script's last move, so this is the pixel where the
            // pointer rests.
            var held = At(half, Vector2.Lerp(from, to, 0.5f));
            Assert.False(Blueprint(held), $"the held part is not drawn under the pointer: {held}");
            // Not being blue is not enough, since a black pixel would pass that too; the sum also
            // demands some brightness.
            Assert.True(held.R + held.G + held.B > 0.6f, $"the held part is not drawn under the pointer: {held}");
            for (var i = 4; i < layout.Pieces.Count; i++)
                Assert.True(Blueprint(At(half, layout.Pieces[i].To)), $"place {i} does not glow blue: {At(half, layout.Pieces[i].To)}");
            for (var i = 0; i < 3; i++)
                Assert.False(Blueprint(At(half, layout.Pieces[i].To)), $"placed part {i} still shows its blue place");
        }
        finally
        {
            Raylib.UnloadImage(half);
        }

        var (doneScript, doneEnd) = Script(layout, layout.Pieces.Count, 0f);
        // The script's end is already 33 frames after the last release; 60 more give the finished
        // robot and its end screen time to appear.
        var (done, _) = Run("alive", doneScript, doneEnd + 60);
        try
        {
            foreach (var (_, to) in layout.Pieces)
                Assert.False(Blueprint(At(done, to)), $"a place of the finished robot is still blue: {At(done, to)}");
            // Works out to the point (845, 645), which has to fall on the end screen's button.
            var back = At(done, new Vector2(640 + 205, 720 - 24 - 85 + 34));
            Assert.True(Math.Abs(back.G - 0.54f) < 0.15f && back.R < 0.3f, $"the end screen's button is not drawn: {back}");
        }
        finally
        {
            Raylib.UnloadImage(done);
        }
    }
}
