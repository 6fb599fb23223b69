using System.Diagnostics;
using System.Numerics;

using Quillmere.Games.RandomDungeon;
using Quillmere.Platform.Core;
using Quillmere.Scenes;

namespace Quillmere.Bench;

/// <summary>
/// Random Dungeon costs, headless (logic and physics, no drawing): the scene build; the CPU a whole
/// generation adds over the frames it is spread across (from the difficulty choice until every spawn
/// point is gone, minus as many median frames of an idle scene) and its dearest single frame; and one frame
/// of a hard dungeon with every room's slimes awake and chasing the hero. Seeded; medians over runs.
/// </summary>
public static class DungeonBench
{
    private const float Dt = 1f / 60f;
    private const int GenerationFrames = 270;

    public static int Run(string[] args)
    {
        Log.ConsoleEnabled = false;
        var runs = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 60;
        // Warm up until the JIT has settled on every path the generation takes.
        for (var i = 0; i < 30; i++)
            using (var warm = Load(1 + i)) Generate(warm, new[] { "easy", "medium", "hard" }[i % 3]);

        Measure.Report("scene build (load to first frame)", Measure.Repeat(runs, () =>
        {
            using var e = Load(2);
        }));
        foreach (var difficulty in new[] { "easy", "medium", "hard" }) Generation(difficulty, runs);
        AwakeFrame(runs);
        return 0;
    }

    private static Engine Load(int seed)
    {
        GameRandom.Seed(seed);
        var engine = new Engine();
        engine.Scenes.Register(RandomMazeScene.Name, RandomMazeScene.Build);
        engine.Scenes.LoadNow(RandomMazeScene.Name);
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

    private static void Generation(string difficulty, int runs)
    {
        var extra = new double[runs];
        var worst = new double[runs];
        var rooms = 0;
        for (var i = 0; i < runs; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            using (var idle = Load(100 + i))
                extra[i] = -GenerationFrames * MedianFrame(idle);
            using var e = Load(100 + i);
            var t = Templates(e);
            var sw = Stopwatch.StartNew();
            t.setDifficulty(difficulty);
            t.spawnRooms();
            var start = sw.Elapsed.TotalMilliseconds;
            extra[i] += start + Frames(e, out worst[i]);
            rooms += t.rooms.Count;
        }
        Measure.Report($"generation {difficulty} ({rooms / (double)runs:F1} rooms): CPU added", Stats(extra));
        Measure.Report($"generation {difficulty}: dearest frame", Stats(worst));
    }

    /// <summary>The median frame of an idle scene over as many frames as a generation takes.</summary>
    private static double MedianFrame(Engine e)
    {
        var samples = new double[GenerationFrames];
        for (var f = 0; f < GenerationFrames; f++)
        {
            var sw = Stopwatch.StartNew();
            e.Step(Dt);
            samples[f] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(samples);
        return samples[GenerationFrames / 2];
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
        Measure.Report($"frame, {t.rooms.Count} rooms, {enemies} slimes awake", Stats(samples));
    }

    private static (double Median, double Min, double Max) Stats(double[] samples)
    {
        var sorted = samples.OrderBy(x => x).ToArray();
        return (sorted[sorted.Length / 2], sorted[0], sorted[^1]);
    }
}
