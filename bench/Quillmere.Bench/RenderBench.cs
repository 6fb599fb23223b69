/*
 * Opens the real window on a generated scene and measures how long its frames take. Run reads the
 * arguments, registers Build as the scene, loads it and hands the engine to DesktopWindow.Run. The
 * AfterFrame callback gathers times into Run's own locals, which are sorted and printed once the
 * window has returned. Swarm moves the sprites on each update, so no two frames need be alike. The
 * memory figures come from /proc/self/status where it exists and from the Process class otherwise.
 */
using System.Diagnostics;
using System.Numerics;

using Quillmere.Platform.Core;
using Quillmere.Platform.Desktop;
using Quillmere.Platform.Render;
using Quillmere.Platform.Render.Art;
using Quillmere.Platform.UI;

namespace Quillmere.Bench;

/// <summary>
/// Frame time of the real window drawing 2,000 moving sprites under a full control canvas at 1280x720
/// (run under a display, e.g. xvfb-run), uncapped, plus the process's resident memory at the end.
/// Arguments: [frames] [--no-msaa] [--screenshot file.png]. With a screenshot the game clock steps a fixed
/// 1/60 s a frame, so the saved last frame is the same picture on every run (for comparing renderers).
/// Besides wall-clock frame times it prints the process's CPU time per frame (all threads, including a
/// software rasteriser's), which moves less than wall time on a shared machine.
/// </summary>
public static class RenderBench
{
    private const int SpriteCount = 2000;

    private sealed class Swarm : Component
    {
        /// <summary>
        /// Build fills this while it makes the scene. Home is the point a sprite sways around, and
        /// Phase, from 0 to 6.28, keeps the sprites out of step with each other.
        /// </summary>
        public readonly List<(Transform T, Vector3 Home, float Phase)> Items = new();

        protected internal override void OnUpdate()
        {
            var t = (float)Engine.Time.Elapsed;
            foreach (var (tr, home, phase) in Items)
            {
                // The position is worked out from Home and the clock, not added to the last one,
                // so no error builds up and equal elapsed times give equal pictures. The sway is
                // at most 0.3 on either axis.
                tr.LocalPosition = home + new Vector3(MathF.Sin(t * 1.7f + phase) * 0.3f, MathF.Cos(t * 1.3f + phase) * 0.3f, 0);
                tr.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, t + phase);
            }
        }
    }

    public static int Run(string[] args)
    {
        // The frame count is read from the first argument alone; when an option such as --no-msaa
        // stands there, parsing fails and 600 is used.
        var frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 600;
        var msaa = !args.Contains("--no-msaa");
        var shotAt = Array.IndexOf(args, "--screenshot");
        // A --screenshot with no path after it gives null, which also leaves the game clock
        // unfixed below.
        var screenshot = shotAt >= 0 && shotAt + 1 < args.Length ? args[shotAt + 1] : null;
        Log.ConsoleEnabled = false;
        using var engine = new Engine();
        engine.Scenes.Register("RenderBench", _ => Build());
        engine.Scenes.LoadNow("RenderBench");

        var times = new List<double>(frames);
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        var drawn = 0;
        var cpuStart = TimeSpan.Zero;
        var code = DesktopWindow.Run(engine, new DesktopOptions
        {
            MaxFrames = frames,
            TargetFps = 0,
            Antialias = msaa,
            Title = "Quillmere render benchmark",
            ScreenshotPath = screenshot,
            FixedFrameTime = screenshot != null ? 1 / 60f : null,
            AfterFrame = n =>
            {
                var now = clock.Elapsed.TotalMilliseconds;
                // CPU time is read at frame 60 and frame times are kept from 61 on, so both
                // figures cover the same stretch. A run whose last n is 600 keeps 540 times.
                if (n == 60) cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
                if (n > 60) times.Add(now - last); // the first second warms caches and the JIT
                // Updated on untimed frames too, so the first kept time runs from frame 60 to 61
                // and not from the start of the clock.
                last = now;
                drawn = n;
            },
        });
        if (code != 0)
        {
            Console.Error.WriteLine("no window (run under a display, e.g. xvfb-run)");
            return code;
        }
        // Leaving here keeps the indexing below, such as times[^1], from meeting an empty list.
        if (times.Count == 0)
        {
            Console.WriteLine($"render: {drawn} frames, too few to time (the first 60 are not timed)");
            return 0;
        }
        var cpuPerFrame = (Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalMilliseconds / Math.Max(1, times.Count);
        times.Sort();
        var rss = ResidentMegabytes();
        Console.WriteLine($"render: {SpriteCount} sprites + full canvas at 1280x720, msaa {(msaa ? "asked for (off on a software renderer)" : "off")}, {drawn} frames");
        // The p95 index is cut down to a whole number: 30 times give 28.5, so index 28, which
        // stays below the count.
        Console.WriteLine($"  frame time median {times[times.Count / 2]:F2} ms  p95 {times[(int)(times.Count * 0.95)]:F2} ms  max {times[^1]:F2} ms  ({1000 / times[times.Count / 2]:F0} fps median)");
        Console.WriteLine($"  cpu time {cpuPerFrame:F1} ms per frame (all threads)");
        Console.WriteLine($"  resident memory {rss:F0} MB (peak {PeakResidentMegabytes():F0} MB)");
        return 0;
    }

    private static void Build()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>(c => c.OrthographicSize = 3.6f);
        var textures = new[]
        {
            TextureKit.Star(48, Palette.Gold, Palette.Ink), TextureKit.Heart(48, Palette.Berry, Palette.Ink),
            TextureKit.Circle(48, Palette.Honey, Palette.Ink), TextureKit.Explorer(Facing.Down, 64),
        };
        var swarm = new SceneObject("Swarm").AddComponent<Swarm>();
        // The fixed seed gives the same homes and phases on every run, so results can be compared.
        var rnd = new Random(1);
        for (var i = 0; i < SpriteCount; i++)
        {
            var o = new SceneObject("s" + i);
            // Homes lie within 6.2 of the centre across and 3.4 up and down; with the sway, sprite
            // centres reach at most 6.5 and 3.7.
            var home = new Vector3(rnd.NextSingle() * 12.4f - 6.2f, rnd.NextSingle() * 6.8f - 3.4f, 0);
            o.Transform.LocalPosition = home;
            o.AddComponent<SpriteRenderer>(s =>
            {
                // Four textures and seven sorting orders share no factor, so all 28 pairings occur
                // and sprites made one after the other differ in both. Alpha runs from 0.6 to 1 in
                // five steps, so most sprites need blending.
                s.Sprite = new Sprite(textures[i % textures.Length]);
                s.SortingOrder = i % 7;
                s.Color = Color.White.WithAlpha(0.6f + (i % 5) * 0.1f);
            });
            swarm.Items.Add((o.Transform, home, rnd.NextSingle() * 6.28f));
        }

        var canvas = UiBuilder.Canvas("Bench UI");
        UiBuilder.Panel(canvas, UiRect.TopLeft(20, 20, 1240, 120));
        UiBuilder.Panel(canvas, UiRect.TopLeft(20, 560, 1240, 140));
        // The eighth button starts at 40 + 7 * 152 = 1104 and ends at 1244, inside the panel's
        // right edge at 1260.
        for (var i = 0; i < 8; i++) UiBuilder.Button(canvas, "Button " + i, UiRect.TopLeft(40 + i * 152, 40, 140, 56));
        for (var i = 0; i < 4; i++) UiBuilder.Toggle(canvas, "Toggle " + i, UiRect.TopLeft(200 + i * 200, 580, 160, 34), isOn: i % 2 == 0);
        UiBuilder.Slider(canvas, UiRect.TopLeft(200, 650, 300, 14), 0, 1, 0.4f);
        UiBuilder.Slider(canvas, UiRect.TopLeft(560, 650, 300, 14), 0, 10, 7, wholeNumbers: true);
        UiBuilder.Joystick(canvas, UiRect.TopLeft(40, 570, 120, 120));
        for (var i = 0; i < 6; i++)
            UiBuilder.Label(canvas, "A line of wrapped interface text, number " + i, UiRect.TopLeft(920, 570 + i * 20, 320, 20), 16, TextAlign.MiddleLeft);
        UiBuilder.Label(canvas, "Render benchmark", UiRect.TopLeft(40, 100, 600, 36), 32, TextAlign.MiddleLeft).Bold = true;
    }

    private static double ResidentMegabytes() => StatusValue("VmRSS:") ?? Process.GetCurrentProcess().WorkingSet64 / 1048576.0;

    private static double PeakResidentMegabytes() => StatusValue("VmHWM:") ?? Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0;

    /// <summary>A kB figure from /proc/self/status in MB, or null off Linux.</summary>
    private static double? StatusValue(string key)
    {
        const string status = "/proc/self/status";
        if (!File.Exists(status)) return null;
        // A line such as "VmRSS:   204800 kB" loses its key and padding, and the part before the
        // next space, 204800, becomes 200 MB.
        foreach (var line in File.ReadLines(status))
            if (line.StartsWith(key, StringComparison.Ordinal))
                return double.Parse(line[key.Length..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) / 1024.0;
        // A missing key also gives null, so the callers fall back to the Process figures.
        return null;
    }
}
