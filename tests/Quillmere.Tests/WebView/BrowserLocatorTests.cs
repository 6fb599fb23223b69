/*
 * Checks which program BrowserLocator.Find chooses from a configured browser, a search path and a
 * list of install places, using small fake files that are never run. The directories first and
 * second make up the search path in that order, and table entries name them as "a" and "b". Make
 * and MakeAt create the files, and Resolve turns an entry into the full path that a result is
 * compared with. The install place tests build their tree under first and search only the empty
 * second, so nothing on the path can answer for them. The test framework creates a new instance
 * for each case, so each starts with empty directories.
 */
using Quillmere.Platform.WebView;

namespace Quillmere.Tests.WebView;

public sealed class BrowserLocatorTests : IDisposable
{
    private readonly DirectoryInfo first = Directory.CreateTempSubdirectory("qm-path-a-");
    private readonly DirectoryInfo second = Directory.CreateTempSubdirectory("qm-path-b-");

    /// <summary>
    /// The order matters: when both directories hold the same name, the one in first is expected.
    /// </summary>
    private string SearchPath => first.FullName + Path.PathSeparator + second.FullName;

    public void Dispose()
    {
        first.Delete(true);
        second.Delete(true);
    }

    [Theory]
    [InlineData(new[] { "b:google-chrome" }, "b/google-chrome")]
    // chromium is preferred even in a later PATH directory, as the list is searched name by name.
    [InlineData(new[] { "a:google-chrome", "b:chromium" }, "b/chromium")]
    [InlineData(new[] { "a:chromium-browser", "b:chromium-browser" }, "a/chromium-browser")]
    // A file that cannot be run is passed over.
    [InlineData(new[] { "a:chromium!", "b:microsoft-edge" }, "b/microsoft-edge")]
    [InlineData(new[] { "a:firefox" }, null)]
    // The headless shell is preferred to any full browser, wherever it is on PATH.
    [InlineData(new[] { "a:chromium-headless-shell" }, "a/chromium-headless-shell")]
    [InlineData(new[] { "a:chromium", "b:chromium-headless-shell" }, "b/chromium-headless-shell")]
    [InlineData(new[] { "a:chromium-headless-shell!", "b:chromium" }, "b/chromium")]
    public void SearchesPathForTheUsualNames(string[] files, string? expected)
    {
        foreach (var f in files) Make(f);
        var found = BrowserLocator.Find(null, SearchPath);

        // Expected values are written "b/chromium" and files "b:chromium". Resolve accepts both,
        // as it reads the first character and skips the second.
        Assert.Equal(expected == null ? null : Resolve(expected), found.Path);
        // A result carries either a path or a message: the message must be null whenever a browser
        // was found.
        Assert.Equal(expected == null ? BrowserLocator.NotFoundMessage : null, found.Message);
    }

    [Fact]
    public void AConfiguredBrowserWinsAndAMissingOneIsNamedInTheMessage()
    {
        Make("a:chromium");
        var mine = Make("b:my-browser");

        // A configured browser may be a full path or, as in the next line, a bare name that is
        // looked up on the search path. Both win over the chromium in first.
        Assert.Equal(mine, BrowserLocator.Find(mine, SearchPath).Path);
        Assert.Equal(mine, BrowserLocator.Find("my-browser", SearchPath).Path);
        // An executable chromium is on the search path here, yet the result is not found: a
        // configured browser that is missing is not silently replaced by another.
        var missing = BrowserLocator.Find(Path.Combine(second.FullName, "nothing"), SearchPath);
        Assert.False(missing.Found);
        Assert.Contains("nothing", missing.Message);
        Assert.Contains("QUILLMERE_BROWSER", missing.Message);
        Assert.Contains("\"chromium\"", missing.Message);
    }

    // A launcher that runs the browser as its child is looked through; one that replaces itself with
    // exec, or does more than run one program, is the browser's own way to start and is kept.
    [Theory]
    [InlineData("#!/bin/sh -e\n\nPROGRAM \"$@\"\n", true)]
    [InlineData("#!/bin/sh\nexec PROGRAM \"$@\"\n", false)]
    [InlineData("#!/bin/sh\nexport FLAGS=1\nPROGRAM \"$@\"\n", false)]
    [InlineData("#!/bin/sh\nrelative/chromium \"$@\"\n", false)]
    public void ALauncherScriptThatKeepsTheBrowserAsItsChildIsLookedThrough(string script, bool throughToProgram)
    {
        // The scripts need a Unix shell and file modes, so on Windows the cases end here without
        // checking anything.
        if (OperatingSystem.IsWindows()) return;
        var program = Make("b:real-browser");
        var launcher = Path.Combine(first.FullName, "chromium-headless-shell");
        // PROGRAM becomes the absolute path of the fake browser. The last script has no such
        // placeholder and names its program by a relative path, so the launcher itself is
        // expected.
        File.WriteAllText(launcher, script.Replace("PROGRAM", program));
        // A newly written file is not executable, and the locator passes over files that cannot be
        // run.
        File.SetUnixFileMode(launcher, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        // The script is treated alike whether the launcher is found by its name on the path or
        // configured by its full path.
        Assert.Equal(throughToProgram ? program : launcher, BrowserLocator.Find(null, SearchPath).Path);
        Assert.Equal(throughToProgram ? program : launcher, BrowserLocator.Find(launcher, SearchPath).Path);
    }

    // A fake Windows tree: "pf" Program Files, "x86" Program Files (x86), "local" the user's AppData\Local.
    [Theory]
    [InlineData(new[] { "x86/Google/Chrome/Application/chrome.exe" }, "x86/Google/Chrome/Application/chrome.exe")]
    [InlineData(new[] { "local/Google/Chrome/Application/chrome.exe", "pf/Microsoft/Edge/Application/msedge.exe" }, "local/Google/Chrome/Application/chrome.exe")]
    [InlineData(new[] { "pf/Microsoft/Edge/Application/msedge.exe", "local/Chromium/Application/chrome.exe" }, "local/Chromium/Application/chrome.exe")]
    [InlineData(new[] { "x86/Microsoft/Edge/Application/msedge.exe" }, "x86/Microsoft/Edge/Application/msedge.exe")]
    [InlineData(new[] { "pf/Google/Chrome/chrome.exe", "pf/Mozilla Firefox/firefox.exe" }, null)]
    public void KnowsWhereBrowsersInstallOnWindows(string[] files, string? expected)
    {
        var root = first.FullName;
        // Stands in for the process environment, so the machine's own installations play no part.
        // Names outside these three give null, like an unset variable.
        var env = new Dictionary<string, string?>
        {
            ["ProgramFiles"] = Path.Combine(root, "pf"),
            ["ProgramFiles(x86)"] = Path.Combine(root, "x86"),
            ["LOCALAPPDATA"] = Path.Combine(root, "local"),
        };
        foreach (var f in files) MakeAt(Path.Combine(root, f));

        // The kind of browser counts before the folder: Chrome or Chromium under "local" is chosen
        // over Edge under "pf". A chrome.exe outside its Application folder is not found.
        var found = BrowserLocator.Find(null, second.FullName, BrowserLocator.WindowsInstallPlaces(n => env.GetValueOrDefault(n)));

        Assert.Equal(expected == null ? null : Path.Combine(root, expected), found.Path);
    }

    // A fake macOS tree: "sys" stands for /Applications, "home" for the user's home folder.
    [Theory]
    [InlineData(new[] { "sys/Google Chrome.app/Contents/MacOS/Google Chrome" }, "sys/Google Chrome.app/Contents/MacOS/Google Chrome")]
    [InlineData(new[] { "home/Applications/Chromium.app/Contents/MacOS/Chromium", "sys/Microsoft Edge.app/Contents/MacOS/Microsoft Edge" }, "home/Applications/Chromium.app/Contents/MacOS/Chromium")]
    [InlineData(new[] { "home/Applications/Microsoft Edge.app/Contents/MacOS/Microsoft Edge" }, "home/Applications/Microsoft Edge.app/Contents/MacOS/Microsoft Edge")]
    // An app bundle without its program inside does not count.
    [InlineData(new[] { "sys/Google Chrome.app/Contents/Info.plist" }, null)]
    public void KnowsWhereBrowsersInstallOnMacOs(string[] files, string? expected)
    {
        var root = first.FullName;
        foreach (var f in files) MakeAt(Path.Combine(root, f));

        // The home folder comes first and is given without "Applications", whereas the second
        // argument replaces /Applications itself. As on Windows, Chromium in one place is chosen
        // over Edge in the other.
        var places = BrowserLocator.MacInstallPlaces(Path.Combine(root, "home"), Path.Combine(root, "sys"));
        var found = BrowserLocator.Find(null, second.FullName, places);

        Assert.Equal(expected == null ? null : Path.Combine(root, expected), found.Path);
    }

    [Fact]
    public void ABrowserOnPathWinsOverAnInstallPlace()
    {
        var onPath = Make("b:chromium");
        var installed = MakeAt(Path.Combine(first.FullName, "Chromium.app", "Contents", "MacOS", "Chromium"));

        // The same install place is offered twice. With second on the search path its chromium
        // wins, and with first alone, which holds only the app bundle, the install place is used.
        Assert.Equal(onPath, BrowserLocator.Find(null, SearchPath, [installed]).Path);
        Assert.Equal(installed, BrowserLocator.Find(null, first.FullName, [installed]).Path);
    }

    /// <summary>
    /// "a:chromium!" becomes "chromium" in first: the mark for a file that cannot be run is not
    /// part of its name. Any first letter other than "a" means second.
    /// </summary>
    private string Resolve(string entry) => Path.Combine(entry[0] == 'a' ? first.FullName : second.FullName, entry[2..].TrimEnd('!'));

    // "a:name" makes an executable file in the first directory; a trailing "!" leaves it not executable.
    private string Make(string entry) => MakeAt(Resolve(entry), entry.EndsWith('!'));

    /// <summary>
    /// Creates missing parent folders too, so a whole install tree can be given as one path, and
    /// returns that path for use in assertions.
    /// </summary>
    private static string MakeAt(string path, bool notExecutable = false)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "#!/bin/sh\n");
        // Setting a Unix file mode is not supported on Windows and would throw there.
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, notExecutable ? UnixFileMode.UserRead | UnixFileMode.UserWrite : UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        return path;
    }
}
