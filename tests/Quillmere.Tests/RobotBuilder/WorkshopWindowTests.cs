using System.Globalization;
using System.Numerics;

using Quillmere.Games.RobotBuilder;
using Quillmere.Host;
using Quillmere.Platform.Render;
using Quillmere.Platform.UI;
using Quillmere.Tests.TestSupport;

namespace Quillmere.Tests.RobotBuilder;

/// <summary>
/// The built app in a real window on "RobotBuilder": the difficulty choice as drawn, Tock half built
/// with a part held under the pointer, and Tock finished and alive, each from a replayed input script.
/// Set QUILLMERE_SHOT_DIR to keep the input scripts for running them by hand.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class WorkshopWindowTests
{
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
        layout.Build = RobotRig.Centre(rig.VisibleButton("Build"));
        rig.Tap("Build");
        foreach (var piece in rig.Robot("medium").puzzlePieceCollection!.puzzlePieces)
            layout.Pieces.Add((rig.OnScreen(piece.Transform.Position), rig.OnScreen(piece.targetPiece!.Transform.Position)));
        return layout;
    }

    private static string P(Vector2 v) => string.Create(CultureInfo.InvariantCulture, $"{v.X:0.##} {v.Y:0.##}");

    /// <summary>Taps into building, then drags <paramref name="whole"/> pieces home (a join's shake settles between them) and holds the next one part way.</summary>
    private static (string[] Script, int End) Script(Layout layout, int whole, float heldPart)
    {
        var lines = new List<string> { $"f10 tap {P(layout.Medium)}", $"f25 tap {P(layout.Build)}" };
        var frame = 40;
        for (var i = 0; i < layout.Pieces.Count && i <= whole; i++)
        {
            var (from, to) = layout.Pieces[i];
            var part = i < whole ? 1f : heldPart;
            if (part <= 0) break;
            lines.Add($"f{frame} pointer down {P(from)}");
            for (var s = 1; s <= 12; s++) lines.Add($"f{frame + s} pointer move {P(Vector2.Lerp(from, to, part * s / 12f))}");
            if (i < whole) lines.Add($"f{frame + 13} pointer up {P(to)}");
            frame += i < whole ? 45 : 14;
        }
        return (lines.ToArray(), frame + 1);
    }

    /// <summary>Runs the app on the workshop with <paramref name="script"/> and checks its last frame; keeps the script for a manual run when QUILLMERE_SHOT_DIR is set.</summary>
    private static void Shot(string name, string[] script, int frames, Action<WindowShot> check)
    {
        if (Environment.GetEnvironmentVariable("QUILLMERE_SHOT_DIR") is { Length: > 0 } keep)
            File.WriteAllLines(Path.Combine(keep, name + ".txt"), script.Prepend($"# --frames {frames} --seed 5"));
        WindowShot.CheckScene(SceneNames.RobotBuilder, frames, check, script.Length > 0 ? script : null, seed: 5);
    }

    private static bool Blueprint(Color c) => c.B - c.R > 0.3f;

    [Fact]
    public void TheChoiceTockHalfBuiltWithAPartInHandAndTockAliveAreDrawn()
    {
        var layout = Measure();

        Shot("choice", Array.Empty<string>(), 20, shot =>
            shot.ExpectNear("the Medium button is not drawn", layout.Medium + new Vector2(-80, 0), UiStyle.Accent, 0.15f));

        var (halfScript, halfEnd) = Script(layout, 3, 0.5f);
        Shot("half-built", halfScript, halfEnd, shot =>
        {
            // The held part is under the pointer, half way to its place, and the places still to fill glow blue.
            var (from, to) = layout.Pieces[3];
            var held = shot.Pixel(Vector2.Lerp(from, to, 0.5f));
            if (Blueprint(held) || held.R + held.G + held.B < 0.6f) Assert.Fail($"the held part is not drawn under the pointer: {held}");
            for (var i = 4; i < layout.Pieces.Count; i++)
                if (!Blueprint(shot.Pixel(layout.Pieces[i].To))) Assert.Fail($"place {i} does not glow blue: {shot.Pixel(layout.Pieces[i].To)}");
            for (var i = 0; i < 3; i++)
                if (Blueprint(shot.Pixel(layout.Pieces[i].To))) Assert.Fail($"placed part {i} still shows its blue place");
        });

        var (doneScript, doneEnd) = Script(layout, layout.Pieces.Count, 0f);
        Shot("alive", doneScript, doneEnd + 60, shot =>
        {
            foreach (var (_, to) in layout.Pieces)
                if (Blueprint(shot.Pixel(to))) Assert.Fail($"a place of the finished robot is still blue: {shot.Pixel(to)}");
            shot.ExpectNear("the end screen's button is not drawn", new Vector2(640 + 205, 720 - 24 - 85 + 34), UiStyle.Accent, 0.15f);
        });
    }
}
