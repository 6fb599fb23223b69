using System.Diagnostics;
using System.Numerics;

using Quillmere.Games.EscapeRoom;
using Quillmere.Host;
using Quillmere.Platform.Core;
using Quillmere.Platform.Desktop;
using Quillmere.Scenes;

namespace Quillmere.Bench;

/// <summary>
/// Escape Room costs: logic and physics of one frame, headless (the character walking to and fro
/// across the storeroom, past scenery, with the camera following), median, 95th percentile and
/// maximum; then the real window (run under a display, e.g. xvfb-run) drawing the same walk uncapped,
/// as frames per second. Arguments: [frames] (default 1200), "nowindow" to skip the window.
/// </summary>
public static class EscapeBench
{
    private const float Dt = 1f / 60f;

    public static int Run(string[] args)
    {
        Log.ConsoleEnabled = false;
        var frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 1200;
        for (var i = 0; i < 3; i++) Logic(300);
        var times = Logic(frames);
        times.Sort();
        Console.WriteLine($"escape: logic + physics per frame, headless, {frames} frames of walking");
        Console.WriteLine($"  median {times[times.Count / 2] * 1000:F1} us  p95 {times[(int)(times.Count * 0.95)] * 1000:F1} us  max {times[^1] * 1000:F1} us");
        return args.Contains("nowindow") ? 0 : Window(frames);
    }

    private static Engine Load()
    {
        var engine = new Engine();
        engine.Scenes.Register(SceneNames.EscapeRoom, EscapeRoomScene.Build);
        engine.Scenes.LoadNow(SceneNames.EscapeRoom);
        engine.StepFrames(2, Dt);
        engine.FindWithTag("GameController")!.GetComponent<ER_GameManager>()!.StartGame();
        engine.StepFrames(2, Dt);
        return engine;
    }

    // Every two seconds the character is sent to the other side of the room, as a tap would.
    private static void Walk(Engine engine, int frame)
    {
        if (frame % 120 != 0) return;
        var player = engine.FindWithTag("Player")!.GetComponent<ER_PlayerMovement>()!;
        player.targetposition = frame / 120 % 2 == 0 ? new Vector3(-0.6f, 0.1f, 0) : new Vector3(0.55f, -0.1f, 0);
        player.CanMove = true;
    }

    private static List<double> Logic(int frames)
    {
        using var engine = Load();
        var times = new List<double>(frames);
        for (var i = 0; i < frames; i++)
        {
            Walk(engine, i);
            var sw = Stopwatch.StartNew();
            engine.Step(Dt);
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        return times;
    }

    private static int Window(int frames)
    {
        using var engine = Load();
        var times = new List<double>(frames);
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        var code = DesktopWindow.Run(engine, new DesktopOptions
        {
            MaxFrames = frames,
            TargetFps = 0,
            Title = "Quillmere escape benchmark",
            AfterFrame = f =>
            {
                Walk(engine, f);
                var now = clock.Elapsed.TotalMilliseconds;
                if (f > 60) times.Add(now - last);
                last = now;
            },
        });
        if (code != 0 || times.Count == 0)
        {
            Console.Error.WriteLine("no window (run under a display, e.g. xvfb-run)");
            return code == 0 ? 1 : code;
        }
        times.Sort();
        Console.WriteLine($"escape: drawn in the window at 1280x720, uncapped, {times.Count} timed frames");
        Console.WriteLine($"  frame time median {times[times.Count / 2]:F2} ms  p95 {times[(int)(times.Count * 0.95)]:F2} ms  ({1000 / times[times.Count / 2]:F0} fps median)");
        return 0;
    }
}
