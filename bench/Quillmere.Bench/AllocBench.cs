using System.Diagnostics;
using System.Diagnostics.Tracing;
using System.Globalization;
using System.Text;

using Quillmere.Host;
using Quillmere.Platform.Assets;
using Quillmere.Platform.Audio;
using Quillmere.Platform.Core;
using Quillmere.Platform.Desktop;
using Quillmere.Platform.Input;
using Quillmere.Platform.WebView;
using Quillmere.Platform.WebView.Chromium;
using Quillmere.Scenes;

namespace Quillmere.Bench;

/// <summary>
/// Garbage per drawn frame, scene by scene: each case runs in a fresh process with a fresh data folder,
/// set up as the game sets itself up (web content, settings, the pause and settings boxes, the browser
/// for the pages), drawn in the real window (run under a display, e.g. xvfb-run) at 60 frames a second
/// on a fixed 1/60 s clock, with a scripted player getting through the menus into play. After the
/// warm-up it reports bytes allocated per frame on the main thread and on all threads, and the
/// collections of each generation, over the measured frames, with how many frames allocated anything on
/// the main thread and the most one did (an event, a room made, shows as a few dear frames; a leak as
/// every frame); several runs give min/median/max.
/// Arguments: [case...] (default all), --warmup N (300), --frames N (300), --runs N (3), --uncapped,
/// --types (the allocated types the runtime samples during the measured frames, with each run),
/// --scripts DIR (write each case's input script there and print the app's command line for it, for
/// a whole-process measure of builds without this bench).
/// </summary>
public static class AllocBench
{
    private const string ChildVerb = "alloc-child";

    /// <summary>One measured situation: the scene started, and the player's input that gets it into play.</summary>
    private sealed record Case(string Name, string Scene, string Script, bool NeedsFilm = false);

    private static readonly Case[] Cases =
    [
        new("Start", SceneNames.Start, ""),
        new("WebView", SceneNames.WebView, "f120 pointer move 640 360\n" + Wiggle(200, 1400)),
        new("Going_Up", SceneNames.GoingUp, "f10 tap 790 594\nf20 tap 640 520\n" + Sway(40, 1400, 25)),
        new("RandomMaze", SceneNames.RandomDungeon, "f10 tap 780 560\nf20 tap 470 280\nf30 tap 640 530\nf40 tap 640 530\n" + Roam(60, 1400)),
        // Played by touch: the on-screen stick held and steered round in circles.
        new("RandomMazeTouch", SceneNames.RandomDungeon, "f10 tap 780 560\nf20 tap 470 280\nf30 tap 640 530\nf40 tap 640 530\n" + Stick(60, 1400, 150, 570)),
        new("RobotBuilder", SceneNames.RobotBuilder, "f10 tap 640 648\nf20 tap 1020 480\n" + Sway(40, 1400, 90)),
        new("EscapeRoom", SceneNames.EscapeRoom, "f10 tap 640 510\n" + Sway(30, 1400, 50)),
        new("ShipGame", SceneNames.ShipGame, "f10 tap 640 505\nf20 tap 640 540\n" + Sway(30, 1400, 35)),
        new("VideoPlayerScene", SceneNames.VideoPlayer, "", NeedsFilm: true),
        new("Gallery", SceneNames.Gallery, Wiggle(30, 1400)),
        new("ServicesDemo", SceneNames.ServicesDemo, "f5 key press Return\n" + Sway(20, 1400, 40)),
        // The app's own boxes, up over a game in play.
        new("PauseBox", SceneNames.GoingUp, "f10 tap 790 594\nf20 tap 640 520\nf120 key press Escape\n" + Wiggle(130, 1400)),
        new("SettingsBox", SceneNames.GoingUp, "f10 tap 790 594\nf20 tap 640 520\nf120 key press F1\n" + Wiggle(130, 1400)),
    ];

    // Left and right in turn, each held for a while: a player steering.
    private static string Sway(int from, int to, int hold)
    {
        var s = new StringBuilder();
        var left = true;
        for (var f = from; f + hold < to; f += hold + 2, left = !left)
        {
            var key = left ? "LeftArrow" : "RightArrow";
            s.Append(CultureInfo.InvariantCulture, $"f{f} key down {key}\nf{f + hold} key up {key}\n");
        }
        return s.ToString();
    }

    // Walking the four ways in turn.
    private static string Roam(int from, int to)
    {
        string[] keys = ["S", "D", "W", "A"];
        var s = new StringBuilder();
        for (int f = from, i = 0; f + 30 < to; f += 32, i++)
            s.Append(CultureInfo.InvariantCulture, $"f{f} key down {keys[i % 4]}\nf{f + 30} key up {keys[i % 4]}\n");
        return s.ToString();
    }

    // A finger on the on-screen stick at (x, y), pushing it round in circles, lifted at the end.
    private static string Stick(int from, int to, int x, int y)
    {
        var s = new StringBuilder();
        s.Append(CultureInfo.InvariantCulture, $"f{from} pointer down {x} {y}\n");
        for (var f = from + 2; f < to; f += 2)
            s.Append(CultureInfo.InvariantCulture, $"f{f} pointer move {x + (int)(45 * MathF.Cos(f * 0.03f))} {y + (int)(45 * MathF.Sin(f * 0.03f))}\n");
        s.Append(CultureInfo.InvariantCulture, $"f{to} pointer up {x} {y}\n");
        return s.ToString();
    }

    // The pointer moving around the middle of the screen, over whatever is there.
    private static string Wiggle(int from, int to)
    {
        var s = new StringBuilder();
        for (var f = from; f < to; f += 3)
        {
            var x = 640 + (int)(300 * MathF.Sin(f * 0.05f));
            var y = 360 + (int)(200 * MathF.Cos(f * 0.037f));
            s.Append(CultureInfo.InvariantCulture, $"f{f} pointer move {x} {y}\n");
        }
        return s.ToString();
    }

    public static int Run(string[] args)
    {
        var warmup = IntOption(args, "--warmup", 300);
        var frames = IntOption(args, "--frames", 300);
        var runs = IntOption(args, "--runs", 3);
        var uncapped = args.Contains("--uncapped");
        var types = args.Contains("--types");
        var scriptsAt = Array.IndexOf(args, "--scripts");
        var named = Positional(args);
        var unknown = named.Where(n => Cases.All(c => c.Name != n)).ToList();
        if (unknown.Count > 0)
        {
            Console.Error.WriteLine($"alloc: no case {string.Join(", ", unknown)} (cases: {string.Join(" ", Cases.Select(c => c.Name))})");
            return 2;
        }
        var chosen = named.Count == 0 ? Cases : Cases.Where(c => named.Contains(c.Name)).ToArray();
        if (scriptsAt >= 0 && scriptsAt + 1 < args.Length) return WriteScripts(args[scriptsAt + 1], chosen);

        var film = chosen.Any(c => c.NeedsFilm) ? MakeFilm() : null;
        Console.WriteLine($"alloc: bytes allocated per drawn frame, {warmup} frames of warm-up, then {frames} measured, {(uncapped ? "uncapped" : "60 fps")}, {runs} runs a case (min/median/max)");
        Console.WriteLine($"{"case",-18} {"main thread B/frame",-26} {"all threads B/frame",-26} gen0/1/2  main-thread frames allocating, dearest (B)  (medians)");
        var failed = false;
        foreach (var c in chosen)
        {
            if (c.NeedsFilm && film == null)
            {
                Console.WriteLine($"{c.Name,-18} skipped: no ffmpeg to make a film");
                continue;
            }
            var results = new List<Result>();
            for (var r = 0; r < runs; r++)
            {
                var result = RunChild(c, warmup, frames, uncapped, types, film);
                if (result == null)
                {
                    failed = true;
                    break;
                }
                results.Add(result);
            }
            if (results.Count == 0) continue;
            var main = results.Select(x => x.MainPerFrame).Order().ToArray();
            var all = results.Select(x => x.AllPerFrame).Order().ToArray();
            int Median(Func<Result, int> f) => results.Select(f).Order().ElementAt(results.Count / 2);
            Console.WriteLine($"{c.Name,-18} {Span(main),-26} {Span(all),-26} {Median(x => x.Gen0)}/{Median(x => x.Gen1)}/{Median(x => x.Gen2)}     {Median(x => x.FramesAllocating),4} of {frames}, {Median(x => (int)x.DearestFrame)}");
        }
        if (film != null) TryDelete(film);
        return failed ? 1 : 0;
    }

    private static string Span(double[] sorted) =>
        string.Create(CultureInfo.InvariantCulture, $"{sorted[0],7:F0} {sorted[sorted.Length / 2],7:F0} {sorted[^1],7:F0}");

    private sealed record Result(double MainPerFrame, double AllPerFrame, int Gen0, int Gen1, int Gen2, int FramesAllocating, long DearestFrame);

    private static Result? RunChild(Case c, int warmup, int frames, bool uncapped, bool types, string? film)
    {
        var data = Directory.CreateTempSubdirectory("qm-alloc-data-").FullName;
        var scriptFile = Path.Combine(data, "input.txt");
        try
        {
            File.WriteAllText(scriptFile, c.Script);
            if (c.NeedsFilm && film != null) InstallFilm(film, data);
            var self = Environment.ProcessPath!;
            var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true };
            if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(AllocBench).Assembly.Location);
            foreach (var a in new[] { ChildVerb, c.Name, scriptFile, warmup.ToString(CultureInfo.InvariantCulture), frames.ToString(CultureInfo.InvariantCulture), uncapped ? "uncapped" : "capped", types ? "types" : "notypes" })
                start.ArgumentList.Add(a);
            start.Environment["QUILLMERE_DATA_DIR"] = data;
            // The game's own collector setting (its runtime configuration), which this program lacks.
            start.Environment["DOTNET_GCConserveMemory"] = "7";
            using var p = Process.Start(start)!;
            var errors = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("RESULT ", StringComparison.Ordinal));
            if (p.ExitCode != 0 || line == null)
            {
                Console.WriteLine($"{c.Name,-18} failed (exit {p.ExitCode}): {output.Trim()} {errors.Result.Trim()}");
                return null;
            }
            foreach (var extra in output.Split('\n').Where(l => l.StartsWith("  ", StringComparison.Ordinal))) Console.WriteLine($"{c.Name,-18}{extra}");
            var v = line["RESULT ".Length..].Split(' ').Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();
            return new Result(v[0], v[1], (int)v[2], (int)v[3], (int)v[4], (int)v[5], (long)v[6]);
        }
        finally
        {
            TryDelete(data);
        }
    }

    /// <summary>Child process: sets the game up for one case, draws it, prints "RESULT main all gen0 gen1 gen2".</summary>
    public static int Child(string[] args)
    {
        var c = Cases.First(x => x.Name == args[0]);
        var script = ScriptedInput.Load(args[1]);
        var warmup = int.Parse(args[2], CultureInfo.InvariantCulture);
        var frames = int.Parse(args[3], CultureInfo.InvariantCulture);
        var uncapped = args[4] == "uncapped";
        using var sampler = args[5] == "types" ? new AllocationSampler() : null;
        Log.ConsoleEnabled = false;
        NativeHeap.ReturnLargeBlocks();
        NativeHeap.TrimEvery(TimeSpan.FromSeconds(5));
        Engine? running = null;
        // As the game does: the browser starts with the process when the pages come first.
        using var webViews = new ChromiumWebViewFactory(RaylibImageDecoder.Instance, null, null, () => running is { } e ? (e.ScreenWidth, e.ScreenHeight) : (1280, 720));
        if (c.Scene is SceneNames.Start or SceneNames.WebView) webViews.StartBrowser();
        GameRandom.Seed(7);
        var content = ContentLocator.Find();
        WebViewVantri.StreamingAssetsPath = content;
        App.Assets = PackedAssets.Open(content);
        WebViewVantri.DeployWebAssets();

        using var engine = new Engine();
        running = engine;
        SceneList.RegisterAll(engine);
        AppSettings.LoadInto(engine, App.DataPath);
        engine.Input.AddSource(script);
        engine.Services.Set<IWebViewFactory>(webViews);
        engine.Scenes.LoadNow(c.Scene);
        if (GameMenu.live == null) new SceneObject("GameMenu").AddComponent<GameMenu>();

        long main0 = 0, all0 = 0;
        long main1 = 0, all1 = 0;
        // Each measured frame's main-thread bytes: garbage of an event (a room made) lands in a few
        // frames, a steady leak in all of them.
        var perFrame = new long[frames];
        long last = 0;
        var gc0 = new int[3];
        var gc1 = new int[3];
        var code = DesktopWindow.Run(engine, new DesktopOptions
        {
            MaxFrames = warmup + frames,
            TargetFps = uncapped ? 0 : 60,
            FixedFrameTime = 1 / 60f,
            Title = "Quillmere allocation benchmark",
            AfterFrame = n =>
            {
                if (n > warmup && n <= warmup + frames)
                {
                    var now = GC.GetAllocatedBytesForCurrentThread();
                    perFrame[n - warmup - 1] = now - last;
                    last = now;
                }
                if (n == warmup)
                {
                    for (var g = 0; g < 3; g++) gc0[g] = GC.CollectionCount(g);
                    sampler?.Start();
                    all0 = GC.GetTotalAllocatedBytes(true);
                    main0 = GC.GetAllocatedBytesForCurrentThread();
                    last = main0;
                }
                else if (n == warmup + frames)
                {
                    main1 = GC.GetAllocatedBytesForCurrentThread();
                    all1 = GC.GetTotalAllocatedBytes(true);
                    sampler?.Stop();
                    for (var g = 0; g < 3; g++) gc1[g] = GC.CollectionCount(g);
                }
            },
        });
        if (code != 0)
        {
            Console.WriteLine("no window (run under a display, e.g. xvfb-run)");
            return code;
        }
        if (engine.Time.FrameCount < warmup + frames)
        {
            Console.WriteLine($"the scene ended after {engine.Time.FrameCount} frames");
            return 1;
        }
        sampler?.Print();
        var allocating = perFrame.Count(b => b > 0);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"RESULT {(main1 - main0) / (double)frames:F1} {(all1 - all0) / (double)frames:F1} {gc1[0] - gc0[0]} {gc1[1] - gc0[1]} {gc1[2] - gc0[2]} {allocating} {perFrame.Max()}"));
        return 0;
    }

    /// <summary>
    /// The runtime's allocation samples (one about every 100 KB allocated, naming the type that crossed
    /// the mark) between <see cref="Start"/> and <see cref="Stop"/>: a rough map of where the bytes go.
    /// </summary>
    private sealed class AllocationSampler : EventListener
    {
        private readonly Dictionary<string, long> bytesByType = new();
        private volatile bool on;

        public void Start() => on = true;

        public void Stop() => on = false;

        protected override void OnEventSourceCreated(EventSource source)
        {
            // The GC keyword at verbose level carries the allocation ticks.
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (!on || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames == null) return;
            var type = e.Payload![e.PayloadNames.IndexOf("TypeName")] as string ?? "?";
            var amount = Convert.ToInt64(e.Payload[e.PayloadNames.IndexOf("AllocationAmount")], CultureInfo.InvariantCulture);
            lock (bytesByType) bytesByType[type] = bytesByType.GetValueOrDefault(type) + amount;
        }

        public void Print()
        {
            lock (bytesByType)
                foreach (var (type, bytes) in bytesByType.OrderByDescending(kv => kv.Value).Take(12))
                    Console.WriteLine($"  sampled {bytes / 1024.0,9:F0} KB  {type}");
        }
    }

    private static int WriteScripts(string dir, Case[] cases)
    {
        Directory.CreateDirectory(dir);
        foreach (var c in cases)
        {
            var file = Path.Combine(Path.GetFullPath(dir), c.Name + ".txt");
            File.WriteAllText(file, c.Script);
            Console.WriteLine($"{c.Name}: --scene {c.Scene} --seed 7 --input-script {file}{(c.NeedsFilm ? " (needs the film pack in the data folder)" : "")}");
        }
        return 0;
    }

    /// <summary>A 40 s test film with its two sound tracks, made with ffmpeg; null without ffmpeg.</summary>
    private static string? MakeFilm()
    {
        var dir = Directory.CreateTempSubdirectory("qm-alloc-film-").FullName;
        try
        {
            Ffmpeg("-f", "lavfi", "-i", "testsrc=size=640x360:rate=24:duration=40", "-c:v", "mpeg4", "-q:v", "5", Path.Combine(dir, "when_are_we.mp4"));
            foreach (var (name, hz) in new[] { ("when_are_we_en", 330), ("when_are_we_es", 550) })
                Ffmpeg("-f", "lavfi", "-i", $"sine=frequency={hz}:duration=40", "-c:a", "libvorbis", Path.Combine(dir, name + ".ogg"));
            return dir;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            TryDelete(dir);
            return null;
        }
    }

    private static void InstallFilm(string film, string dataRoot)
    {
        var movies = Path.Combine(dataRoot, WebViewVantri.webAssetsDirectory, "movies");
        Directory.CreateDirectory(movies);
        foreach (var f in Directory.GetFiles(film)) File.Copy(f, Path.Combine(movies, Path.GetFileName(f)));
        File.WriteAllBytes(Path.Combine(movies, "version." + VideoPlayerScene.PackVersion + ".txt"), []);
    }

    private static void Ffmpeg(params string[] args)
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-y" }.Concat(args)) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        p.StandardOutput.ReadToEnd();
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg: " + errors);
    }

    private static int IntOption(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out var v) ? v : fallback;
    }

    private static List<string> Positional(string[] args)
    {
        var list = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] is "--warmup" or "--frames" or "--runs" or "--scripts") i++;
            else if (!args[i].StartsWith("--", StringComparison.Ordinal)) list.Add(args[i]);
        }
        return list;
    }

    private static void TryDelete(string dir)
    {
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
