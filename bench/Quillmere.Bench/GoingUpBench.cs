using System.Diagnostics;
using System.Numerics;

using Quillmere.Games.GoingUp;
using Quillmere.Host;
using Quillmere.Platform.Core;
using Quillmere.Platform.Desktop;
using Quillmere.Platform.Physics;
using Quillmere.Scenes;

namespace Quillmere.Bench;

/// <summary>
/// Going Up costs. Headless (logic and physics, no drawing): one frame at the top of a long climb with
/// the column as the game keeps it (platforms go once well below the camera), and one frame with every
/// platform of the whole climb kept (clean-up off), the tallest column the climb can build; median,
/// 95th percentile and maximum. Then, under a display (xvfb-run), the drawn frame rate of play in the
/// real window, uncapped, with an autopilot steering the climber. Arguments: [frames for the window, default 900] [nowindow].
/// </summary>
public static class GoingUpBench
{
    private const float Dt = 1f / 60f;

    public static int Run(string[] args)
    {
        Log.ConsoleEnabled = false;
        var windowFrames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 900;
        for (var i = 0; i < 3; i++) ClimbFrames(keepAll: i % 2 == 0, samples: 200);
        Report("frame at the top, column as kept", ClimbFrames(keepAll: false, samples: 3000), out var kept);
        Console.WriteLine($"  ({kept} platforms live)");
        Report("frame at the top, every platform kept", ClimbFrames(keepAll: true, samples: 3000), out var all);
        Console.WriteLine($"  ({all} platforms live)");
        if (!args.Contains("nowindow")) return DrawnFrames(windowFrames);
        return 0;
    }

    private static Engine Load(int seed)
    {
        GameRandom.Seed(seed);
        // Easy: a fall lifts the climber, so the timed bouncing never ends in a game over.
        Going_Up_Platform_Generator.difficulty = Going_Up_Platform_Generator.Difficulty.Easy;
        var engine = new Engine();
        engine.Scenes.Register(SceneNames.GoingUp, GoingUpScene.Build);
        engine.Scenes.LoadNow(SceneNames.GoingUp);
        engine.StepFrames(1, Dt);
        var menu = engine.FindComponent<Going_Up_Main_Menu>()!;
        menu.CloseInstructions();
        menu.PlayGameOnClick();
        engine.StepFrames(2, Dt);
        return engine;
    }

    /// <summary>Carries the climber up the whole tower (the column builds as it goes), then times frames while it bounces near the top.</summary>
    private static (double[] Samples, int Live) ClimbFrames(bool keepAll, int samples)
    {
        using var e = Load(3);
        // With nothing cleared away, the zone under the camera would sweep through the kept platforms
        // and lift the climber again and again, which no game does; it stays out of that run.
        if (keepAll) e.FindComponent<Going_Up_Game_Over>()!.SceneObject.SetActive(false);
        var climber = e.FindWithTag("Player")!;
        var body = climber.GetComponent<Rigidbody2D>()!;
        var camera = e.FindComponent<Going_Up_Camera_Follow>()!.Transform;
        var top = GoingUpScene.MarkerHeights[^1] - 4f;
        for (var y = 1f; y < top; y += 0.25f)
        {
            climber.Transform.Position = new Vector3(0, y, 0);
            body.Velocity = new Vector2(0, 5f);
            if (keepAll)
                foreach (var r in e.FindComponents<Going_Up_Remove_Platforms>()) r.Enabled = false;
            e.Step(Dt);
        }
        camera.Position = new Vector3(0, top, -10);
        var result = new double[samples];
        for (var i = 0; i < samples; i++)
        {
            // Keep it bouncing around the top, never leaving the column.
            if (climber.Transform.Position.Y < top - 3f) climber.Transform.Position = new Vector3(MathF.Sin(i * 0.01f) * 4f, top, 0);
            var sw = Stopwatch.StartNew();
            e.Step(Dt);
            result[i] = sw.Elapsed.TotalMilliseconds;
        }
        if (e.Time.TimeScale != 1f || !climber.ActiveInHierarchy) throw new InvalidOperationException($"the climb stopped (time scale {e.Time.TimeScale}, climber at {climber.Transform.Position})");
        return (result, e.FindAllWithTag("Platform").Count);
    }

    private static int DrawnFrames(int frames)
    {
        GameRandom.Seed(5);
        Going_Up_Platform_Generator.difficulty = Going_Up_Platform_Generator.Difficulty.Easy;
        using var engine = new Engine();
        engine.Scenes.Register(SceneNames.GoingUp, GoingUpScene.Build);
        engine.Scenes.LoadNow(SceneNames.GoingUp);
        var times = new List<double>(frames);
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        var cpuStart = TimeSpan.Zero;
        var code = DesktopWindow.Run(engine, new DesktopOptions
        {
            MaxFrames = frames,
            TargetFps = 0,
            Title = "Going Up benchmark",
            AfterFrame = f =>
            {
                if (f == 2)
                {
                    var menu = engine.FindComponent<Going_Up_Main_Menu>()!;
                    menu.CloseInstructions();
                    menu.PlayGameOnClick();
                }
                if (f > 2) Autopilot(engine);
                var now = clock.Elapsed.TotalMilliseconds;
                if (f == 60) cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
                if (f > 60) times.Add(now - last);
                last = now;
            },
        });
        if (code != 0)
        {
            Console.Error.WriteLine("no window (run under a display, e.g. xvfb-run)");
            return code;
        }
        if (times.Count == 0) return 0;
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalMilliseconds / times.Count;
        times.Sort();
        var y = engine.FindWithTag("Player")?.Transform.Position.Y ?? float.NaN;
        Console.WriteLine($"window, play at 1280x720: {times.Count} frames timed, climbed to {y:F0}");
        Console.WriteLine($"  frame time median {times[times.Count / 2]:F2} ms  p95 {times[(int)(times.Count * 0.95)]:F2} ms  max {times[^1]:F2} ms  ({1000 / times[times.Count / 2]:F0} fps median)");
        Console.WriteLine($"  cpu time {cpu:F1} ms per frame (all threads)");
        return 0;
    }

    /// <summary>Steers towards the lowest platform above the climber's feet, as a player would.</summary>
    private static void Autopilot(Engine engine)
    {
        var climber = engine.FindWithTag("Player");
        if (climber?.GetComponent<Going_Up_Player_Controller>() is not { } c) return;
        c.movementEnabled = false;
        var p = climber.Transform.Position;
        var v = climber.GetComponent<Rigidbody2D>()!.Velocity;
        var platforms = engine.FindAllWithTag("Platform").Select(o => o.Transform.Position);
        var target = v.Y > 0
            ? platforms.Where(q => q.Y > p.Y - 0.3f).OrderBy(q => q.Y).FirstOrDefault()
            : platforms.Where(q => q.Y < p.Y - 0.8f).OrderByDescending(q => q.Y).FirstOrDefault();
        var dx = target.X - p.X;
        c.movement = Math.Abs(dx) < 0.3f ? 0f : MathF.Sign(dx) * 10f;
    }

    private static void Report(string name, (double[] Samples, int Live) run, out int live)
    {
        live = run.Live;
        var sorted = run.Samples.OrderBy(x => x).ToArray();
        var p95 = sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.95) - 1)];
        Console.WriteLine($"{name,-48} median {sorted[sorted.Length / 2],8:F3} ms  p95 {p95,8:F3}  max {sorted[^1],8:F3}");
    }
}
