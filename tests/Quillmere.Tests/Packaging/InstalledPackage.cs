using System.Diagnostics;
using System.Text;

namespace Quillmere.Tests.Packaging;

/// <summary>
/// Builds the Debian packages once with scripts/package.sh --deb (which checks them with lintian) and
/// unpacks both into a fresh directory tree, as dpkg would lay them out on a player's machine.
/// </summary>
public sealed class InstalledPackage : IDisposable
{
    private readonly string copies = Directory.CreateTempSubdirectory("quillmere-debs-").FullName;

    public InstalledPackage()
    {
        Repo = FindRepo();
        Root = Directory.CreateTempSubdirectory("quillmere-installed-").FullName;
        DebDirectory = Path.Combine(Repo, "artifacts", "package", "deb");
        // Another test run in this repository builds into the same folders: one builds and unpacks at a time.
        using var turn = BuildLock(Path.Combine(Repo, "artifacts", "package.lock"), TimeSpan.FromMinutes(40));
        var (code, output) = Run(Path.Combine(Repo, "scripts", "package.sh"), ["--deb"], Repo, TimeSpan.FromMinutes(20));
        BuildExitCode = code;
        BuildOutput = output;
        if (code != 0) return;
        // Copies the tests read after the lock is let go, when the other run may build anew.
        var built = Directory.GetFiles(DebDirectory, "*.deb").Order().ToArray();
        Debs = built.Select(d => Path.Combine(copies, Path.GetFileName(d))).ToArray();
        foreach (var (from, to) in built.Zip(Debs)) File.Copy(from, to);
        foreach (var deb in Debs)
        {
            var (x, xOut) = Run("dpkg", ["-x", deb, Root], Repo, TimeSpan.FromMinutes(5));
            if (x != 0) throw new InvalidOperationException($"dpkg -x {deb} failed:\n{xOut}");
        }
    }

    // An exclusive lock on a file, which the runtime holds for the open stream (advisory, between test runs).
    private static FileStream BuildLock(string path, TimeSpan patience)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var clock = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (clock.Elapsed < patience)
            {
                Thread.Sleep(500);
            }
        }
    }

    public string Repo { get; }

    /// <summary>The unpacked packages: Root/usr/games/quillmere, Root/usr/lib/quillmere-record-server/... .</summary>
    public string Root { get; }

    public string DebDirectory { get; }

    public string[] Debs { get; } = [];

    public int BuildExitCode { get; }

    public string BuildOutput { get; }

    /// <summary>
    /// The leading slash has to go: Path.Combine drops Root when its second part is rooted.
    /// </summary>
    public string At(string installedPath) => Path.Combine(Root, installedPath.TrimStart('/'));

    public void AssertBuilt() => Assert.True(BuildExitCode == 0, "scripts/package.sh --deb failed:\n" + BuildOutput);

    public void Dispose()
    {
        foreach (var dir in new[] { Root, copies })
            try
            {
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
            }
    }

    /// <summary>Runs a program to its end, stdout and stderr together; fails the test when it outlasts <paramref name="limit"/>.</summary>
    public static (int Code, string Output) Run(string program, IEnumerable<string> args, string workingDirectory, TimeSpan limit, IDictionary<string, string?>? environment = null)
    {
        var start = new ProcessStartInfo(program)
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        // The test host's MSBuild settings must not leak into the builds the script starts.
        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase)).ToList())
            start.Environment.Remove(name);
        // Applied after the MSBUILD names are removed, so a caller's own value wins. A null value
        // unsets the variable.
        if (environment != null)
            foreach (var (k, v) in environment)
            {
                if (v == null) start.Environment.Remove(k);
                else start.Environment[k] = v;
            }
        using var p = Process.Start(start)!;
        var output = new StringBuilder();
        // The two handlers run on background threads and share one builder, hence the lock. Null
        // data marks the end of a stream.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(limit))
        {
            p.Kill(true);
            Assert.Fail($"{program} did not finish within {limit.TotalMinutes} minutes:\n{output}");
        }
        // The timed wait can return before the last output lines are delivered. This one also
        // waits for both streams to end.
        p.WaitForExit();
        lock (output) return (p.ExitCode, output.ToString());
    }

    private static string FindRepo()
    {
        // Climbs from the folder of the test binaries until a folder holds the solution file.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quillmere.sln"))) return dir.FullName;
        }
        throw new InvalidOperationException("The tests do not run inside the repository (no Quillmere.sln above " + AppContext.BaseDirectory + ")");
    }
}
