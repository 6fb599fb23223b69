using System.Diagnostics;
using System.Diagnostics.Tracing;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

using Microsoft.Diagnostics.NETCore.Client;
using Microsoft.Diagnostics.Tracing;

namespace Quillmere.Bench;

/// <summary>
/// The game launched as a player launches it, timed and measured from outside, so any build can be
/// compared with another (pass each build's Quillmere.dll with --app; without one, the build beside this
/// bench). Needs a display (run under xvfb-run) and a Chromium-family browser on PATH.
/// <para><c>firstpage</c>: process start to the first frame that shows the whole title page, against a
/// bare headless Chromium screenshot of the same page served by the game's own server (serve-only mode);
/// the runs take turns. The title page's look is taken from each build's own window after a first,
/// untimed run; a frame counts as the whole page when its sampled pixels match it.</para>
/// <para><c>memory</c>: once the title page has settled, the game's resident memory, its managed heap
/// (the runtime's own counter, read over the diagnostics channel) and the proportional set size of the
/// browser's processes added up over the game's process tree.</para>
/// </summary>
public static class LaunchBench
{
    private const int PageWidth = 1270;
    private const int PageHeight = 710;

    // One sample every 16 pixels across the window; the caret's blink and the version line are why a
    // few may differ from the settled picture.
    private const int Step = 16;
    private const double MatchShare = 0.995;

    private sealed record Options(List<string> Apps, int Runs, double SettleSeconds);

    private static Options Parse(string[] args, int defaultRuns)
    {
        var apps = new List<string>();
        var runs = defaultRuns;
        var settle = 8.0;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--app": apps.Add(Path.GetFullPath(args[++i])); break;
                case "--runs": runs = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
                case "--settle": settle = double.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
                default: throw new ArgumentException("unknown option " + args[i] + " (--app DLL, --runs N, --settle SECONDS)");
            }
        }
        if (apps.Count == 0) apps.Add(Path.Combine(AppContext.BaseDirectory, "Quillmere.dll"));
        return new Options(apps, runs, settle);
    }

    public static int FirstPage(string[] args)
    {
        var options = Parse(args, 7);
        using var screen = Screen.Open();
        using var work = new WorkDirectory();
        // The same browser the game finds, so the two runs differ only in what the game adds.
        var browser = Quillmere.Platform.WebView.BrowserLocator.Find(Environment.GetEnvironmentVariable(Quillmere.Platform.Core.App.Identity.BrowserVariable)).Path
            ?? throw new InvalidOperationException("no Chromium-family browser found");
        var port = FreePort();
        using var server = Child.Start(options.Apps[^1], ["--serve-only", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture)], work.Fresh("server"));
        WaitForPort(port);
        var url = $"http://localhost:{port}/index.html";
        var bareProfile = work.Fresh("bare-profile");

        double Bare()
        {
            var shot = Path.Combine(work.Root, "bare.png");
            File.Delete(shot);
            var start = new ProcessStartInfo(browser) { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "--headless", $"--screenshot={shot}", $"--window-size={PageWidth},{PageHeight}", $"--user-data-dir={bareProfile}", url }) start.ArgumentList.Add(a);
            if (Environment.UserName == "root") start.ArgumentList.Insert(0, "--no-sandbox");
            var sw = Stopwatch.StartNew();
            using var p = Process.Start(start)!;
            p.StandardOutput.ReadToEndAsync();
            p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(60_000)) throw new TimeoutException("the bare browser did not finish");
            var seconds = sw.Elapsed.TotalSeconds;
            if (!File.Exists(shot)) throw new InvalidOperationException("the bare browser wrote no screenshot");
            return seconds;
        }

        // The settled title page of each build, from an untimed first run that also warms the profile.
        var looks = new Dictionary<string, uint[]>();
        var profiles = new Dictionary<string, string>();
        foreach (var app in options.Apps)
        {
            profiles[app] = work.Fresh("app");
            looks[app] = Settled(screen, app, profiles[app]);
        }
        Bare();

        var bare = new List<double>();
        var launches = options.Apps.ToDictionary(a => a, _ => new List<double>());
        for (var run = 0; run < options.Runs; run++)
        {
            bare.Add(Bare());
            foreach (var app in options.Apps) launches[app].Add(TimeToPage(screen, app, profiles[app], looks[app]));
        }

        Console.WriteLine($"launch to the first full title-page frame, {options.Runs} runs each, taking turns");
        Report("bare headless Chromium screenshot", bare, null);
        foreach (var app in options.Apps) Report(app, launches[app], bare);
        return 0;
    }

    public static int Memory(string[] args)
    {
        var options = Parse(args, 3);
        using var screen = Screen.Open();
        using var work = new WorkDirectory();
        var rows = options.Apps.ToDictionary(a => a, _ => new List<(double Rss, double Heap, double Browser, double Private, int Processes)>());
        for (var run = 0; run < options.Runs; run++)
        {
            foreach (var app in options.Apps)
            {
                using var child = Child.Start(app, ["--port", "0"], work.Fresh("app"));
                Thread.Sleep(TimeSpan.FromSeconds(options.SettleSeconds));
                var tree = Descendants(child.Id);
                var rss = Rollup(child.Id, "Rss:") / 1024.0;
                var browser = tree.Sum(p => Rollup(p, "Pss:")) / 1024.0;
                // PSS shares a library's pages among every process that maps it, other browsers on the
                // machine included; the private part is the tree's own whatever else runs.
                var own = tree.Sum(p => Rollup(p, "Private_Clean:") + Rollup(p, "Private_Dirty:")) / 1024.0;
                // Last: the diagnostics session itself takes some memory in the game.
                var heap = ManagedHeapMegabytes(child.Id);
                rows[app].Add((rss, heap, browser, own, tree.Count));
            }
        }
        Console.WriteLine($"memory in the title page after {options.SettleSeconds:F0} s, {options.Runs} runs each (MB)");
        foreach (var app in options.Apps)
        {
            var r = rows[app];
            Console.WriteLine(app);
            Console.WriteLine($"  app resident          {Spread(r.Select(x => x.Rss))}");
            Console.WriteLine($"  app managed heap      {Spread(r.Select(x => x.Heap))}");
            Console.WriteLine($"  browser PSS, summed   {Spread(r.Select(x => x.Browser))}");
            Console.WriteLine($"  browser private, sum  {Spread(r.Select(x => x.Private))}");
            Console.WriteLine($"  browser processes     {Spread(r.Select(x => (double)x.Processes), "F0")}");
            Console.WriteLine($"  app + browser         {Spread(r.Select(x => x.Rss + x.Browser))}");
        }
        return 0;
    }

    private static uint[] Settled(Screen screen, string app, string data)
    {
        using var child = Child.Start(app, ["--port", "0"], data);
        var clock = Stopwatch.StartNew();
        var last = screen.Sample();
        var stableSince = clock.Elapsed;
        while (clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            Thread.Sleep(100);
            var now = screen.Sample();
            if (Share(now, last) < MatchShare) stableSince = clock.Elapsed;
            last = now;
            // Settled: unchanged for two seconds, and a page (not the start-up card) had time to come.
            if (clock.Elapsed > TimeSpan.FromSeconds(4) && clock.Elapsed - stableSince > TimeSpan.FromSeconds(2)) return last;
        }
        throw new TimeoutException("the title page did not settle");
    }

    private static double TimeToPage(Screen screen, string app, string data, uint[] look)
    {
        // A window left from the run before must not count.
        screen.WaitUntilBlank();
        var sw = Stopwatch.StartNew();
        using var child = Child.Start(app, ["--port", "0"], data);
        while (sw.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (Share(screen.Sample(), look) >= MatchShare) return sw.Elapsed.TotalSeconds;
            Thread.Sleep(2);
        }
        throw new TimeoutException("the title page did not come");
    }

    private static double Share(uint[] a, uint[] b)
    {
        var same = 0;
        for (var i = 0; i < a.Length; i++)
        {
            uint x = a[i], y = b[i];
            var close = true;
            for (var shift = 0; shift < 24; shift += 8)
                if (Math.Abs((int)((x >> shift) & 0xff) - (int)((y >> shift) & 0xff)) > 6) close = false;
            if (close) same++;
        }
        return (double)same / a.Length;
    }

    // The ratio of the medians, and the median of each turn's own ratio (the app and the bare browser
    // of one turn ran back to back, under much the same load).
    private static void Report(string name, List<double> seconds, List<double>? bare)
    {
        var ratio = bare is { } b
            ? $"  ratio to bare: medians {Median(seconds) / Median(b):F2}x, per turn {Median(seconds.Zip(b, (a, c) => a / c)):F2}x"
            : "";
        Console.WriteLine($"  {Spread(seconds, "F3")} s{ratio}  {name}");
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private static string Spread(IEnumerable<double> values, string format = "F1")
    {
        var v = values.Order().ToArray();
        return $"min {v[0].ToString(format, System.Globalization.CultureInfo.InvariantCulture),8}  median {Median(v).ToString(format, System.Globalization.CultureInfo.InvariantCulture),8}  max {v[^1].ToString(format, System.Globalization.CultureInfo.InvariantCulture),8}";
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private static void WaitForPort(int port)
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                using var c = new TcpClient();
                c.Connect(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException) when (sw.Elapsed < TimeSpan.FromSeconds(60))
            {
                Thread.Sleep(50);
            }
        }
    }

    /// <summary>A field of /proc/PID/smaps_rollup in kB; 0 for a process that is gone.</summary>
    private static long Rollup(int pid, string field)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/smaps_rollup"))
                if (line.StartsWith(field, StringComparison.Ordinal)) return long.Parse(line[field.Length..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (IOException)
        {
        }
        return 0;
    }

    /// <summary>Every process below <paramref name="pid"/>, however deep.</summary>
    private static List<int> Descendants(int pid)
    {
        var parents = new Dictionary<int, int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var id)) continue;
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // The name may hold spaces and brackets; the fields after its last ')' are fixed.
                var rest = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                parents[id] = int.Parse(rest[1], System.Globalization.CultureInfo.InvariantCulture);
            }
            catch (IOException)
            {
            }
        }
        var found = new List<int>();
        var queue = new Queue<int>([pid]);
        while (queue.Count > 0)
        {
            var p = queue.Dequeue();
            foreach (var (child, parent) in parents)
            {
                if (parent != p) continue;
                found.Add(child);
                queue.Enqueue(child);
            }
        }
        return found;
    }

    /// <summary>The runtime's "gc-heap-size" counter of process <paramref name="pid"/>, in MB.</summary>
    private static double ManagedHeapMegabytes(int pid)
    {
        var client = new DiagnosticsClient(pid);
        var provider = new EventPipeProvider("System.Runtime", EventLevel.Informational, (long)EventKeywords.None,
            new Dictionary<string, string> { ["EventCounterIntervalSec"] = "1" });
        using var session = client.StartEventPipeSession([provider], requestRundown: false);
        var heap = double.NaN;
        using var source = new EventPipeEventSource(session.EventStream);
        source.Dynamic.All += e =>
        {
            if (e.EventName != "EventCounters" || e.PayloadValue(0) is not IDictionary<string, object> outer) return;
            if (outer["Payload"] is not IDictionary<string, object> counter || (string)counter["Name"] != "gc-heap-size") return;
            heap = Convert.ToDouble(counter["Mean"], System.Globalization.CultureInfo.InvariantCulture);
            session.Stop();
        };
        var reading = Task.Run(source.Process);
        if (!reading.Wait(TimeSpan.FromSeconds(15))) session.Stop();
        return heap;
    }

    /// <summary>The game (or its server) as a child process: dotnet DLL ARGS, its own data directory, output dropped.</summary>
    private sealed class Child : IDisposable
    {
        private readonly Process process;

        private Child(Process process) => this.process = process;

        public int Id => process.Id;

        public static Child Start(string app, string[] args, string dataDirectory)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add(app);
            foreach (var a in args) start.ArgumentList.Add(a);
            start.Environment["QUILLMERE_DATA_DIR"] = dataDirectory;
            var p = Process.Start(start)!;
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            return new Child(p);
        }

        // A polite stop first (the game closes its browser and keeps its profile), then a hard one.
        public void Dispose()
        {
            if (!process.HasExited)
            {
                _ = Kill(process.Id, 15);
                if (!process.WaitForExit(20_000)) process.Kill(entireProcessTree: true);
            }
            process.WaitForExit();
            process.Dispose();
        }

        [DllImport("libc", EntryPoint = "kill")]
#pragma warning disable SYSLIB1054 // a plain call without marshalling
        private static extern int Kill(int pid, int signal);
#pragma warning restore SYSLIB1054
    }

    private sealed class WorkDirectory : IDisposable
    {
        private int count;

        public string Root { get; } = Directory.CreateTempSubdirectory("qm-launch-bench-").FullName;

        public string Fresh(string name) => Directory.CreateDirectory(Path.Combine(Root, name + "-" + count++)).FullName;

        public void Dispose()
        {
            try
            {
                Directory.Delete(Root, true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>Pixels of the X display's root window, where the game's window is drawn.</summary>
    private sealed class Screen : IDisposable
    {
        private readonly IntPtr display;
        private readonly IntPtr root;
        private readonly int width;
        private readonly int height;

        private Screen(IntPtr display, int width, int height)
        {
            this.display = display;
            root = XDefaultRootWindow(display);
            this.width = width;
            this.height = height;
        }

        public static Screen Open()
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) throw new InvalidOperationException("no X display (run under xvfb-run -s \"-screen 0 1280x720x24\")");
            var screen = new Screen(d, 1280, 720);
            screen.Empty = screen.Sample();
            return screen;
        }

        /// <summary>The sampled pixels, 0xRRGGBB, row by row.</summary>
        public uint[] Sample()
        {
            var image = XGetImage(display, root, 0, 0, (uint)width, (uint)height, ~0UL, 2);
            if (image == IntPtr.Zero) throw new InvalidOperationException("the screen could not be read");
            try
            {
                var samples = new uint[(width / Step) * (height / Step)];
                var i = 0;
                for (var y = Step / 2; y + Step / 2 <= height; y += Step)
                    for (var x = Step / 2; x + Step / 2 <= width; x += Step)
                        samples[i++] = (uint)XGetPixel(image, x, y) & 0xffffff;
                return samples;
            }
            finally
            {
                XDestroyImage(image);
            }
        }

        /// <summary>The screen with no window on it, read when the bench starts.</summary>
        public uint[]? Empty { get; set; }

        public void WaitUntilBlank()
        {
            var sw = Stopwatch.StartNew();
            while (Empty != null && Share(Sample(), Empty) < MatchShare && sw.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(20);
        }

        public void Dispose() => XCloseDisplay(display);

#pragma warning disable SYSLIB1054 // plain calls without marshalling
        [DllImport("libX11.so.6")]
        private static extern IntPtr XOpenDisplay(IntPtr name);

        [DllImport("libX11.so.6")]
        private static extern IntPtr XDefaultRootWindow(IntPtr display);

        [DllImport("libX11.so.6")]
        private static extern IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planes, int format);

        [DllImport("libX11.so.6")]
        private static extern ulong XGetPixel(IntPtr image, int x, int y);

        [DllImport("libX11.so.6")]
        private static extern int XDestroyImage(IntPtr image);

        [DllImport("libX11.so.6")]
        private static extern int XCloseDisplay(IntPtr display);
#pragma warning restore SYSLIB1054
    }
}
