using System.Numerics;

namespace Quillmere.Platform.Core;

/// <summary>The process-wide random source for game code; tests seed it for repeatable runs. Thread-safe.</summary>
public static class GameRandom
{
    private static readonly object Gate = new();
    private static Random random = new();

    public static void Seed(int seed)
    {
        lock (Gate) random = new Random(seed);
    }

    /// <summary>Runs <paramref name="work"/> with a random source of its own; the game's sequence is left where it was.</summary>
    internal static void Isolated(Action work)
    {
        Random saved;
        lock (Gate)
        {
            saved = random;
            random = new Random(0);
        }
        try
        {
            work();
        }
        finally
        {
            lock (Gate) random = saved;
        }
    }

    /// <summary>A whole number from <paramref name="min"/> (inclusive) to <paramref name="maxExclusive"/>; min when the range is empty.</summary>
    public static int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        lock (Gate) return random.Next(min, maxExclusive);
    }

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both inclusive.</summary>
    public static float Range(float min, float max)
    {
        lock (Gate) return min + (float)random.NextDouble() * (max - min);
    }

    /// <summary>A float in 0..1.</summary>
    public static float Value
    {
        get
        {
            lock (Gate) return (float)random.NextDouble();
        }
    }

    /// <summary>A uniformly distributed rotation.</summary>
    public static Quaternion Rotation
    {
        get
        {
            lock (Gate)
            {
                // Shoemake's method: three uniform numbers give a uniform unit quaternion.
                var u1 = random.NextDouble();
                var u2 = random.NextDouble() * 2 * Math.PI;
                var u3 = random.NextDouble() * 2 * Math.PI;
                var a = Math.Sqrt(1 - u1);
                var b = Math.Sqrt(u1);
                return new Quaternion((float)(a * Math.Sin(u2)), (float)(a * Math.Cos(u2)), (float)(b * Math.Sin(u3)), (float)(b * Math.Cos(u3)));
            }
        }
    }
}
