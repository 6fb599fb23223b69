using System.Diagnostics;

using Quillmere.Games.RiverCanoe;
using Quillmere.Host;
using Quillmere.Platform.Core;
using Quillmere.Platform.Desktop;
using Quillmere.Platform.Input;
using Quillmere.Platform.Physics;
using Quillmere.Scenes;

using VantriGames;

namespace Quillmere.Bench;

/// <summary>
/// River canoe costs. Headless: the scene build, and one physics step of logic and physics on the river
/// (every component's step, the 3D world with the canoe, 23 obstacles, 12 fish triggers and the terrain,
/// and the frame's per-frame work, fish swimming included) while the canoe weaves down the river on
/// hard; median, 95th percentile and maximum. With "window" (run under a display, e.g. xvfb-run): the
/// frame time of the real window drawing the river at 1280x720, uncapped, while the canoe drifts down
/// it on easy. Arguments: [runs] [window] [frames].
/// </summary>
public static class CanoeBench
{
    private const float Step = GameTime.FixedDeltaTime;

    public static int Run(string[] args)
    {
        Log.ConsoleEnabled = false;
        var runs = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 20;
        if (args.Contains("window"))
        {
            var frames = args.Length > 2 && int.TryParse(args[2], out var f) ? f : 900;
            return Window(frames);
        }
        for (var i = 0; i < 3; i++) using (var warm = Load()) Weave(warm, 300, null);

        var build = new double[runs];
        for (var i = 0; i < runs; i++)
        {
            var sw = Stopwatch.StartNew();
            using (Load()) build[i] = sw.Elapsed.TotalMilliseconds;
        }
        Report("scene build (load to first frame)", build);
        using (var e = Load())
        {
            var meshes = e.FindComponents<Quillmere.Platform.Render.MeshRenderer>().Where(m => m.Mesh != null).ToList();
            var terrain = e.FindComponent<Quillmere.Platform.Render.Terrain>()!;
            var cells = terrain.Resolution - 1;
            Console.WriteLine($"scene: {meshes.Count} meshes, {meshes.Sum(m => m.Mesh!.TriangleCount)} triangles; terrain {cells * cells * 2} triangles");
            foreach (var m in meshes.OrderByDescending(m => m.Mesh!.TriangleCount).Take(6)) Console.WriteLine($"  {m.Name}: {m.Mesh!.TriangleCount}");
        }

        var steps = new List<double>();
        for (var i = 0; i < Math.Max(1, runs / 4); i++)
            using (var e = Load()) Weave(e, 700, steps);
        Report($"one step of logic and physics, running ({steps.Count} steps)", steps.ToArray());
        return 0;
    }

    /// <summary>A steering input that sways left and right, so the canoe meets the banks now and then.</summary>
    private sealed class Sway : IInputSource
    {
        public void Poll(IInputSink sink, InputClock clock)
        {
            var phase = clock.Frame / 40 % 4;
            if (clock.Frame % 40 != 0) return;
            if (phase == 0) sink.KeyDown(KeyCode.RightArrow);
            if (phase == 1) sink.KeyUp(KeyCode.RightArrow);
            if (phase == 2) sink.KeyDown(KeyCode.LeftArrow);
            if (phase == 3) sink.KeyUp(KeyCode.LeftArrow);
        }
    }

    private static Engine Load()
    {
        CanoeDodgingController.Freeze = true;
        var engine = new Engine();
        engine.Scenes.Register(SceneNames.ShipGame, RiverCanoeScene.Build);
        engine.Scenes.LoadNow(SceneNames.ShipGame);
        engine.StepFrames(1, Step);
        return engine;
    }

    /// <summary>Starts a run on hard and times <paramref name="frames"/> frames of one physics step each.</summary>
    private static void Weave(Engine e, int frames, List<double>? samples)
    {
        e.Input.AddSource(new Sway());
        Quillmere.Services.Message.HideMessage();
        Difficulty.currentLevel = Difficulty.Level.hard;
        Quillmere.Services.DifficultyPanel.singleton?.Close();
        CanoeDodgingController.StartGame();
        // Three hits end a run: keep the canoe whole, so every step is a running one.
        for (var f = 0; f < frames && !CanoeDodgingController.Freeze; f++)
        {
            CanoeHealthManager.Manager?.RestoreHealth();
            var sw = Stopwatch.StartNew();
            e.Step(Step);
            samples?.Add(sw.Elapsed.TotalMilliseconds);
        }
        var world = Physics3D.For(e);
        if (samples != null && (world.ColliderCount < 30 || CanoeDodgingController.Controller!.currentSplineParam < 0.5f))
            throw new InvalidOperationException("the canoe did not get down the river");
    }

    private static int Window(int frames)
    {
        using var engine = Load();
        Quillmere.Services.Message.HideMessage();
        Difficulty.currentLevel = Difficulty.Level.easy;
        Quillmere.Services.DifficultyPanel.singleton?.Close();
        var times = new List<double>(frames);
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        var cpuStart = TimeSpan.Zero;
        var code = DesktopWindow.Run(engine, new DesktopOptions
        {
            MaxFrames = frames,
            TargetFps = 0,
            Title = "Quillmere river benchmark",
            AfterFrame = n =>
            {
                var now = clock.Elapsed.TotalMilliseconds;
                if (n == 60) cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
                if (n > 60) times.Add(now - last);
                last = now;
            },
        });
        if (code != 0)
        {
            Console.Error.WriteLine("no window (run under a display, e.g. xvfb-run)");
            return code;
        }
        var cpuPerFrame = (Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalMilliseconds / Math.Max(1, times.Count);
        times.Sort();
        Console.WriteLine($"river in the window at 1280x720, {times.Count} timed frames, canoe at {CanoeDodgingController.Controller?.currentSplineParam:F2} of the river");
        Console.WriteLine($"  frame time median {times[times.Count / 2]:F2} ms  p95 {times[(int)(times.Count * 0.95)]:F2} ms  max {times[^1]:F2} ms  ({1000 / times[times.Count / 2]:F0} fps median)");
        Console.WriteLine($"  cpu time {cpuPerFrame:F1} ms per frame (all threads)");
        return 0;
    }

    private static void Report(string name, double[] samples)
    {
        var sorted = samples.OrderBy(x => x).ToArray();
        var p95 = sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.95) - 1)];
        Console.WriteLine($"{name,-48} median {sorted[sorted.Length / 2],8:F3} ms  p95 {p95,8:F3}  max {sorted[^1],8:F3}");
    }
}
