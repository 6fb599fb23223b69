/*
 * Runs the copy of the packed web files into quillmere_assets under the data directory, and the
 * version check that decides whether a start copies again. The constructor points the static App
 * paths at two temporary folders and writes a small packed tree; a test adds version files, calls
 * Deploy and reads the flag, the log and the copied files; Dispose puts the statics back. The
 * version file in the copy also marks it as complete, since it is left out when a file fails.
 */
using Quillmere.Host;
using Quillmere.Platform.Assets;
using Quillmere.Platform.Core;

namespace Quillmere.Tests.Video;

/// <summary>The copy of the web content into the data directory, from a packed folder made per test.</summary>
[Collection(EngineCollection.Name)]
public sealed class WebAssetDeploymentTests : IDisposable
{
    private readonly string packed = Directory.CreateTempSubdirectory("quillmere-packed-").FullName;
    private readonly string data = Directory.CreateTempSubdirectory("quillmere-data-").FullName;
    /// <summary>
    /// Field initialisers run before the constructor body, so these two keep the App values from
    /// before the test changes them.
    /// </summary>
    private readonly string previousData = App.PersistentDataPath;
    private readonly IPackedAssets? previousAssets = App.Assets;
    private readonly LogCapture log = Log.Capture();

    public WebAssetDeploymentTests()
    {
        App.PersistentDataPath = data;
        WebViewVantri.ResetDeployment();
        Write(packed, "index.html", "<p>index</p>");
        Write(packed, "problems/deep/problem1.html", "<p>one</p>");
        App.Assets = new DirectoryAssets(packed);
    }

    /// <summary>
    /// The static state goes back first and the folders are deleted last, so App no longer points
    /// at a folder when it goes.
    /// </summary>
    public void Dispose()
    {
        log.Dispose();
        App.Assets = previousAssets;
        App.PersistentDataPath = previousData;
        WebViewVantri.ResetDeployment();
        Directory.Delete(packed, true);
        Directory.Delete(data, true);
    }

    private string Copy => Path.Combine(data, "quillmere_assets");

    private static void Write(string root, string path, string text)
    {
        var full = Path.Combine(root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>
    /// The reset makes each call act as a new start of the program, so one test can play several
    /// starts in a row.
    /// </summary>
    private void Deploy()
    {
        WebViewVantri.ResetDeployment();
        WebViewVantri.DeployWebAssets();
    }

    [Fact]
    public void TheFirstRunCopiesEverythingIntoANewDirectory()
    {
        Write(packed, "android_assest_version", "7");
        Deploy();
        Assert.True(WebViewVantri.mustCopyAssets);
        Assert.Equal("<p>one</p>", File.ReadAllText(Path.Combine(Copy, "problems/deep/problem1.html")));
        Assert.Equal("7", File.ReadAllText(Path.Combine(Copy, "android_assest_version")));
        // A missing version in a new directory is the normal first run, so nothing beyond plain
        // information may be logged.
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
        Assert.Contains(log.Texts, t => t.StartsWith("Copied web_assets in ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Equal versions leave the copy alone: stale.html stays and index.html does not arrive. A
    /// different or unreadable version, such as 8 against 7 or against seven, clears the directory
    /// and copies afresh, so stale.html goes and the packed version replaces the old one.
    /// </summary>
    [Theory]
    [InlineData("7", "7", "Assets versions do match, OBB version = 7, persistent version = 7", false)]
    [InlineData("8", "7", "Assets versions do not match, OBB version = 8, persistent version = 7", true)]
    [InlineData("8", "seven", "Could not parse: seven", true)]
    public void TheVersionsDecideWhetherToCopyAgain(string packedVersion, string copiedVersion, string logged, bool copied)
    {
        Write(packed, "android_assest_version", packedVersion);
        Write(Copy, "android_assest_version", copiedVersion);
        Write(Copy, "stale.html", "old");
        Deploy();
        Assert.Contains(logged, log.Texts);
        Assert.Equal(copied, WebViewVantri.mustCopyAssets);
        Assert.Equal(!copied, File.Exists(Path.Combine(Copy, "stale.html")));
        Assert.Equal(copied, File.Exists(Path.Combine(Copy, "index.html")));
        Assert.Equal(copied ? packedVersion : copiedVersion, File.ReadAllText(Path.Combine(Copy, "android_assest_version")));
    }

    [Fact]
    public void TheInitialiseStepLogsThePathsOnce()
    {
        WebViewVantri.InitializeAndroidPersistentDirectory();
        WebViewVantri.InitializeAndroidPersistentDirectory();
        // The constructor reset the state, so the first call logs; the second must add no line.
        Assert.Single(log.Texts, t => t.Contains("Application.persistentDataPath = " + data, StringComparison.Ordinal));
    }

    [Fact]
    public void ACopyThatMissedAFileLeavesNoVersionSoTheNextStartCopiesAgain()
    {
        Write(packed, "android_assest_version", "7");
        App.Assets = new FailingAssets(new DirectoryAssets(packed), "index.html");
        Deploy();
        Assert.Contains(log.Texts, t => t.StartsWith("File copy failed: index.html, System.IO.IOException", StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(Copy, "problems/deep/problem1.html")));
        Assert.False(File.Exists(Path.Combine(Copy, "android_assest_version")));

        App.Assets = new DirectoryAssets(packed);
        Deploy();
        Assert.True(WebViewVantri.mustCopyAssets);
        Assert.Equal("<p>index</p>", File.ReadAllText(Path.Combine(Copy, "index.html")));
        Assert.Equal("7", File.ReadAllText(Path.Combine(Copy, "android_assest_version")));
    }

    /// <summary>Packed assets whose one file cannot be read, as a damaged package would have it.</summary>
    private sealed class FailingAssets(IPackedAssets inner, string broken) : IPackedAssets
    {
        public string Describe => inner.Describe;

        public bool Exists(string path) => inner.Exists(path);

        /// <summary>
        /// Only reading the bytes fails; the file is still listed and still exists, so the copy
        /// comes to it and meets the error there.
        /// </summary>
        public byte[] ReadBytes(string path) => path == broken ? throw new IOException("read error") : inner.ReadBytes(path);

        public string ReadText(string path) => inner.ReadText(path);

        public IReadOnlyList<string> List(string directory) => inner.List(directory);

        public void Dispose() => inner.Dispose();
    }
}
