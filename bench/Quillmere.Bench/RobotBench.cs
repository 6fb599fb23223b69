/*
 * Measures two costs of the robot scene: a single pick, called directly on an engine without a
 * window, and the frames of a real window while a part is dragged. Both drive the game through
 * Pointer, a queue of input events handed over when the engine polls it, so screens are passed by
 * tapping their buttons. Run does the picks first, then drags uncapped and at 60 fps with a new
 * engine each time, and stops at the first nonzero code.
 */
using System.Diagnostics;
using System.Numerics;

using Quillmere.Games.RobotBuilder;
using Quillmere.Host;
using Quillmere.Platform.Core;
using Quillmere.Platform.Desktop;
using Quillmere.Platform.Input;
using Quillmere.Platform.Physics;
using Quillmere.Platform.Render;
using Quillmere.Platform.UI;
using Quillmere.Scenes;

namespace Quillmere.Bench;

/// <summary>
/// Robot Builder costs. Headless: one press's pick (the ray from the camera through the pointer
/// against every collider of the workshop, then the first loose piece among the hits), on a piece and
/// on bare scenery, from the difficult robot's build view. In the real window (run under a display,
/// e.g. xvfb-run): the frame time while a part is dragged to and fro in front of Tock, uncapped and at
/// the game's 60 fps cap. Arguments: [frames] (default 600).
/// </summary>
public static class RobotBench
{
    private const float Dt = 1f / 60f;

    public static int Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 600;
        Log.ConsoleEnabled = false;
        Picks();
        var code = DragInWindow(frames, 0);
        if (code != 0) return code;
        return DragInWindow(frames, 60);
    }

    private sealed class Pointer : IInputSource
    {
        /// <summary>
        /// Events wait here until the next poll, which sends them all in the order they were
        /// queued. Two events that must fall in different frames need a step between them.
        /// </summary>
        public readonly Queue<Action<IInputSink>> Pending = new();

        public void Poll(IInputSink sink, InputClock clock)
        {
            while (Pending.TryDequeue(out var e)) e(sink);
        }
    }

    private static Engine Load(Pointer pointer)
    {
        var engine = new Engine();
        engine.Input.AddSource(pointer);
        engine.Scenes.Register(SceneNames.RobotBuilder, RobotBuilderScene.Build);
        engine.Scenes.LoadNow(SceneNames.RobotBuilder);
        // One step lets the new scene update before a caller looks for its buttons.
        engine.StepFrames(1, Dt);
        return engine;
    }

    private static RobotGameManager Manager(Engine e) => e.FindWithTag("GameController")!.GetComponent<RobotGameManager>()!;

    /// <summary>
    /// Takes the first visible button of that name. First throws when there is none, so a tap only
    /// works once the screen holding its button is open.
    /// </summary>
    private static Vector2 Centre(Engine e, string button)
    {
        var r = e.FindComponents<Button>().First(b => b.Name == button && b.Visible).ScreenRect;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    /// <summary>
    /// Press and release are each followed by a step, so they arrive in separate frames and one tap
    /// moves the engine on by two frames.
    /// </summary>
    private static void Tap(Engine e, Pointer pointer, string button)
    {
        var at = Centre(e, button);
        pointer.Pending.Enqueue(s => s.PointerDown(at.X, at.Y));
        e.StepFrames(1, Dt);
        pointer.Pending.Enqueue(s => s.PointerUp(at.X, at.Y));
        e.StepFrames(1, Dt);
    }

    private static Vector2 OnScreen(Vector3 world)
    {
        var s = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    private static void Picks()
    {
        var pointer = new Pointer();
        using var e = Load(pointer);
        // The order matters: each tap needs its button to be visible, and the positions below are
        // projected through the camera as it stands after both.
        Tap(e, pointer, "difficult");
        Tap(e, pointer, "Build");
        var manager = Manager(e);
        var camera = Camera.Main!;
        var world = Physics3D.For(e);
        var pieces = manager.hardRobotParameters.puzzlePieceCollection!.puzzlePieces;
        var onPiece = OnScreen(pieces[0].Transform.Position);
        var onScenery = OnScreen(new Vector3(RobotBuilderScene.StationX[2], 3.5f, 4f));
        // Checked before timing, because a pick that missed the piece, or found one on the
        // scenery, would time a different case from the one its label names.
        if (manager.Pick(camera, onPiece) != pieces[0].SceneObject || manager.Pick(camera, onScenery) != null)
            throw new InvalidOperationException("the picks do not find what they should");
        Console.WriteLine($"robot: {world.ColliderCount} colliders in the workshop");
        foreach (var (name, at) in new[] { ("a press on a piece", onPiece), ("a press on scenery only", onScenery) })
        {
            const int picks = 20000;
            // A full untimed round warms up the code, and the collection count is read after it so
            // that it covers the timed runs only.
            for (var i = 0; i < picks; i++) manager.Pick(camera, at);
            var before = GC.CollectionCount(0);
            var t = Measure.Repeat(31, () =>
            {
                for (var i = 0; i < picks; i++) manager.Pick(camera, at);
            });
            // Each sample is the milliseconds for 20000 picks, so the scale is 1000 / 20000 =
            // 0.05: a run of 40 ms prints as 2 us per pick.
            Measure.Report($"pick, {name}", t, "us", 1000.0 / picks);
            Console.WriteLine($"  gen-0 collections during {31 * picks} picks: {GC.CollectionCount(0) - before}");
        }
    }

    /// <summary>Drags Tock's head back and forth short of its place for <paramref name="frames"/> drawn frames.</summary>
    private static int DragInWindow(int frames, int fps)
    {
        var pointer = new Pointer();
        using var e = new Engine();
        e.Input.AddSource(pointer);
        e.Scenes.Register(SceneNames.RobotBuilder, RobotBuilderScene.Build);
        e.Scenes.LoadNow(SceneNames.RobotBuilder);
        var times = new List<double>(frames);
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        var dragging = false;
        var cpuStart = TimeSpan.Zero;
        Vector2 from = default, to = default;
        var code = DesktopWindow.Run(e, new DesktopOptions
        {
            MaxFrames = frames,
            TargetFps = fps,
            Title = "Quillmere robot benchmark",
            AfterFrame = n =>
            {
                // The callback walks the menu while the window runs: difficulty at frame 2, Build
                // at 3, and the grab at 5, with one more frame between to show the build view. The
                // taps step the engine themselves, on top of the window's own frames, but well
                // before timing starts.
                if (n == 2) Tap(e, pointer, "medium");
                if (n == 3) Tap(e, pointer, "Build");
                if (n == 5)
                {
                    var head = Manager(e).mediumRobotParameters.puzzlePieceCollection!.puzzlePieces.First(p => p.Name == "Head");
                    // Projected only now, since the place on screen depends on the camera of the
                    // build view.
                    from = OnScreen(head.Transform.Position);
                    to = from + new Vector2(-260, -120);
                    pointer.Pending.Enqueue(s => s.PointerDown(from.X, from.Y));
                    dragging = true;
                }
                if (dragging && n > 5)
                {
                    // The cosine swings the factor smoothly between 0 and 1: it is near 1 at n =
                    // 63 and near 0 again at 126, so one trip out and back takes about 126 frames.
                    // No release is ever queued, so the part stays held.
                    var at = Vector2.Lerp(from, to, 0.5f - 0.5f * MathF.Cos(n * 0.05f));
                    pointer.Pending.Enqueue(s => s.PointerMove(at.X, at.Y));
                }
                var now = clock.Elapsed.TotalMilliseconds;
                if (n == 60) cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
                // As the CPU reading is taken at frame 60, both figures leave out the menu, the
                // grab and the first frames of the drag.
                if (n > 60) times.Add(now - last);
                last = now;
            },
        });
        if (code != 0)
        {
            Console.Error.WriteLine("no window (run under a display, e.g. xvfb-run)");
            return code;
        }
        // Frame times mean nothing for this bench unless the part was still held at the end, so a
        // lost grab throws before anything is printed.
        if (!Manager(e).isMouseDragging) throw new InvalidOperationException("the part was not being dragged");
        times.Sort();
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalMilliseconds / Math.Max(1, times.Count);
        var cap = fps == 0 ? "uncapped" : $"capped at {fps} fps";
        Console.WriteLine($"robot: dragging Tock's head in the window at 1280x720, {cap}, {times.Count} frames timed");
        Console.WriteLine($"  frame time median {times[times.Count / 2]:F2} ms  p95 {times[(int)(times.Count * 0.95)]:F2} ms  max {times[^1]:F2} ms  ({1000 / times[times.Count / 2]:F0} fps median)");
        Console.WriteLine($"  cpu time {cpu:F1} ms per frame (all threads)");
        return 0;
    }
}
