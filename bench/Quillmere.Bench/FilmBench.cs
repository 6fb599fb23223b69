/*
 * Two benchmark commands, each returning a process exit code. Film steps an engine by measured
 * wall time until the player signals the end of its clip, then prints the counters the player
 * gathered. Copy builds a tree of generated files, times the deployment and an external copy
 * process over that same tree, and prints the ratio of their medians.
 */
using System.Diagnostics;

using Quillmere.Host;
using Quillmere.Platform.Assets;
using Quillmere.Platform.Core;
using Quillmere.Platform.Video;

namespace Quillmere.Bench;

/// <summary>
/// "film FILE": plays a film headless at 60 frames a second of real time and reports its pacing (frames
/// late, the picture's drift against its clock) and the main thread's time per film frame.
/// "copy [FILES]": the web content copy into a fresh data folder against "cp -r" of the same files.
/// </summary>
public static class FilmBench
{
    public static int Film(string[] args)
    {
        if (args.Length < 1) return Usage();
        using var engine = new Engine();
        var player = new SceneObject("Screen").AddComponent<VideoPlayer>(p => p.Clip = new VideoClip("film", args[0]));
        var ended = false;
        player.LoopPointReached += _ => ended = true;
        player.Play();
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        // The five-minute cap stops a film that never signals its end; the figures are still
        // printed, but the exit code is then 1.
        while (!ended && clock.Elapsed.TotalMinutes < 5)
        {
            var now = clock.Elapsed.TotalSeconds;
            engine.Step((float)(now - last));
            last = now;
            // Sleeps for what is left of a 60th of a second: after 5 ms of work, 16.67 - 5 is cut
            // to 11 ms. An overrun gives a negative number, raised to 0, and the next step's
            // longer delta makes up the time.
            Thread.Sleep(Math.Max(0, (int)(1000.0 / 60 - (clock.Elapsed.TotalSeconds - now) * 1000)));
        }
        Console.WriteLine($"film: {player.FramesShown} frames shown, {player.FramesLate} late, drift mean {player.TotalDrift * 1000 / Math.Max(1, player.FramesShown):F1} ms, max {player.MaxDrift * 1000:F1} ms, main thread {player.MainThreadSeconds * 1000 / Math.Max(1, player.FramesShown):F3} ms per film frame");
        return ended ? 0 : 1;
    }

    public static int Copy(string[] args)
    {
        var files = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 2000;
        var source = Directory.CreateTempSubdirectory("quillmere-copy-src-").FullName;
        // The fixed seed gives the same file sizes and contents on each run with the same count.
        var random = new Random(1);
        long bytes = 0;
        for (var i = 0; i < files; i++)
        {
            // 40 and 7 share no factor, so 280 or more files fill 280 separate folders; file 41
            // goes to d1/e6.
            var dir = Path.Combine(source, "d" + (i % 40), "e" + (i % 7));
            Directory.CreateDirectory(dir);
            var data = new byte[random.Next(1_000, 60_000)];
            random.NextBytes(data);
            bytes += data.Length;
            File.WriteAllBytes(Path.Combine(dir, "f" + i + ".bin"), data);
        }
        File.WriteAllText(Path.Combine(source, WebViewVantri.assets_version_file), "1");
        Log.ConsoleEnabled = false;
        App.Assets = new DirectoryAssets(source);
        var ours = Measure.Repeat(5, () =>
        {
            App.PersistentDataPath = Directory.CreateTempSubdirectory("quillmere-copy-dst-").FullName;
            WebViewVantri.ResetDeployment();
            WebViewVantri.DeployWebAssets();
        });
        var cp = Measure.Repeat(5, () =>
        {
            // The target must not exist yet: cp -r would otherwise put the source folder inside it
            // instead of copying to that name.
            var target = Path.Combine(Directory.CreateTempSubdirectory("quillmere-cp-dst-").FullName, "quillmere_assets");
            using var p = Process.Start("cp", ["-r", source, target]);
            p.WaitForExit();
        });
        Console.WriteLine($"copy: {files} files, {bytes / 1e6:F1} MB");
        Measure.Report("web content copy", ours);
        Measure.Report("cp -r", cp);
        Console.WriteLine($"speed against cp -r: {cp.Median / ours.Median:F2}x");
        return 0;
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: Quillmere.Bench film FILE | copy [FILES]");
        return 2;
    }
}
