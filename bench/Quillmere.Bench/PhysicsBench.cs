using System.Diagnostics;
using System.Globalization;
using System.Numerics;

using Quillmere.Platform.Core;
using Quillmere.Platform.Physics;
using Quillmere.Platform.Render;

namespace Quillmere.Bench;

/// <summary>
/// Cost of one physics step at rising body counts, and of ray casts. Arguments: body counts
/// (<c>physics 250 500 1000 2000 4000</c>); without any, <see cref="DefaultCounts"/>. For each count N:
/// a 2D world of N dynamic bodies falling through 4N still colliders (ledges, every tenth a trigger,
/// every third one-way, and a floor), and a 3D world of N bodies (60% falling spheres, 40% kinematic
/// boxes drifting) among N - 1 still colliders (a fifth of them triggers) over a terrain, both spread
/// over an area that grows with N so the crowding stays alike. 2D at 500 and 3D at 100 are the scenes
/// this bench has always timed. Each world first runs a fixed number of steps, 20 s of game time, in
/// which the bodies land and pile up (the same in every run, so are the pairs at a count), then its
/// steps are timed one by one: median and 95th percentile, and the bytes the main thread allocated per
/// step. Ray casts go through 200 colliders.
/// </summary>
public static class PhysicsBench
{
    private const float Step = 0.02f;
    private const int SettleSteps = 1000;
    private const int TimedSteps = 500;

    public static readonly int[] DefaultCounts = [100, 250, 500, 1000, 2000, 4000];

    public static int Run(string[] args)
    {
        var counts = new List<int>();
        foreach (var a in args)
        {
            if (!int.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || n > 100_000)
            {
                Console.Error.WriteLine($"physics: body counts are whole numbers from 1 to 100000, not \"{a}\"");
                return 2;
            }
            counts.Add(n);
        }
        if (counts.Count == 0) counts.AddRange(DefaultCounts);
        Log.ConsoleEnabled = false;

        // Long enough for the JIT's tiering to settle, as it has in a game that has run for a while.
        WarmUp(() => Build2D(500));
        Console.WriteLine($"2D step: N dynamic bodies among 4N still colliders ({SettleSteps} steps to settle, {TimedSteps} timed)");
        foreach (var n in counts) Report($"2D {n,6} bodies + {4 * n,6} still", Build2D(n));
        WarmUp(() => Build3D(n: 100));
        Console.WriteLine($"3D step: N bodies among N - 1 still colliders over a 256x256 terrain");
        foreach (var n in counts) Report($"3D {n,6} bodies + {n - 1,6} still", Build3D(n));
        Rays();
        return 0;
    }

    /// <summary>One world of a bench scene with the engine that owns it.</summary>
    public sealed class Scene(Engine engine, IPhysicsSimulation world, Func<int> pairs) : IDisposable
    {
        public Engine Engine { get; } = engine;

        public IPhysicsSimulation World { get; } = world;

        public int Pairs => pairs();

        public void Dispose() => Engine.Dispose();
    }

    /// <summary>The 2D scene of <paramref name="n"/> bodies; at 500 it is 500 bodies among 2,000 still colliders on a 50-wide grid.</summary>
    public static Scene Build2D(int n)
    {
        var engine = new Engine();
        var random = new Random(7);
        var world = Physics2D.For(engine);
        var spread = MathF.Sqrt(n / 500f);
        var columns = Math.Max(1, (int)MathF.Round(50 * spread));
        var width = (columns - 1) * 4f;
        // 4N still colliders: 4N - 1 ledges (every tenth a trigger, every third one-way) and a floor.
        for (var i = 0; i < 4 * n - 1; i++)
        {
            var o = new SceneObject("Ledge");
            o.Transform.Position = new Vector3(i % columns * 4f, i / columns * 2.5f, 0);
            o.AddComponent<BoxCollider2D>(c =>
            {
                c.Size = new Vector2(2.5f, 0.3f);
                c.IsTrigger = i % 10 == 0;
                c.OneWay = i % 3 == 0;
            });
        }
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(width / 2, -2, 0);
        floor.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(width + 24f * spread, 1));
        // N dynamic bodies, circles and boxes, scattered with sideways speeds.
        for (var i = 0; i < n; i++)
        {
            var o = new SceneObject("Body");
            o.Transform.Position = new Vector3(random.NextSingle() * width, random.NextSingle() * 100f * spread, 0);
            o.AddComponent<Rigidbody2D>(b =>
            {
                b.Velocity = new Vector2(random.NextSingle() * 6f - 3f, 0);
                b.FreezeRotation = true;
            });
            if (i % 2 == 0) o.AddComponent<CircleCollider2D>(c => c.Radius = 0.3f);
            else o.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(0.5f, 0.6f));
        }
        return new Scene(engine, world, () => world.PairCount);
    }

    /// <summary>The 3D scene of <paramref name="n"/> bodies; at 100 it is 200 colliders over a 256 x 256 terrain.</summary>
    public static Scene Build3D(int n)
    {
        var engine = new Engine();
        var random = new Random(11);
        var world = Physics3D.For(engine);
        var spread = MathF.Sqrt(n / 100f);
        var terrainObject = new SceneObject("Terrain");
        terrainObject.Transform.Position = new Vector3(-128 * spread, 0, -128 * spread);
        var heights = new float[256 * 256];
        for (var z = 0; z < 256; z++)
            for (var x = 0; x < 256; x++)
                heights[z * 256 + x] = 3f * MathF.Sin(x * 0.07f) * MathF.Cos(z * 0.05f);
        terrainObject.AddComponent<Terrain>(t =>
        {
            t.Size = new Vector2(256 * spread, 256 * spread);
            t.SetHeights(256, heights);
        });
        terrainObject.AddComponent<TerrainCollider>();
        // 2N - 1 colliders: 60% of the bodies falling spheres, 40% kinematic boxes drifting, then
        // still obstacles, the last fifth of them triggers.
        var spheres = n * 3 / 5;
        var firstTrigger = 2 * n - 1 - n / 5;
        for (var i = 0; i < 2 * n - 1; i++)
        {
            var o = new SceneObject("Thing");
            o.Transform.Position = new Vector3(random.NextSingle() * 200f * spread - 100f * spread, 2f + random.NextSingle() * 8f, random.NextSingle() * 200f * spread - 100f * spread);
            if (i < spheres)
            {
                o.AddComponent<Rigidbody3D>();
                o.AddComponent<SphereCollider>();
            }
            else if (i < n)
            {
                o.AddComponent<Rigidbody3D>(b =>
                {
                    b.IsKinematic = true;
                    b.Velocity = new Vector3(random.NextSingle() * 4f - 2f, 0, random.NextSingle() * 4f - 2f);
                });
                o.AddComponent<BoxCollider>(c => c.Size = new Vector3(2, 1, 4));
            }
            else
            {
                var trigger = i >= firstTrigger;
                o.AddComponent<BoxCollider>(c =>
                {
                    c.Size = new Vector3(3, 3, 3);
                    c.IsTrigger = trigger;
                });
            }
        }
        return new Scene(engine, world, () => world.PairCount);
    }

    private static void WarmUp(Func<Scene> build)
    {
        using var scene = build();
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 3000) scene.World.Simulate(Step);
    }

    private static void Report(string name, Scene scene)
    {
        using (scene)
        {
            var t = TimeSteps(scene.World);
            Console.WriteLine($"{name}   median {t.Median,8:F1} µs  p95 {t.P95,8:F1} µs  {t.BytesPerStep,8:F1} B/step  pairs {scene.Pairs}");
        }
    }

    /// <summary>Settles the world, then times its steps one by one and counts what they allocate.</summary>
    public static (double Median, double P95, double BytesPerStep) TimeSteps(IPhysicsSimulation world)
    {
        for (var i = 0; i < SettleSteps; i++) world.Simulate(Step);
        var samples = new double[TimedSteps];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < TimedSteps; i++)
        {
            var t = Stopwatch.GetTimestamp();
            world.Simulate(Step);
            samples[i] = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
        }
        var bytes = (double)(GC.GetAllocatedBytesForCurrentThread() - before) / TimedSteps;
        Array.Sort(samples);
        return (samples[TimedSteps / 2], samples[TimedSteps * 95 / 100], bytes);
    }

    private static void Rays()
    {
        using var engine = new Engine();
        var random = new Random(3);
        var world = Physics3D.For(engine);
        // A row of 200 overlapping colliders along z, every one of them on the ray.
        for (var i = 0; i < 200; i++)
        {
            var o = new SceneObject("Row");
            o.Transform.Position = new Vector3(0, 0, i * 0.5f);
            if (i % 2 == 0) o.AddComponent<BoxCollider>();
            else o.AddComponent<SphereCollider>(c => c.Radius = 0.6f);
        }
        var results = new List<RaycastHit>();
        var ray = new Ray(new Vector3(0.1f, 0.1f, -10f), Vector3.UnitZ);
        var all = TimeCall(() => world.RaycastAll(ray, results));
        Console.WriteLine($"ray cast through 200 colliders (200 hits)      median {all.Micros,8:F2} µs per cast (List overload; target 10 µs)  {all.Bytes,6:F1} B/cast  hits {results.Count}");
        var array = TimeCall(() => world.RaycastAll(ray));
        Console.WriteLine($"  same, returning an array                     median {array.Micros,8:F2} µs per cast  {array.Bytes,6:F1} B/cast");

        using var engine2 = new Engine();
        var world2 = Physics3D.For(engine2);
        var cam = new SceneObject("Cam");
        cam.Transform.Position = new Vector3(0, 0, -30);
        var camera = cam.AddComponent<Camera>(c => c.Orthographic = false);
        for (var i = 0; i < 200; i++)
        {
            var o = new SceneObject("Piece");
            o.Transform.Position = new Vector3(random.NextSingle() * 6f - 3f, random.NextSingle() * 6f - 3f, random.NextSingle() * 20f);
            o.Transform.EulerAngles = new Vector3(random.NextSingle() * 360f, random.NextSingle() * 360f, 0);
            if (i % 2 == 0) o.AddComponent<BoxCollider>();
            else o.AddComponent<SphereCollider>();
        }
        var screen = new Vector2(640, 360);
        var scattered = TimeCall(() => world2.RaycastAll(camera.ScreenPointToRay(screen), results));
        Console.WriteLine($"camera ray among 200 scattered colliders       median {scattered.Micros,8:F2} µs per cast  {scattered.Bytes,6:F1} B/cast  hits {results.Count}");
    }

    private static (double Micros, double Bytes) TimeCall(Action call)
    {
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 2000) call();
        const int batch = 1000;
        var samples = new double[51];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var s = 0; s < samples.Length; s++)
        {
            var t = Stopwatch.GetTimestamp();
            for (var i = 0; i < batch; i++) call();
            samples[s] = Stopwatch.GetElapsedTime(t).TotalMicroseconds / batch;
        }
        var bytes = (double)(GC.GetAllocatedBytesForCurrentThread() - before) / (batch * samples.Length);
        Array.Sort(samples);
        return (samples[samples.Length / 2], bytes);
    }
}
