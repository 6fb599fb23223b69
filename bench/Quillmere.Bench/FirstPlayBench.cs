using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;

using Quillmere.Games.RobotBuilder;
using Quillmere.Host;
using Quillmere.Platform.Core;
using Quillmere.Platform.Desktop;
using Quillmere.Platform.Input;
using Quillmere.Platform.Render;
using Quillmere.Platform.UI;
using Quillmere.Scenes;

namespace Quillmere.Bench;

/// <summary>
/// The first play of each mini-game in a fresh process, as a player meets it: each run is a new
/// process that opens the real window (run under a display, e.g. xvfb-run), loads the game's scene
/// as the app does, and replays a scripted first game from the menus into play, in frames paced in
/// real time (a 60th of a second each; the game clock steps a fixed 60th, so every run plays the
/// same). Each frame's cost is the main thread's own CPU time from the end of the pacing wait to the
/// end of the frame (the engine's step, drawing and the buffer swap), which other processes on the
/// machine cannot inflate. Frame 1 is the scene's load frame (the first picture of the scene: its
/// textures, fonts and shaders reach the GPU) and is reported apart; every later frame is one the
/// player sees moving. Per game: the frames over 8 ms in each process, then over the processes the
/// load frame, the dearest later frame and the total CPU of the later frames (minimum, median,
/// maximum). Arguments: [scene...] [runs=N] [nowarm] [shots=DIR] (default: the five games, 3 runs).
/// "nowarm" turns off the warm-up the scenes register, to measure what it does.
/// </summary>
public static class FirstPlayBench
{
    private const float Dt = 1f / 60f;
    private const string Child = "child";
    private const double SlowFrameMs = 8;
    private const double BudgetMs = 16;

    public static int Run(string[] args)
    {
        Log.ConsoleEnabled = false;
        if (args.Length >= 5 && args[0] == Child) return PlayChild(args[1..]);
        var runs = 3;
        var warm = true;
        string? shots = null;
        var scenes = new List<string>();
        foreach (var a in args)
        {
            if (a.StartsWith("runs=", StringComparison.Ordinal)) runs = int.Parse(a[5..], CultureInfo.InvariantCulture);
            else if (a == "nowarm") warm = false;
            else if (a.StartsWith("shots=", StringComparison.Ordinal)) shots = Path.GetFullPath(a[6..]);
            else scenes.Add(a);
        }
        if (scenes.Count == 0) scenes.AddRange(SceneNames.MiniGames);
        if (shots != null) Directory.CreateDirectory(shots);
        var dir = Directory.CreateTempSubdirectory("quillmere-firstplay-").FullName;
        try
        {
            Console.WriteLine($"first play in a fresh process, warm-up {(warm ? "on" : "off")}, {runs} processes a game");
            foreach (var scene in scenes)
            {
                if (!Plays.TryGetValue(scene, out var play))
                {
                    Console.Error.WriteLine($"firstplay: no scripted play for \"{scene}\" (games: {string.Join(", ", Plays.Keys)})");
                    return 2;
                }
                var (script, frames) = Record(scene, play);
                var scriptFile = Path.Combine(dir, scene + ".txt");
                File.WriteAllLines(scriptFile, script);
                var results = new List<double[]>();
                for (var r = 0; r < runs; r++)
                {
                    var shot = shots != null ? Path.Combine(shots, $"{scene}-{(warm ? "warm" : "nowarm")}-{r}.png") : "-";
                    results.Add(Spawn(scene, play.Seed, frames, scriptFile, warm, shot, dir));
                }
                Summarise(scene, frames, results);
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
        return 0;
    }

    private static void Summarise(string scene, int frames, List<double[]> results)
    {
        Console.WriteLine($"{scene}: {frames} frames ({frames / 60.0:F1} s)");
        for (var r = 0; r < results.Count; r++)
        {
            var cpu = results[r];
            var slow = Enumerable.Range(1, cpu.Length - 1).Where(f => cpu[f] > SlowFrameMs).Select(f => string.Create(CultureInfo.InvariantCulture, $"f{f + 1} {cpu[f]:F1}"));
            Console.WriteLine($"  process {r + 1}: load frame {cpu[0]:F1} ms; later frames over {SlowFrameMs} ms: {string.Join(", ", slow.DefaultIfEmpty("none"))}");
        }
        Line("load frame (frame 1)", results.Select(c => c[0]));
        Line("dearest later frame", results.Select(c => c.Skip(1).Max()));
        Line("later frames' total CPU", results.Select(c => c.Skip(1).Sum()));
        Line("median later frame", results.Select(c => Median(c.Skip(1))));
        var over = results.Select(c => c.Skip(1).Count(ms => ms > BudgetMs)).ToArray();
        Console.WriteLine($"  later frames over {BudgetMs} ms: {string.Join(" ", over)} (per process)");
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted[sorted.Length / 2];
    }

    private static void Line(string name, IEnumerable<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        Console.WriteLine($"  {name,-28} min {sorted[0],8:F2} ms  median {sorted[sorted.Length / 2],8:F2}  max {sorted[^1],8:F2}");
    }

    private static double[] Spawn(string scene, int seed, int frames, string scriptFile, bool warm, string shot, string dir)
    {
        var self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(typeof(FirstPlayBench).Assembly.Location);
        foreach (var a in new[] { "firstplay", Child, scene, seed.ToString(CultureInfo.InvariantCulture), frames.ToString(CultureInfo.InvariantCulture), scriptFile, warm ? "warm" : "nowarm", shot })
            info.ArgumentList.Add(a);
        var data = Directory.CreateTempSubdirectory("data-").FullName;
        info.Environment["QUILLMERE_DATA_DIR"] = data;
        // The play runs with the game's own compiler settings, not the benchmark program's.
        foreach (var (setting, variable) in GameRuntimeSettings())
            if (!info.Environment.ContainsKey(variable)) info.Environment[variable] = setting;
        using var p = Process.Start(info)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        foreach (var l in output.Split('\n').Where(l => l.StartsWith("jit", StringComparison.Ordinal))) Console.WriteLine("  " + l);
        foreach (var l in err.Result.Split('\n').Where(l => l.StartsWith("JITWATCH", StringComparison.Ordinal))) Console.WriteLine("  " + l);
        Directory.Delete(data, true);
        var cpu = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => l.StartsWith("cpu ", StringComparison.Ordinal))
            .Select(l => double.Parse(l[4..], CultureInfo.InvariantCulture)).ToArray();
        if (p.ExitCode != 0 || cpu.Length != frames)
            throw new InvalidOperationException($"first play of {scene} failed (exit {p.ExitCode}, {cpu.Length} of {frames} frames):\n{output}\n{err.Result}");
        return cpu;
    }

    /// <summary>The game's tiered-compilation settings from its runtimeconfig.json, as the runtime's environment variables.</summary>
    private static IEnumerable<(string Value, string Variable)> GameRuntimeSettings()
    {
        var file = Path.ChangeExtension(typeof(Engine).Assembly.Location, ".runtimeconfig.json");
        if (!File.Exists(file)) yield break;
        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
        if (!json.RootElement.GetProperty("runtimeOptions").TryGetProperty("configProperties", out var properties)) yield break;
        (string Property, string Variable)[] known =
        {
            ("System.Runtime.TieredPGO", "DOTNET_TieredPGO"),
            ("System.Runtime.TieredCompilation", "DOTNET_TieredCompilation"),
            ("System.Runtime.TieredCompilation.QuickJitForLoops", "DOTNET_TC_QuickJitForLoops"),
        };
        foreach (var (property, variable) in known)
            if (properties.TryGetProperty(property, out var value) && value.ValueKind is System.Text.Json.JsonValueKind.True or System.Text.Json.JsonValueKind.False)
                yield return (value.GetBoolean() ? "1" : "0", variable);
    }

    /// <summary>One first play in this process: the scene loaded as the app loads it, then the window.</summary>
    private static int PlayChild(string[] args)
    {
        var (scene, seed, frames, scriptFile, warm, shot) = (args[0], int.Parse(args[1], CultureInfo.InvariantCulture),
            int.Parse(args[2], CultureInfo.InvariantCulture), args[3], args[4] == "warm", args.Length > 5 && args[5] != "-" ? args[5] : null);
        WarmUp.Enabled = warm;
        using var jit = Environment.GetEnvironmentVariable("FIRSTPLAY_JIT") == "1" ? new JitWatch() : null;
        GameRandom.Seed(seed);
        using var engine = new Engine();
        SceneList.RegisterAll(engine);
        engine.Input.AddSource(ScriptedInput.Load(scriptFile));
        engine.Scenes.LoadNow(scene);
        if (GameMenu.live == null) new SceneObject("GameMenu").AddComponent<GameMenu>();
        var stepEnd = new double[frames + 2];
        if (jit != null) new SceneObject("Step Mark").AddComponent<StepMark>(m => m.Mark = () => stepEnd[Math.Min(engine.Time.FrameCount, frames + 1)] = ThreadCpuMs());
        var cpu = new double[frames];
        var stepCpu = new double[frames];
        // With a screenshot, one more frame is drawn and saved; saving it is not timed.
        var drawn = shot != null ? frames + 1 : frames;
        var clock = Stopwatch.StartNew();
        var mark = ThreadCpuMs();
        var code = DesktopWindow.Run(engine, new DesktopOptions
        {
            MaxFrames = drawn,
            TargetFps = 0,
            FixedFrameTime = Dt,
            ScreenshotPath = shot,
            Title = "Quillmere first play",
            AfterFrame = n =>
            {
                if (n <= frames) cpu[n - 1] = ThreadCpuMs() - mark;
                if (n <= frames && stepEnd[n] > 0) stepCpu[n - 1] = stepEnd[n] - mark;
                jit?.FrameEnded(n);
                // Real-time pacing: the next frame starts at its slot, or at once when this one ran late.
                var wait = n * Dt * 1000 - clock.Elapsed.TotalMilliseconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromMilliseconds(wait));
                mark = ThreadCpuMs();
            },
        });
        if (code != 0)
        {
            Console.Error.WriteLine("no window (run under a display, e.g. xvfb-run)");
            return code;
        }
        foreach (var ms in cpu) Console.WriteLine("cpu " + ms.ToString("F3", CultureInfo.InvariantCulture));
        jit?.Report(cpu, stepCpu);
        return 0;
    }

    /// <summary>Notes the CPU clock after the frame's per-frame work (diagnostics only).</summary>
    private sealed class StepMark : Component
    {
        public Action? Mark;

        protected internal override void OnLateUpdate() => Mark?.Invoke();
    }

    /// <summary>
    /// With FIRSTPLAY_JIT=1 in a child's environment: which methods the main thread compiled in each
    /// frame over 4 ms, from the runtime's own events (for finding what a warm-up still misses).
    /// </summary>
    private sealed class JitWatch : System.Diagnostics.Tracing.EventListener
    {
        private readonly List<(DateTime At, string Name)> compiled = new();
        private readonly List<DateTime> frameEnds = new();
        private readonly List<DateTime> elsewhere = new();
        private readonly int mainThread = gettid();

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x10);
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            if (e.EventName is not { } name || !name.StartsWith("MethodJittingStarted", StringComparison.Ordinal) || e.Payload == null) return;
            var ns = e.Payload[e.PayloadNames!.IndexOf("MethodNamespace")];
            var method = e.Payload[e.PayloadNames.IndexOf("MethodName")];
            if (Environment.GetEnvironmentVariable("FIRSTPLAY_JIT_WATCH") is { Length: > 0 } watch && $"{ns}::{method}".Contains(watch))
                Console.Error.WriteLine($"JITWATCH {e.TimeStamp:HH:mm:ss.fff} thread {e.OSThreadId} main {mainThread} {ns}::{method}");
            if (e.OSThreadId != mainThread)
            {
                lock (compiled) elsewhere.Add(e.TimeStamp);
                return;
            }
            lock (compiled) compiled.Add((e.TimeStamp, $"{ns}::{method}"));
        }

        public void FrameEnded(int n)
        {
            lock (compiled) frameEnds.Add(DateTime.UtcNow);
        }

        public void Report(double[] cpu, double[] step)
        {
            Thread.Sleep(500);
            lock (compiled)
            {
                for (var f = 0; f < frameEnds.Count && f < cpu.Length; f++)
                {
                    var from = f == 0 ? DateTime.MinValue : frameEnds[f - 1];
                    var inFrame = compiled.Where(c => c.At > from && c.At <= frameEnds[f]).ToList();
                    var others = elsewhere.Count(t => t > from && t <= frameEnds[f]);
                    if (cpu[f] < 4 && f > 0 && (others == 0 || f > 60)) continue;
                    Console.WriteLine($"jit f{f + 1} {cpu[f]:F1} ms (step {step[f]:F1}): {inFrame.Count} methods, {others} on other threads");
                    foreach (var c in inFrame.Take(400)) Console.WriteLine("jit    " + c.Name);
                }
                Console.WriteLine($"jit total on the main thread: {compiled.Count} methods; {elsewhere.Count(t => t <= frameEnds[0])} on other threads by the end of frame 1");
            }
        }

        [DllImport("libc")]
        private static extern int gettid();
    }

    /// <summary>A game's scripted first play: its seed and the steps from the first menu into play.</summary>
    private sealed record Play(int Seed, Action<Recorder> Steps);

    private static readonly Dictionary<string, Play> Plays = new()
    {
        // Hero, the hard dungeon (its generation runs behind the instructions), both pages, then a walk
        // down into the next room with shots in every direction and a look at the map.
        [SceneNames.RandomDungeon] = new Play(7, r =>
        {
            r.Wait(40);
            r.Tap("Next");
            r.Wait(50);
            r.Tap("hard");
            r.Wait(60);
            r.TapVisible();
            r.Wait(60);
            r.TapVisible();
            r.Wait(20);
            r.Hold(KeyCode.S, 40);
            r.Wait(60);
            foreach (var k in new[] { KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.DownArrow })
            {
                r.Hold(k, 25);
                r.Wait(5);
            }
            r.Hold(KeyCode.A, 30);
            r.Hold(KeyCode.D, 60);
            r.Wait(30);
            r.Tap("Map");
            r.Wait(40);
            r.Tap("Map");
            r.Wait(60);
        }),
        // The instructions, the climber's menu, then steering left and right while the tower bounces up.
        [SceneNames.GoingUp] = new Play(3, r =>
        {
            r.Wait(50);
            r.Tap("Let's climb!");
            r.Wait(50);
            r.Tap("Play");
            r.Wait(30);
            for (var i = 0; i < 4; i++)
            {
                r.Hold(KeyCode.RightArrow, 40);
                r.Wait(20);
                r.Hold(KeyCode.LeftArrow, 40);
                r.Wait(20);
            }
            r.Wait(60);
        }),
        // The medium robot, its preview, then its pieces dragged home one by one.
        [SceneNames.RobotBuilder] = new Play(5, r =>
        {
            r.Wait(40);
            r.Tap("medium");
            r.Wait(50);
            r.Tap("Build");
            r.Wait(40);
            var robot = r.Engine.FindWithTag("GameController")!.GetComponent<RobotGameManager>()!.mediumRobotParameters;
            var pieces = robot.puzzlePieceCollection!.puzzlePieces.Take(4).ToList();
            foreach (var piece in pieces)
            {
                r.Drag(r.OnScreen(piece.Transform.Position), r.OnScreen(piece.targetPiece!.Transform.Position), 20);
                r.Wait(40);
            }
            r.Wait(60);
        }),
        // The instructions, then a walk round the first room.
        [SceneNames.EscapeRoom] = new Play(4, r =>
        {
            r.Wait(50);
            r.Tap("Start");
            r.Wait(20);
            r.Hold(KeyCode.A, 50);
            r.Hold(KeyCode.W, 40);
            r.Hold(KeyCode.D, 80);
            r.Hold(KeyCode.S, 40);
            r.Hold(KeyCode.W, 60);
            r.Wait(60);
        }),
        // The instructions, the difficulty panel, then paddling down the river, steering both ways.
        [SceneNames.ShipGame] = new Play(6, r =>
        {
            r.Wait(50);
            r.Tap(Quillmere.Services.ServicesKit.OkButtonName);
            r.Wait(50);
            r.Tap(Quillmere.Services.ServicesKit.CloseButtonName);
            r.Wait(40);
            for (var i = 0; i < 4; i++)
            {
                r.Hold(KeyCode.LeftArrow, 30);
                r.Wait(20);
                r.Hold(KeyCode.RightArrow, 30);
                r.Wait(20);
            }
            r.Wait(60);
        }),
    };

    /// <summary>Plays the steps headless on the scene to learn where things are on screen; returns the input script and its frame count.</summary>
    private static (List<string> Script, int Frames) Record(string scene, Play play)
    {
        GameRandom.Seed(play.Seed);
        var warm = WarmUp.Enabled;
        WarmUp.Enabled = false;
        try
        {
            using var engine = new Engine();
            SceneList.RegisterAll(engine);
            var r = new Recorder(engine);
            engine.Input.AddSource(r);
            engine.Scenes.LoadNow(scene);
            play.Steps(r);
            return (r.Lines, engine.Time.FrameCount);
        }
        finally
        {
            WarmUp.Enabled = warm;
        }
    }

    /// <summary>Runs the scene headless while writing each input it sends as a line of an input script, timed by frame.</summary>
    private sealed class Recorder(Engine engine) : IInputSource
    {
        private readonly List<Action<IInputSink>> pending = new();

        public Engine Engine => engine;

        public List<string> Lines { get; } = new();

        public void Poll(IInputSink sink, InputClock clock)
        {
            foreach (var e in pending) e(sink);
            pending.Clear();
        }

        public void Wait(int frames) => engine.StepFrames(frames, Dt);

        private void Send(string line, Action<IInputSink> input)
        {
            Lines.Add($"f{engine.Time.FrameCount + 1} {line}");
            pending.Add(input);
        }

        private static string P(Vector2 v) => string.Create(CultureInfo.InvariantCulture, $"{v.X:0.##} {v.Y:0.##}");

        private void TapAt(Vector2 at)
        {
            Send("pointer down " + P(at), s => s.PointerDown(at.X, at.Y));
            Wait(1);
            Send("pointer up " + P(at), s => s.PointerUp(at.X, at.Y));
            Wait(1);
        }

        public void Tap(string name)
        {
            var e = engine.FindComponents<UiElement>().FirstOrDefault(b => b.Name == name && b.Visible && b is Button or Toggle)
                ?? throw new InvalidOperationException($"no visible control \"{name}\" in {engine.Scenes.ActiveSceneName}");
            TapAt(Centre(e));
        }

        /// <summary>Taps the one visible button (a page's only way on).</summary>
        public void TapVisible()
        {
            var buttons = engine.FindComponents<Button>().Where(b => b.Visible && b.SceneObject.Name != "Menu").ToList();
            if (buttons.Count != 1) throw new InvalidOperationException($"{buttons.Count} visible buttons: {string.Join(", ", buttons.Select(b => b.Name))}");
            TapAt(Centre(buttons[0]));
        }

        public void Hold(KeyCode key, int frames)
        {
            Send("key down " + key, s => s.KeyDown(key));
            Wait(frames);
            Send("key up " + key, s => s.KeyUp(key));
            Wait(1);
        }

        public void Drag(Vector2 from, Vector2 to, int steps)
        {
            Send("pointer down " + P(from), s => s.PointerDown(from.X, from.Y));
            Wait(1);
            for (var i = 1; i <= steps; i++)
            {
                var at = Vector2.Lerp(from, to, i / (float)steps);
                Send("pointer move " + P(at), s => s.PointerMove(at.X, at.Y));
                Wait(1);
            }
            Send("pointer up " + P(to), s => s.PointerUp(to.X, to.Y));
            Wait(1);
        }

        public Vector2 OnScreen(Vector3 world)
        {
            var p = Camera.Main!.WorldToScreenPoint(world);
            return new Vector2(p.X, p.Y);
        }

        private static Vector2 Centre(UiElement e)
        {
            var r = e.ScreenRect;
            return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        }
    }

    /// <summary>CPU time this thread has used, in milliseconds.</summary>
    private static double ThreadCpuMs() => clock_gettime(ThreadCpuClock, out var ts) == 0 ? ts.Seconds * 1e3 + ts.Nanoseconds / 1e6 : double.NaN;

    private const int ThreadCpuClock = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int clock_gettime(int clock, out TimeSpec time);
}
