using System.Diagnostics;
using System.Numerics;

using Quillmere.Platform.Core;
using Quillmere.Platform.Physics;
using Quillmere.Platform.Render;

namespace Quillmere.Bench;

/// <summary>
/// Cost of one physics step in busy scenes and of ray casts: a 2D world with 500 dynamic bodies among
/// 2,000 still colliders; a 3D world with 200 colliders over a 256x256 terrain; ray casts through
/// 200 colliders. Figures are medians of single steps (or of batches of casts) after a warm-up.
/// </summary>
public static class PhysicsBench
{
    private const float Step = 0.02f;

    public static int Run(string[] args)
    {
        Log.ConsoleEnabled = false;
        TwoD();
        ThreeD();
        Rays();
        return 0;
    }

    private static void TwoD()
    {
        using var engine = new Engine();
        var random = new Random(7);
        var world = Physics2D.For(engine);
        // 2,000 still colliders: 1,999 ledges on a 50 x 40 grid (every tenth a trigger) and a floor.
        for (var i = 0; i < 1999; i++)
        {
            var o = new SceneObject("Ledge");
            o.Transform.Position = new Vector3(i % 50 * 4f, i / 50 * 2.5f, 0);
            o.AddComponent<BoxCollider2D>(c =>
            {
                c.Size = new Vector2(2.5f, 0.3f);
                c.IsTrigger = i % 10 == 0;
                c.OneWay = i % 3 == 0;
            });
        }
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(98, -2, 0);
        floor.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(220, 1));
        // 500 dynamic bodies, circles and boxes, scattered with sideways speeds.
        for (var i = 0; i < 500; i++)
        {
            var o = new SceneObject("Body");
            o.Transform.Position = new Vector3(random.NextSingle() * 196f, random.NextSingle() * 100f, 0);
            o.AddComponent<Rigidbody2D>(b =>
            {
                b.Velocity = new Vector2(random.NextSingle() * 6f - 3f, 0);
                b.FreezeRotation = true;
            });
            if (i % 2 == 0) o.AddComponent<CircleCollider2D>(c => c.Radius = 0.3f);
            else o.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(0.5f, 0.6f));
        }
        var (median, p90, bytes) = TimeSteps(world, 100, 500);
        Console.WriteLine($"2D step, 500 bodies + 2,000 still colliders   median {median,8:F1} µs  p90 {p90,8:F1} µs  {bytes,6} B/step  pairs {world.PairCount}  (target 1,000 µs)");
    }

    private static void ThreeD()
    {
        using var engine = new Engine();
        var random = new Random(11);
        var world = Physics3D.For(engine);
        var terrainObject = new SceneObject("Terrain");
        terrainObject.Transform.Position = new Vector3(-128, 0, -128);
        var heights = new float[256 * 256];
        for (var z = 0; z < 256; z++)
            for (var x = 0; x < 256; x++)
                heights[z * 256 + x] = 3f * MathF.Sin(x * 0.07f) * MathF.Cos(z * 0.05f);
        terrainObject.AddComponent<Terrain>(t =>
        {
            t.Size = new Vector2(256, 256);
            t.SetHeights(256, heights);
        });
        terrainObject.AddComponent<TerrainCollider>();
        // 199 colliders: 60 falling spheres, 40 kinematic boxes drifting, 79 still obstacles, 20 still triggers.
        for (var i = 0; i < 199; i++)
        {
            var o = new SceneObject("Thing");
            o.Transform.Position = new Vector3(random.NextSingle() * 200f - 100f, 2f + random.NextSingle() * 8f, random.NextSingle() * 200f - 100f);
            if (i < 60)
            {
                o.AddComponent<Rigidbody3D>();
                o.AddComponent<SphereCollider>();
            }
            else if (i < 100)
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
                o.AddComponent<BoxCollider>(c =>
                {
                    c.Size = new Vector3(3, 3, 3);
                    c.IsTrigger = i >= 179;
                });
            }
        }
        var (median, p90, bytes) = TimeSteps(world, 100, 500);
        Console.WriteLine($"3D step, 200 colliders + 256x256 terrain       median {median,8:F1} µs  p90 {p90,8:F1} µs  {bytes,6} B/step  pairs {world.PairCount}  (target 500 µs)");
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
        Console.WriteLine($"ray cast through 200 colliders (200 hits)      median {all,8:F2} µs per cast (List overload; target 10 µs)  hits {results.Count}");
        var array = TimeCall(() => world.RaycastAll(ray));
        Console.WriteLine($"  same, returning an array                     median {array,8:F2} µs per cast");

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
        Console.WriteLine($"camera ray among 200 scattered colliders       median {scattered,8:F2} µs per cast  hits {results.Count}");
    }

    private static (double Median, double P90, long Bytes) TimeSteps(IPhysicsSimulation world, int warmup, int runs)
    {
        // Long enough for the JIT's tiering to settle, as it has in a game that has run for a while.
        var warm = Stopwatch.StartNew();
        for (var i = 0; i < warmup || warm.ElapsedMilliseconds < 3000; i++) world.Simulate(Step);
        var samples = new double[runs];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < runs; i++)
        {
            var t = Stopwatch.GetTimestamp();
            world.Simulate(Step);
            samples[i] = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
        }
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / runs;
        Array.Sort(samples);
        return (samples[runs / 2], samples[runs * 9 / 10], bytes);
    }

    private static double TimeCall(Action call)
    {
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 2000) call();
        const int batch = 1000;
        var samples = new double[51];
        for (var s = 0; s < samples.Length; s++)
        {
            var t = Stopwatch.GetTimestamp();
            for (var i = 0; i < batch; i++) call();
            samples[s] = Stopwatch.GetElapsedTime(t).TotalMicroseconds / batch;
        }
        Array.Sort(samples);
        return samples[samples.Length / 2];
    }
}
