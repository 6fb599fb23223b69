using System.Diagnostics;

namespace Quillmere.Tests.Video;

/// <summary>
/// Small films made with the real ffmpeg once per test run: a one-second 64x48 clip at 24 fps whose
/// frame N is a flat red of N * 8 (lossless, so a test can tell which frame it sees), with a tone as
/// its sound; one without sound; and short sound tracks.
/// </summary>
internal static class TestFilms
{
    public const int Frames = 24;

    private static readonly Lazy<string> Folder = new(Make);

    public static string Directory => Folder.Value;

    public static string Counted => Path.Combine(Directory, "counted.mkv");

    public static string Silent => Path.Combine(Directory, "silent.mkv");

    public static string Track(string name) => Path.Combine(Directory, name + ".ogg");

    /// <summary>Installs the small films as the game's film pack under <paramref name="dataRoot"/>, as a
    /// finished download leaves it; disposing removes it again.</summary>
    public static IDisposable InstallPack(string dataRoot)
    {
        var movies = Path.Combine(dataRoot, "quillmere_assets", "movies");
        System.IO.Directory.CreateDirectory(movies);
        File.Copy(Counted, Path.Combine(movies, "when_are_we.mp4"), true);
        File.Copy(Track("film_en"), Path.Combine(movies, "when_are_we_en.ogg"), true);
        File.Copy(Track("film_es"), Path.Combine(movies, "when_are_we_es.ogg"), true);
        File.WriteAllBytes(Path.Combine(movies, "version." + Quillmere.Scenes.VideoPlayerScene.PackVersion + ".txt"), []);
        return new Removal(movies);
    }

    private sealed class Removal(string folder) : IDisposable
    {
        public void Dispose() => System.IO.Directory.Delete(folder, true);
    }

    /// <summary>The red value of frame <paramref name="index"/>.</summary>
    public static int RedOf(long index) => (int)(index * 8);

    private static string Make()
    {
        var dir = System.IO.Directory.CreateTempSubdirectory("quillmere-films-").FullName;
        Run("-f", "lavfi", "-i", $"color=c=black:s=64x48:r=24:d=1,format=rgba,geq=r='N*8':g=0:b=0:a=255",
            "-f", "lavfi", "-i", "sine=frequency=440:duration=1:sample_rate=44100",
            "-c:v", "png", "-c:a", "pcm_s16le", "-shortest", Path.Combine(dir, "counted.mkv"));
        Run("-f", "lavfi", "-i", "color=c=blue:s=64x48:r=24:d=0.5", "-c:v", "png", Path.Combine(dir, "silent.mkv"));
        foreach (var (name, hz) in new[] { ("film_en", 330), ("film_es", 550) })
            Run("-f", "lavfi", "-i", $"sine=frequency={hz}:duration=2", "-c:a", "libvorbis", Path.Combine(dir, name + ".ogg"));
        return dir;
    }

    private static void Run(params string[] args)
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-v", "error", "-y", "-nostdin" }.Concat(args)) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var err = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg failed: " + err.Result);
    }
}
