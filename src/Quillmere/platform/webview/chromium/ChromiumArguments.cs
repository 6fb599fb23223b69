using System.Runtime.InteropServices;

namespace Quillmere.Platform.WebView.Chromium;

/// <summary>
/// The browser's command-line switches: headless, kept off the network (no background fetches,
/// component updates, sync or QUIC), "localhost" only on 127.0.0.1, no GPU, and no sandbox only when running as root (Chromium refuses
/// to start as root with it). Sized for one off-screen view: one renderer process and no spare one
/// kept ready, the network service inside the browser process, no extensions, a small disk cache.
/// Pure; any thread.
/// </summary>
public static class ChromiumArguments
{
    public static readonly IReadOnlyList<string> OffNetwork =
    [
        "--disable-background-networking",
        "--disable-component-update",
        "--disable-sync",
        "--no-first-run",
        "--disable-default-apps",
        "--disable-quic",
        "--disable-gpu",
        // "localhost" is this machine's IPv4 loopback only: tried on ::1 first, it would reach whatever
        // other program listens there on the game's port.
        // The browser driver joins the switches into one command line, so the rule is quoted.
        "--host-resolver-rules=\"MAP localhost 127.0.0.1\"",
    ];

    /// <summary>What one off-screen view needs of the browser's processes; the driver merges the feature lists with its own.</summary>
    public static readonly IReadOnlyList<string> OneView =
    [
        "--renderer-process-limit=1",
        "--disable-features=SpareRendererForSitePerProcess",
        "--enable-features=NetworkServiceInProcess2",
        "--disable-extensions",
        // The pages come from this machine; the cache only has to hold a page's own files.
        "--disk-cache-size=8388608",
    ];

    public static string[] For(bool runningAsRoot)
    {
        var args = new List<string>(OffNetwork);
        args.AddRange(OneView);
        if (runningAsRoot) args.Add("--no-sandbox");
        return args.ToArray();
    }

    /// <summary>Whether this process runs with user id 0 (Linux and other Unix systems).</summary>
    public static bool RunningAsRoot()
    {
        if (OperatingSystem.IsWindows()) return false;
        try
        {
            return NativeMethods.geteuid() == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    private static class NativeMethods
    {
        [DllImport("libc", SetLastError = false)]
#pragma warning disable SYSLIB1054 // a plain call without marshalling; the source-generated form adds nothing
        internal static extern uint geteuid();
#pragma warning restore SYSLIB1054
    }
}
