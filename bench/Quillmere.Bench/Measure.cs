/*
 * Times an action run by run with a stopwatch and prints the figures, which stay in milliseconds
 * until Report multiplies them by its scale.
 */
using System.Diagnostics;

namespace Quillmere.Bench;

/// <summary>Times repeated runs of an action and reports the median, minimum and maximum.</summary>
public static class Measure
{
    public static (double Median, double Min, double Max) Repeat(int runs, Action action)
    {
        var samples = new double[runs];
        for (var i = 0; i < runs; i++)
        {
            var sw = Stopwatch.StartNew();
            action();
            samples[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(samples);
        // With 31 runs the median is sorted sample 15; zero runs leave an empty array, and the
        // indexing throws.
        return (samples[runs / 2], samples[0], samples[^1]);
    }

    public static void Report(string name, (double Median, double Min, double Max) t, string unit = "ms", double scale = 1)
    {
        Console.WriteLine($"{name,-48} median {t.Median * scale,10:F3} {unit}  min {t.Min * scale,10:F3}  max {t.Max * scale,10:F3}");
    }
}
