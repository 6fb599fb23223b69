using Quillmere.Platform.WebView;

namespace Quillmere.Tests.WebView;

public sealed class BrowserLocatorTests : IDisposable
{
    private readonly DirectoryInfo first = Directory.CreateTempSubdirectory("qm-path-a-");
    private readonly DirectoryInfo second = Directory.CreateTempSubdirectory("qm-path-b-");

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
    public void SearchesPathForTheUsualNames(string[] files, string? expected)
    {
        foreach (var f in files) Make(f);
        var found = BrowserLocator.Find(null, SearchPath);

        Assert.Equal(expected == null ? null : Resolve(expected), found.Path);
        Assert.Equal(expected == null ? BrowserLocator.NotFoundMessage : null, found.Message);
    }

    [Fact]
    public void AConfiguredBrowserWinsAndAMissingOneIsNamedInTheMessage()
    {
        Make("a:chromium");
        var mine = Make("b:my-browser");

        Assert.Equal(mine, BrowserLocator.Find(mine, SearchPath).Path);
        Assert.Equal(mine, BrowserLocator.Find("my-browser", SearchPath).Path);
        var missing = BrowserLocator.Find(Path.Combine(second.FullName, "nothing"), SearchPath);
        Assert.False(missing.Found);
        Assert.Contains("nothing", missing.Message);
        Assert.Contains("QUILLMERE_BROWSER", missing.Message);
        Assert.Contains("\"chromium\"", missing.Message);
    }

    private string Resolve(string entry) => Path.Combine(entry[0] == 'a' ? first.FullName : second.FullName, entry[2..].TrimEnd('!'));

    // "a:name" makes an executable file in the first directory; a trailing "!" leaves it not executable.
    private string Make(string entry)
    {
        var path = Resolve(entry);
        File.WriteAllText(path, "#!/bin/sh\n");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, entry.EndsWith('!') ? UnixFileMode.UserRead | UnixFileMode.UserWrite : UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        return path;
    }
}
