/*
 * Tests the built Debian packages from the outside, as installed files and running programs. The
 * shared fixture builds and unpacks them once, and each test first calls AssertBuilt, so a failed
 * build is reported with its output instead of as missing files. One test inspects package
 * contents, one runs the game in a window and watches it until it exits, and one starts the record
 * server from its unit file and posts to it. The programs run with temporary folders and a trimmed
 * environment, so the user's own settings and data stay out of the result.
 */
using System.Diagnostics;
using System.Net;
using System.Text.RegularExpressions;

using Raylib_cs;

namespace Quillmere.Tests.Packaging;

/// <summary>
/// The Debian packages as a player and a teacher get them: built by scripts/package.sh, unpacked into a
/// clean tree, the game run from there in a real window and the record server run as its service file says.
/// Slow (the packages are built first): leave them out with --filter "Category!=Package".
/// </summary>
[Trait("Category", "Package")]
public sealed partial class InstalledPackageTests(InstalledPackage package) : IClassFixture<InstalledPackage>
{
    [Fact]
    public void ThePackagesPassLintianAndCarryAValidMenuEntryIconsAndTheBrowserDependency()
    {
        package.AssertBuilt();
        // The script fails when lintian reports an error; make sure it got that far.
        Assert.Contains("Checking them with lintian", package.BuildOutput);
        // The range keeps each file name up to and including its first underscore, which leaves
        // the package name without version or architecture. Comparing whole sequences also fails
        // when a package is missing or an extra one was built.
        Assert.Equal(["quillmere-record-server_", "quillmere_"], package.Debs.Select(d => Path.GetFileName(d)[..(Path.GetFileName(d).IndexOf('_') + 1)]));

        var desktop = package.At("/usr/share/applications/quillmere.desktop");
        var (valid, validOut) = InstalledPackage.Run("desktop-file-validate", [desktop], package.Root, TimeSpan.FromMinutes(1));
        Assert.True(valid == 0, validOut);
        // The full path: /usr/games is on a player's PATH in Debian, but not on every session's.
        Assert.Contains("Exec=/usr/games/quillmere", File.ReadAllLines(desktop));
        Assert.True(File.Exists(package.At("/usr/games/quillmere")), "no quillmere command");

        foreach (var size in new[] { 16, 32, 48, 64, 128, 256, 512 })
        {
            var icon = package.At($"/usr/share/icons/hicolor/{size}x{size}/apps/quillmere.png");
            Assert.True(File.Exists(icon), $"no {size}px icon");
            // LoadImage decodes into ordinary memory and needs no open window, so this test runs
            // without a display. The pixels are native memory that the garbage collector does not
            // free, hence the unload in the finally block.
            var image = Raylib.LoadImage(icon);
            try
            {
                Assert.Equal((size, size), (image.Width, image.Height));
                // Clear in the corner, opaque in the middle of the disc.
                Assert.Equal(0, Raylib.GetImageColor(image, 0, 0).A);
                // The point lies on the middle row, a fifth of the width from the left edge: (3,
                // 8) in the 16 px icon and (102, 256) in the 512 px one.
                Assert.Equal(255, Raylib.GetImageColor(image, size / 5, size / 2).A);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }

        // The underscore matters: "quillmere_" does not match the record server's package, whose
        // name goes on with a hyphen. Single throws unless exactly one file is left.
        var game = package.Debs.Single(d => Path.GetFileName(d).StartsWith("quillmere_"));
        // The exit code is dropped because a failed query would not print the dependencies, and
        // the assertions below would then fail.
        var (_, depends) = InstalledPackage.Run("dpkg-deb", ["-f", game, "Depends"], package.Root, TimeSpan.FromMinutes(1));
        Assert.Contains("chromium-headless-shell | chromium", depends);
        foreach (var library in new[] { "libgl1", "libx11-6", "libxrandr2", "libxi6", "libxcursor1", "libxinerama1", "fontconfig", "fonts-dejavu-core", "fonts-symbola" })
            Assert.Contains(library, depends);
    }

    [Fact]
    public async Task TheInstalledGameOpensItsTitlePageWithItsIconAndWritesOnlyToItsDataFolder()
    {
        package.AssertBuilt();
        // A missing display fails the test instead of skipping it, so a run without one cannot
        // pass for a tested game.
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "No display: run the package tests under xvfb-run (DISPLAY is not set).");
        // The runtime and screenshot folders lie outside the home folder, so what is written to
        // them does not count as stray files when the home folder is searched below.
        var home = Directory.CreateTempSubdirectory("quillmere-home-").FullName;
        var runtime = Directory.CreateTempSubdirectory("quillmere-run-").FullName;
        var shots = Directory.CreateTempSubdirectory("quillmere-shot-").FullName;
        var shot = Path.Combine(shots, "title.png");
        // Taken before the game starts and compared after it ends, to show that running the game
        // changes nothing in the installed tree.
        var installed = Snapshot(package.Root);
        try
        {
            var start = new ProcessStartInfo(package.At("/usr/games/quillmere"))
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = home,
            };
            // 900 frames: 15 s at 60 fps, time enough for the browser to show the first page on a busy machine.
            foreach (var a in new[] { "--frames", "900", "--screenshot", shot }) start.ArgumentList.Add(a);
            // A fresh user: nothing but a home folder and the session's runtime folder, as a desktop login has.
            start.Environment["HOME"] = home;
            start.Environment["XDG_RUNTIME_DIR"] = runtime;
            // These variables could be set in the session running the tests and would be
            // inherited. Without them the data is expected below HOME, in .local/share/Quillmere,
            // where the checks look for it.
            foreach (var name in new[] { "QUILLMERE_DATA_DIR", "XDG_DATA_HOME", "XDG_CONFIG_HOME", "XDG_CACHE_HOME", "QUILLMERE_BROWSER", "QUILLMERE_RECORD_URL" })
                start.Environment.Remove(name);

            using var game = Process.Start(start)!;
            // Both pipes are read from the start. If nobody emptied them, a game with much output
            // would block on a full pipe and never reach its last frame.
            var stdout = game.StandardOutput.ReadToEndAsync();
            var stderr = game.StandardError.ReadToEndAsync();
            string? icon = null;
            var deadline = DateTime.UtcNow.AddMinutes(5);
            while (!game.HasExited && DateTime.UtcNow < deadline)
            {
                // The window exists only while the game runs, so its icon must be fetched inside
                // this loop. Once a value is found, ??= stops further xprop calls.
                icon ??= WindowIcon(game.Id);
                // The wait doubles as the pause between polls: 200 ms while the icon is still
                // sought, then a second. It returns early when the game exits.
                game.WaitForExit(icon == null ? 200 : 1000);
            }
            if (!game.HasExited)
            {
                // The whole process tree is killed, so a browser started by the game does not
                // outlive the failed test.
                game.Kill(true);
                Assert.Fail("the installed game did not finish its 900 frames within five minutes");
            }
            var output = await stdout + await stderr;

            Assert.True(game.ExitCode == 0, output);
            Assert.True(icon != null && icon.Contains("Icon (32 x 32)") && icon.Contains("Icon (128 x 128)"), "the window has no quill icon: " + icon);
            AssertRealContent(shot);
            // The search lists folders as well as files, so the parents .local and .local/share
            // must be let through by name. Anything else, such as a .config folder, ends up in the
            // failure message.
            var written = Directory.GetFileSystemEntries(home, "*", SearchOption.AllDirectories)
                .Select(p => Path.GetRelativePath(home, p))
                .Where(p => p != ".local" && p != Path.Combine(".local", "share") && !p.StartsWith(Path.Combine(".local", "share", "Quillmere")))
                .ToList();
            Assert.True(written.Count == 0, "written outside the data folder: " + string.Join(", ", written));
            Assert.True(File.Exists(Path.Combine(home, ".local", "share", "Quillmere", "quillmere.log")), "no log in the data folder");
            // The dictionaries are compared by content, so an added, removed, resized or rewritten
            // file fails here, and so does a link with a new target.
            Assert.Equal(installed, Snapshot(package.Root));
        }
        finally
        {
            foreach (var dir in new[] { home, runtime, shots })
                try
                {
                    Directory.Delete(dir, true);
                }
                catch (IOException)
                {
                }
        }
    }

    [Fact]
    public async Task TheInstalledRecordServerStartsAsItsServiceFileSaysAndAnswersAPost()
    {
        package.AssertBuilt();
        // The unit may lie in either systemd folder; First throws when it is in neither.
        var unitFile = new[] { "/usr/lib/systemd/system", "/lib/systemd/system" }
            .Select(d => package.At(d + "/quillmere-record-server.service"))
            .First(File.Exists);
        var unit = File.ReadAllLines(unitFile);
        // Single makes a missing or repeated key an error. The split stops after the first equals
        // sign, so a value such as "/x --a=b" stays whole.
        string Setting(string key) => unit.Single(l => l.StartsWith(key + "=")).Split('=', 2)[1];
        // Reads the simple NAME="value" form: blank lines and comments are skipped and outer
        // quotes removed. The result supplies the variables that ExecStart refers to.
        var defaults = File.ReadAllLines(package.At("/etc/default/quillmere-record-server"))
            .Where(l => l.Length > 0 && !l.StartsWith('#'))
            .Select(l => l.Split('=', 2))
            .ToDictionary(kv => kv[0], kv => kv[1].Trim('"'));

        // Its own system user, declared for systemd-sysusers, and its records under /var/lib.
        Assert.Equal("quillmere-records", Setting("User"));
        Assert.Contains(File.ReadAllLines(package.At("/usr/lib/sysusers.d/quillmere-record-server.conf")), l => l.StartsWith("u quillmere-records "));
        Assert.Equal("quillmere-record-server", Setting("StateDirectory"));
        Assert.Contains("--data-dir /var/lib/quillmere-record-server", Setting("ExecStart"));

        // The command line the service runs, with the settings file's variables put in; only the
        // address, the port and the data folder are moved for the test.
        var words = Setting("ExecStart").Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .SelectMany(w => w.StartsWith('$') ? defaults[w[1..]].Split(' ', StringSplitOptions.RemoveEmptyEntries) : [w])
            .ToList();
        // The first word is the program's absolute path on an installed system; At moves it below
        // the unpacked root.
        var program = package.At(words[0]);
        Assert.True(File.Exists(program), "the service's program is not in the package: " + words[0]);
        var data = Directory.CreateTempSubdirectory("quillmere-records-").FullName;
        var db = Path.Combine(data, "records.db");
        // Port 0 lets the system pick a free port, so the test cannot collide with a running
        // server. The port actually taken is read from the server's first line of output.
        var moved = new Dictionary<string, string> { ["--host"] = "127.0.0.1", ["--port"] = "0", ["--data-dir"] = data };
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Starts at 1 because word 0 is the program. For an option listed in moved, the new value
        // is added and the extra step skips the old one: "--data-dir
        // /var/lib/quillmere-record-server" becomes "--data-dir" and the temporary folder. Other
        // words pass through unchanged.
        for (var i = 1; i < words.Count; i++)
        {
            start.ArgumentList.Add(words[i]);
            if (moved.TryGetValue(words[i], out var value) && i + 1 < words.Count)
            {
                start.ArgumentList.Add(value);
                i++;
            }
        }
        start.Environment["HOME"] = data;
        // The names are copied to a list first, because removing entries while enumerating the
        // same collection would throw.
        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("QUILLMERE_")).ToList()) start.Environment.Remove(name);

        using var server = Process.Start(start)!;
        var errors = server.StandardError.ReadToEndAsync();
        try
        {
            // One limit of two minutes covers the start, the post and the reading of the answer
            // together, so a silent server cannot hang the test.
            using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
            // This waits until the server reports its address, so the post is not sent before the
            // port is known. Null means that standard output was closed without a line.
            var line = await server.StandardOutput.ReadLineAsync(timeout.Token);
            if (line == null)
            {
                await server.WaitForExitAsync(timeout.Token);
                Assert.Fail($"the server ended (exit code {server.ExitCode}) without a word: {await errors}");
            }
            var address = ListeningOn().Match(line);
            Assert.True(address.Success, line);

            using var client = new HttpClient { BaseAddress = new Uri(address.Groups[1].Value), Timeout = TimeSpan.FromMinutes(1) };
            using var response = await client.PostAsync("/quillmere_db/game_log_db_quillmere.php", new FormUrlEncodedContent(
                new Dictionary<string, string> { ["action"] = "save-db-state", ["userid"] = "ann", ["jsondata"] = "{\"page\":3}" }), timeout.Token);

            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            // The body must match exactly, line feed included.
            Assert.Equal("OK\n", await response.Content.ReadAsStringAsync(timeout.Token));
            Assert.True(File.Exists(db), "no records file in the --data-dir folder");
        }
        finally
        {
            // The server is stopped and waited for before its folder is deleted, so it no longer
            // holds or writes files there. This also runs when an assertion above has failed.
            server.Kill(true);
            await server.WaitForExitAsync();
            Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// Only the loopback address matches, so a server that ignored the --host option would fail the
    /// test. The group captures scheme, host and port together, ready to be the client's base
    /// address.
    /// </summary>
    [GeneratedRegex(@"listening on (http://127\.0\.0\.1:\d+)")]
    private static partial Regex ListeningOn();

    /// <summary>
    /// The icon property of process <paramref name="pid"/>'s game window as xprop prints it, or null while
    /// there is no such window. Other tests' games may have windows of the same title on the display.
    /// </summary>
    private string? WindowIcon(int pid)
    {
        // The tree listing has one window per line, starting with its id. A failed call gives
        // null, which the polling caller treats as not there yet and tries again.
        var (code, tree) = InstalledPackage.Run("xwininfo", ["-root", "-tree"], package.Root, TimeSpan.FromMinutes(1));
        if (code != 0) return null;
        foreach (var window in tree.Split('\n').Select(l => l.Trim()).Where(l => l.Contains("\"Quillmere\": (")))
        {
            // The title alone could belong to another test's game, so the window's process id
            // decides. The line feed after it keeps 123 from matching 1234. A window whose icon is
            // not set yet is passed over as well.
            var (propCode, props) = InstalledPackage.Run("xprop", ["-id", window.Split(' ')[0], "_NET_WM_PID", "_NET_WM_ICON"], package.Root, TimeSpan.FromMinutes(1));
            if (propCode == 0 && props.Contains($"_NET_WM_PID(CARDINAL) = {pid}\n") && props.Contains("Icon (")) return props;
        }
        return null;
    }

    /// <summary>A picture, not a blank window: many colours, none covering most of it.</summary>
    private static void AssertRealContent(string png)
    {
        Assert.True(File.Exists(png), "no screenshot was written");
        var image = Raylib.LoadImage(png);
        try
        {
            Assert.Equal((1280, 720), (image.Width, image.Height));
            var counts = new Dictionary<(byte, byte, byte), int>();
            var samples = 0;
            // Samples the centre of each 8 by 8 block instead of every pixel: 160 columns by 90
            // rows, 14,400 samples at 1280 by 720. The commonest colour must therefore cover fewer
            // than 11,520 of them.
            for (var y = 4; y < image.Height; y += 8)
                for (var x = 4; x < image.Width; x += 8)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    counts[(c.R, c.G, c.B)] = counts.GetValueOrDefault((c.R, c.G, c.B)) + 1;
                    samples++;
                }
            // The cast forces a fractional division; with two integers the share would come out as
            // 0 for any picture of more than one colour.
            var commonest = counts.Values.Max() / (double)samples;
            Assert.True(counts.Count >= 64 && commonest < 0.8,
                $"the title page looks blank: {counts.Count} colours, the commonest on {commonest:P0} of the window");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Every file of the tree with its size and time, or a link with its target.</summary>
    private static Dictionary<string, string> Snapshot(string root) =>
        Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => new FileInfo(f))
            .ToDictionary(f => Path.GetRelativePath(root, f.FullName), f => f.LinkTarget is { } target ? "-> " + target : $"{f.Length} {f.LastWriteTimeUtc:O}");
}
