using System.Runtime.InteropServices;

using PuppeteerSharp;

using Quillmere.Tests.TestSupport;

namespace Quillmere.Tests.Content;

/// <summary>
/// One headless Chromium (the system's, found on PATH) and one file server for www/, shared by all
/// tests of a class. Created before the first test and disposed after the last; pages are opened
/// in fresh browser contexts so every test starts with empty local storage.
/// </summary>
public sealed class BrowserFixture : IAsyncLifetime
{
    private string userDataDir = "";

    internal LoopbackSite Server { get; private set; } = null!;

    internal IBrowser Browser { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Server = new LoopbackSite(ContentRoot.Path);
        userDataDir = Directory.CreateTempSubdirectory("quillmere-chromium-").FullName;
        var args = new List<string>
        {
            "--headless", "--disable-gpu", "--no-first-run", "--disable-background-networking",
            "--disable-component-update", "--disable-sync", "--user-data-dir=" + userDataDir,
        };
        if (RunningAsRoot())
        {
            args.Add("--no-sandbox");
        }
        Browser = await Puppeteer.LaunchAsync(new LaunchOptions
        {
            ExecutablePath = FindChromium(),
            Headless = true,
            Args = [.. args],
            Timeout = 60_000,
            ProtocolTimeout = 60_000,
        });
    }

    public async Task DisposeAsync()
    {
        if (Browser != null)
        {
            await Browser.CloseAsync();
            Browser.Dispose();
        }
        Server?.Dispose();
        try
        {
            Directory.Delete(userDataDir, recursive: true);
        }
        catch (IOException)
        {
            // Chromium may still be letting go of its profile; the temp folder is cleaned up later.
        }
    }

    /// <summary>Opens a page in a new, empty browser context; with a bridge it captures posted messages.</summary>
    internal async Task<PageSession> OpenAsync(bool bridge = true)
    {
        var context = await Browser.CreateBrowserContextAsync();
        var page = await context.NewPageAsync();
        var session = new PageSession(this, context, page);
        await session.AttachAsync(bridge);
        return session;
    }

    internal static string FindChromium()
    {
        foreach (var name in new[] { "chromium", "chromium-browser", "google-chrome" })
        {
            foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(System.IO.Path.PathSeparator))
            {
                var candidate = System.IO.Path.Combine(dir, name);
                if (dir.Length > 0 && File.Exists(candidate))
                {
                    return candidate;
                }
            }
        }
        throw new FileNotFoundException("No Chromium on PATH: install the Debian package 'chromium'.");
    }

    internal static bool RunningAsRoot() =>
        Environment.UserName == "root" || ((OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) && NativeMethods.geteuid() == 0);

    private static class NativeMethods
    {
        [DllImport("libc")]
        internal static extern uint geteuid();
    }
}
