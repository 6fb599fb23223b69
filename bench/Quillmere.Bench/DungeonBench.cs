using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;

using Quillmere.Games.RandomDungeon;
using Quillmere.Host;
using Quillmere.Platform.Core;
using Quillmere.Scenes;

namespace Quillmere.Bench;

/// <summary>
/// Random Dungeon costs, headless (logic and physics, no drawing): the scene build; the CPU a whole
/// generation adds over the frames it is spread across (from the difficulty choice until every spawn
/// point is gone, minus as many median frames of an idle scene) and its dearest single frame; and one frame
/// of a hard dungeon with every room's slimes awake and chasing the hero. Seeded; median, 95th
/// percentile and maximum over runs. Beside the wall-clock figures, the generation is also timed in
/// this thread's own CPU time (what other processes on the machine cannot inflate), and the garbage
/// collections that fell inside each generation are counted. Last, the first generation in fresh
/// processes, paced in real time. Arguments: runs (default 60), then "detail" to list
/// the dearest runs, "nocold" to leave out the fresh processes.
/// </summary>
public static class DungeonBench
{
    private const float Dt = 1f / 60f;
    private const int GenerationFrames = 270;

    public static int Run(string[] args)
    {
        Log.ConsoleEnabled = false;
        if (args.Length == 2 && args[0] == ColdChild) return ColdGeneration(args[1]);
        var runs = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 60;
        var detail = args.Contains("detail");
        // Warm up until the JIT has settled on every path the generation takes: optimised code
        // replaces the first compilation in the background, some time after a method got busy, so
        // the warm-up lasts a while and then leaves the compiler time to finish.
        var warmUp = Stopwatch.StartNew();
        for (var i = 0; i < 30 || warmUp.Elapsed < TimeSpan.FromSeconds(2); i++)
            using (var warm = Load(1 + i)) Generate(warm, new[] { "easy", "medium", "hard" }[i % 3]);
        Thread.Sleep(500);

        var build = new double[runs];
        for (var i = 0; i < runs; i++)
        {
            var sw = Stopwatch.StartNew();
            using (Load(2)) build[i] = sw.Elapsed.TotalMilliseconds;
        }
        Report("scene build (load to first frame)", build);
        foreach (var difficulty in new[] { "easy", "medium", "hard" }) Generation(difficulty, runs, detail);
        AwakeFrame(runs);
        if (!args.Contains("nocold")) ColdGenerations();
        return 0;
    }

    private const string ColdChild = "cold-child";
    private const int ColdProcesses = 4;

    /// <summary>
    /// The first generation in a fresh process, as a player's first game meets it: each in its own
    /// process, frames paced in real time as in the game (a second of idle frames on the screens,
    /// then the generation's frames), timed in the main thread's CPU time (what the frames cost;
    /// optimising compilation runs on other threads) less as many idle frames. The code that runs
    /// only during a generation is compiled in the middle of it. The processes run side by side.
    /// </summary>
    private static void ColdGenerations()
    {
        var self = Environment.ProcessPath!;
        var prefix = Path.GetFileNameWithoutExtension(self) == "dotnet" ? $"\"{typeof(DungeonBench).Assembly.Location}\" " : "";
        var difficulties = new[] { "easy", "medium", "hard" };
        var children = difficulties.SelectMany(d => Enumerable.Range(0, ColdProcesses).Select(_ => (Difficulty: d,
            Process: Process.Start(new ProcessStartInfo(self, $"{prefix}dungeon {ColdChild} {d}") { RedirectStandardOutput = true })!))).ToList();
        var results = children.Select(c =>
        {
            var output = c.Process.StandardOutput.ReadToEndAsync();
            c.Process.WaitForExit();
            var text = output.Result.Trim();
            if (c.Process.ExitCode != 0 || !double.TryParse(text, System.Globalization.CultureInfo.InvariantCulture, out var ms))
                throw new InvalidOperationException("cold generation failed: " + text);
            c.Process.Dispose();
            return (c.Difficulty, Ms: ms);
        }).ToList();
        foreach (var d in difficulties)
            Report($"first generation {d} in a process ({ColdProcesses}): CPU added", results.Where(r => r.Difficulty == d).Select(r => r.Ms).ToArray());
    }

    private static int ColdGeneration(string difficulty)
    {
        using var e = Load(100);
        const int idleFrames = 60;
        var idleCpu = 0.0;
        for (var f = 0; f < idleFrames; f++)
        {
            var cpu0 = ThreadCpuMs();
            e.Step(Dt);
            if (f >= idleFrames / 2) idleCpu += ThreadCpuMs() - cpu0;
            Thread.Sleep(16);
        }
        var t = Templates(e);
        var total = 0.0;
        var start = ThreadCpuMs();
        t.setDifficulty(difficulty);
        t.spawnRooms();
        total += ThreadCpuMs() - start;
        for (var f = 0; f < GenerationFrames; f++)
        {
            var cpu0 = ThreadCpuMs();
            e.Step(Dt);
            total += ThreadCpuMs() - cpu0;
            Thread.Sleep(16);
        }
        var added = total - GenerationFrames * idleCpu / (idleFrames - idleFrames / 2);
        Console.WriteLine(added.ToString("F3", System.Globalization.CultureInfo.InvariantCulture));
        return 0;
    }

    private static Engine Load(int seed)
    {
        GameRandom.Seed(seed);
        var engine = new Engine();
        engine.Scenes.Register(SceneNames.RandomDungeon, RandomDungeonScene.Build);
        engine.Scenes.LoadNow(SceneNames.RandomDungeon);
        engine.StepFrames(1, Dt);
        return engine;
    }

    private static RMRoomTemplates Templates(Engine e) => e.FindWithTag("Rooms")!.GetComponent<RMRoomTemplates>()!;

    private static void Generate(Engine e, string difficulty)
    {
        var t = Templates(e);
        t.setDifficulty(difficulty);
        t.spawnRooms();
        e.StepFrames(GenerationFrames, Dt);
    }

    private static void Generation(string difficulty, int runs, bool detail)
    {
        var extra = new double[runs];
        var cpu = new double[runs];
        var worst = new double[runs];
        var gcs = new int[runs];
        var roomCounts = new int[runs];
        for (var i = 0; i < runs; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            using (var idle = Load(100 + i))
            {
                var (wall, idleCpu) = MedianFrame(idle);
                extra[i] = -GenerationFrames * wall;
                cpu[i] = -GenerationFrames * idleCpu;
            }
            using var e = Load(100 + i);
            var t = Templates(e);
            var gc0 = GC.CollectionCount(0);
            var cpu0 = ThreadCpuMs();
            var sw = Stopwatch.StartNew();
            t.setDifficulty(difficulty);
            t.spawnRooms();
            var start = sw.Elapsed.TotalMilliseconds;
            extra[i] += start + Frames(e, out worst[i]);
            cpu[i] += ThreadCpuMs() - cpu0;
            // A gen 1 or gen 2 collection is counted in gen 0 as well.
            gcs[i] = GC.CollectionCount(0) - gc0;
            roomCounts[i] = t.rooms.Count;
        }
        Report($"generation {difficulty} ({roomCounts.Average():F1} rooms): CPU added", extra);
        Report($"generation {difficulty}: thread CPU added", cpu);
        Report($"generation {difficulty}: dearest frame", worst);
        Console.WriteLine($"generation {difficulty}: {gcs.Sum()} GCs in {runs} runs (max {gcs.Max()} in one), rooms {roomCounts.Min()}..{roomCounts.Max()}");
        if (!detail) return;
        foreach (var i in Enumerable.Range(0, runs).OrderByDescending(i => extra[i]).Take(5))
            Console.WriteLine($"  seed {100 + i}: {extra[i]:F3} ms wall, {cpu[i]:F3} ms CPU, dearest frame {worst[i]:F3} ms, {roomCounts[i]} rooms, {gcs[i]} GCs");
    }

    /// <summary>The median frame of an idle scene over as many frames as a generation takes, wall clock and thread CPU.</summary>
    private static (double Wall, double Cpu) MedianFrame(Engine e)
    {
        var samples = new double[GenerationFrames];
        var cpu0 = ThreadCpuMs();
        for (var f = 0; f < GenerationFrames; f++)
        {
            var sw = Stopwatch.StartNew();
            e.Step(Dt);
            samples[f] = sw.Elapsed.TotalMilliseconds;
        }
        var cpu = (ThreadCpuMs() - cpu0) / GenerationFrames;
        Array.Sort(samples);
        // The CPU clock is too coarse for single frames; its mean is scaled by the wall-clock median over mean.
        return (samples[GenerationFrames / 2], cpu * samples[GenerationFrames / 2] / Math.Max(samples.Average(), 1e-9));
    }

    /// <summary>Runs the generation's frames; returns their total milliseconds and the longest one.</summary>
    private static double Frames(Engine e, out double longest)
    {
        longest = 0;
        var total = 0.0;
        for (var f = 0; f < GenerationFrames; f++)
        {
            var sw = Stopwatch.StartNew();
            e.Step(Dt);
            var ms = sw.Elapsed.TotalMilliseconds;
            total += ms;
            longest = Math.Max(longest, ms);
        }
        return total;
    }

    private static void AwakeFrame(int runs)
    {
        using var e = Load(7);
        Generate(e, "hard");
        var screens = e.FindWithTag("GameController")!.GetComponent<RMCanvasManager>()!;
        screens.spawnPlayer();
        e.StepFrames(2, Dt);
        var player = e.FindWithTag("Player")!.GetComponent<RMPlayerController>()!;
        player.health = int.MaxValue;
        var t = Templates(e);
        var enemies = 0;
        foreach (var room in t.rooms)
        {
            var c = room.GetComponent<RMRoomController>()!;
            enemies += c.enemies.Count;
            c.activateEnemies();
        }
        e.StepFrames(30, Dt);
        var samples = new double[runs * 10];
        for (var i = 0; i < samples.Length; i++)
        {
            // The hero walks to and fro, so the slimes keep turning.
            player.Transform.Position = new Vector3(MathF.Sin(i * 0.05f) * 5f, -2.4f, 0);
            var sw = Stopwatch.StartNew();
            e.Step(Dt);
            samples[i] = sw.Elapsed.TotalMilliseconds;
        }
        Report($"frame, {t.rooms.Count} rooms, {enemies} slimes awake", samples);
    }

    private static void Report(string name, double[] samples)
    {
        var sorted = samples.OrderBy(x => x).ToArray();
        var p95 = sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.95) - 1)];
        Console.WriteLine($"{name,-48} median {sorted[sorted.Length / 2],8:F3} ms  p95 {p95,8:F3}  max {sorted[^1],8:F3}");
    }

    /// <summary>CPU time this thread has used, in milliseconds; NaN where the clock is not available.</summary>
    private static double ThreadCpuMs()
    {
        if (!OperatingSystem.IsLinux()) return double.NaN;
        return clock_gettime(ThreadCpuClock, out var ts) == 0 ? ts.Seconds * 1e3 + ts.Nanoseconds / 1e6 : double.NaN;
    }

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
