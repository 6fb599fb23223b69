using System.Diagnostics;

using Quillmere.Platform.Assets;
using Quillmere.Platform.Core;

namespace Quillmere.Host;

/// <summary>Where a step of the copy found the target directory.</summary>
public enum AssetDirectory
{
    exists = 0,
    created = 1,
    failedToCreate = 2,
}

/// <summary>
/// The copy of the web content into "quillmere_assets" in the data directory, redone when the packed
/// version number ("android_assest_version") differs from the copied one. Three steps, run at start-up
/// in this order before the first page: <see cref="InitializeAndroidPersistentDirectory"/>,
/// <see cref="CopyWebAssets"/> (decides) and, when <see cref="mustCopyAssets"/>, <see cref="DoAssetCopy"/>.
/// The version file is written last and only when every file was copied, so an interrupted or
/// incomplete copy is redone at the next start. Main thread; the copy blocks it.
/// </summary>
public sealed partial class WebViewVantri
{
    public const string assets_version_file = "android_assest_version";

    public static string persistentDirectory = "";
    public static bool mustCopyAssets;

    private static bool androidPersistentDirectoryInitialized;
    private static bool directoryExisted;
    private static IPackedAssets? packedAssets;

    /// <summary>Puts the deployment back to its state at process start (for a second run in one process).</summary>
    public static void ResetDeployment()
    {
        androidPersistentDirectoryInitialized = false;
        mustCopyAssets = false;
        directoryExisted = false;
        persistentDirectory = "";
        packedAssets = null;
    }

    /// <summary>Runs the three steps in order.</summary>
    public static void DeployWebAssets()
    {
        InitializeAndroidPersistentDirectory();
        CopyWebAssets();
        if (mustCopyAssets) DoAssetCopy();
    }

    public static void InitializeAndroidPersistentDirectory()
    {
        if (androidPersistentDirectoryInitialized) return;
        androidPersistentDirectoryInitialized = true;
        Log.Info("Application.streamingAssetsPath = {0}\nApplication.persistentDataPath = {1}\nApplication.dataPath = {2}",
            StreamingAssetsPath, App.PersistentDataPath, App.DataPath);
        packedAssets = App.Assets;
    }

    public static (AssetDirectory Result, string Path) CreatePeristentDirectory(string directoryPath)
    {
        var path = Path.Combine(App.PersistentDataPath, directoryPath);
        try
        {
            if (Directory.Exists(path)) return (AssetDirectory.exists, path);
            Directory.CreateDirectory(path);
            return (AssetDirectory.created, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("Directory creation failed: {0}", e.ToString());
            return (AssetDirectory.failedToCreate, path);
        }
    }

    public static void CopyWebAssets()
    {
        webAssetsRoot = Path.Combine(App.PersistentDataPath, webAssetsDirectory);
        var (result, path) = CreatePeristentDirectory(webAssetsDirectory);
        persistentDirectory = path;
        if (result == AssetDirectory.created)
        {
            mustCopyAssets = true;
            return;
        }
        if (result == AssetDirectory.failedToCreate) return;

        var copiedVersionFile = Path.Combine(persistentDirectory, assets_version_file);
        if (PackedVersion() is { } packed && File.Exists(copiedVersionFile))
        {
            // A number: a larger file is set aside unread, and the copy is made again.
            var text = DataFile.ReadText(copiedVersionFile, MaxVersionFileBytes, "Web content");
            if (int.TryParse(text?.Trim(), out var copied))
            {
                Log.Info("Assets versions {0} match, OBB version = {1}, persistent version = {2}", packed == copied ? "do" : "do not", packed, copied);
                if (packed == copied) return;
            }
            else
            {
                Log.Info("Could not parse: {0}", text?.Length > 40 ? text[..40] + "..." : text);
            }
        }
        mustCopyAssets = true;
        directoryExisted = true;
    }

    public static void DoAssetCopy()
    {
        if (directoryExisted)
        {
            try
            {
                if (Directory.Exists(persistentDirectory)) Directory.Delete(persistentDirectory, true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("Directory deletion failed: {0}", e.ToString());
            }
            webAssetsRoot = Path.Combine(App.PersistentDataPath, webAssetsDirectory);
            persistentDirectory = CreatePeristentDirectory(webAssetsDirectory).Path;
        }
        CopyToPersistentData("/");
    }

    public static void CopyToPersistentData(string streamingPath)
    {
        var assets = packedAssets ?? App.Assets;
        if (assets == null) return;
        var files = assets.List(streamingPath);
        var watch = Stopwatch.StartNew();
        var version = files.Contains(assets_version_file) ? assets_version_file : null;
        var rest = files.Where(f => f != assets_version_file).ToList();
        // The directories first, once each; then the files on a few workers (the caller still waits for
        // the whole copy). The version file goes last, once everything else is in place.
        foreach (var dir in rest.Select(f => Path.GetDirectoryName(Path.Combine(webAssetsRoot, f))).Distinct())
        {
            try
            {
                if (dir != null) Directory.CreateDirectory(dir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                // The file's own write tries again and logs.
            }
        }
        var failed = 0;
        Parallel.ForEach(rest, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount, 1, 4) }, file =>
        {
            if (!CopyOne(assets, file)) Interlocked.Increment(ref failed);
        });
        var complete = failed == 0;
        if (version != null && complete) CopyOne(assets, version);
        else if (version != null) Log.Warning("Some web content was not copied; the copy is made again at the next start");
        watch.Stop();
        Log.Info("Copied web_assets in {0} ms.", watch.ElapsedMilliseconds);
    }

    private static bool CopyOne(IPackedAssets assets, string file)
    {
        string destination;
        byte[] bytes;
        try
        {
            destination = Path.Combine(webAssetsRoot, file);
            bytes = assets.ReadBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error("File copy failed: {0}, {1}", file, e.ToString());
            return false;
        }
        try
        {
            File.WriteAllBytes(destination, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var slash = destination.LastIndexOf('/');
            if (slash < 0) return false;
            try
            {
                Directory.CreateDirectory(destination[..slash]);
                File.WriteAllBytes(destination, bytes);
                return true;
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                Log.Error("File copy (and directory creation) failed: {0}, {1}", file, again.ToString());
                return false;
            }
        }
    }

    private static int? PackedVersion()
    {
        var assets = packedAssets ?? App.Assets;
        try
        {
            if (assets == null || !assets.Exists(assets_version_file)) return null;
            return int.TryParse(assets.ReadText(assets_version_file).Trim(), out var v) ? v : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The largest copied version file read.</summary>
    private const int MaxVersionFileBytes = 64;
}
