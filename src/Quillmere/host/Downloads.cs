using System.Globalization;

using Quillmere.Platform.Assets;
using Quillmere.Platform.Core;
using Quillmere.Platform.UI;

namespace Quillmere.Host;

/// <summary>
/// Fetches a content pack (a zip archive) from the download server, shows the progress on
/// <see cref="slider"/> and <see cref="progressText"/>, unpacks it into "quillmere_assets" in the data
/// directory and leaves an empty marker "FOLDER/version.N.txt" so the pack is not fetched again while
/// that version is installed. <see cref="Done"/> is set only when the content is in place, with every
/// file of <see cref="requiredFiles"/>; <see cref="Failed"/> says a download or unpacking went wrong
/// and <see cref="Failure"/> what kind of wrong, for the screen that tells the player (a new call tries
/// again). The request runs on the thread pool and the unpacking on a worker; the routine itself
/// advances once a frame on the main thread.
/// </summary>
public sealed class Downloads : Component
{
    /// <summary>Why the content is not in place, in the terms the player and the teacher can act on.</summary>
    public enum FailureKind
    {
        None = 0,

        /// <summary>The server answered that it has no such pack (404 or 410).</summary>
        NotOnServer = 1,

        /// <summary>No answer: the server could not be reached, the connection broke, or it timed out.</summary>
        ServerUnreachable = 2,

        /// <summary>The pack arrived but is not a zip archive, is damaged inside, or lacks a required file.</summary>
        PackDamaged = 3,

        /// <summary>Anything else: another answer of the server, or this computer could not store the pack.</summary>
        Other = 4,
    }

    public const string DownloadPath = "/downloads/quillmere/";

    private static string downloadHost = "127.0.0.1:8787";

    private static readonly HttpClient Client = new() { Timeout = TimeSpan.FromMinutes(10) };

    public Slider? slider;
    public Label? progressText;

    public readonly string loading = "Loading...";

    private string ppath = "";
#pragma warning disable IDE0052 // kept for whoever looks at the last unpacking
    private int zres;
#pragma warning restore IDE0052
    private readonly int[] progress = new int[1];
    private readonly ulong[] progress2 = new ulong[1];

    /// <summary>The host (and port) of the download server.</summary>
    public static string DownloadHost
    {
        get => downloadHost;
        set => downloadHost = string.IsNullOrWhiteSpace(value) ? downloadHost : value.Trim();
    }

    /// <summary>Plain HTTP on the download server, under "/downloads/quillmere/".</summary>
    public string baseURL => "http://" + DownloadHost + DownloadPath;

    public bool Done { get; private set; }

    /// <summary>The last call ended without the content; <see cref="FailureText"/> says why for the log.</summary>
    public bool Failed { get; private set; }

    public FailureKind Failure { get; private set; }

    public string FailureText { get; private set; } = "";

    /// <summary>Files (relative to the web-content directory, "/" between folders) without which the pack
    /// is no use: missing or empty after unpacking, the pack counts as damaged; missing from an installed
    /// version, the pack is fetched again.</summary>
    public string[] requiredFiles = [];

    public int AssetVersion { get; set; } = 1;

    /// <summary>Files unpacked so far and their bytes (updated while unpacking).</summary>
    public int FilesUnpacked => Volatile.Read(ref progress[0]);

    public ulong BytesUnpacked => Volatile.Read(ref progress2[0]);

    /// <summary>Where the pack goes instead of the data directory, when a scene names one.</summary>
    public string? storageRoot;

    protected internal override void OnStarted() => ppath = storageRoot ?? App.PersistentDataPath;

    public void DownloadExpansionFiles(string file, string folderName)
    {
        Done = false;
        Failed = false;
        Failure = FailureKind.None;
        FailureText = "";
        if (ppath.Length == 0) ppath = storageRoot ?? App.PersistentDataPath;
        StartRoutine(Download(file, folderName));
    }

    /// <summary>"Loading..." and the share done, one decimal in the player's culture, then "%".</summary>
    public string ProgressText(float value, CultureInfo? culture = null) =>
        loading + (value * 100f).ToString("F1", culture ?? CultureInfo.CurrentCulture) + "%";

    private void ShowProgress(float value)
    {
        if (slider != null) slider.Value = value;
        if (progressText != null) progressText.Text = ProgressText(value);
    }

    private System.Collections.IEnumerator Download(string file, string folderName)
    {
        var archive = Path.Combine(ppath, file);
        var folder = Path.Combine(ppath, folderName);
        var marker = Path.Combine(folder, "version." + AssetVersion.ToString(CultureInfo.InvariantCulture) + ".txt");
        var target = Path.Combine(ppath, WebViewVantri.webAssetsDirectory) + Path.DirectorySeparatorChar;

        if (Directory.Exists(folder))
        {
            Log.Info("Directory {0} exists", folder);
            if (File.Exists(marker) && MissingFile(target) == null)
            {
                if (slider != null) slider.Value = 0.9f;
                Done = true;
                yield break;
            }
            if (File.Exists(marker)) Log.Warning("The installed {0} lacks {1}; fetching it again", folderName, MissingFile(target));
            TryDeleteDirectory(folder);
        }
        else
        {
            Log.Info("Directory {0} does not exist", folder);
        }

        // A whole archive left by a run that ended before unpacking is unpacked now, not fetched again.
        if (!File.Exists(archive) || !ZipExtractor.IsValid(archive))
        {
            Log.Info("Zip file {0} does not exist", archive);
            var address = baseURL + Uri.EscapeDataString(file);
            var reported = new float[1];
            var request = Fetch(address, archive, reported);
            while (!request.IsCompleted)
            {
                ShowProgress(Volatile.Read(ref reported[0]) / 1.07f);
                yield return null;
            }
            if (request.Result is { } error)
            {
                Log.Error(error.Text);
                Fail(error.Kind, error.Text);
                yield break;
            }
            ShowProgress(1f / 1.07f);
            Log.Info("Zip file {0} exists", archive);
        }

        var extractor = new ZipExtractor();
        var unpacking = Task.Run(() => extractor.Extract(archive, target));
        while (!unpacking.IsCompleted)
        {
            Volatile.Write(ref progress[0], extractor.FilesDone);
            Volatile.Write(ref progress2[0], (ulong)extractor.BytesDone);
            yield return null;
        }
        var result = unpacking.IsCompletedSuccessfully ? unpacking.Result : ZipExtractResult.WriteFailed;
        zres = (int)result;
        Volatile.Write(ref progress[0], extractor.FilesDone);
        Volatile.Write(ref progress2[0], (ulong)extractor.BytesDone);
        TryDeleteFile(archive);
        var missing = result is ZipExtractResult.Ok or ZipExtractResult.UnsafeEntriesSkipped ? MissingFile(target) : null;
        if (result is not (ZipExtractResult.Ok or ZipExtractResult.UnsafeEntriesSkipped) || missing != null)
        {
            var why = missing != null
                ? "Unpacking " + file + " failed: the pack has no " + missing
                : "Unpacking " + file + " failed (" + result + "): " + (extractor.Error ?? unpacking.Exception?.GetBaseException().Message ?? "");
            Log.Error(why);
            // Damage inside the pack is the server's copy; a failed write is this computer's disk.
            Fail(result == ZipExtractResult.WriteFailed ? FailureKind.Other : FailureKind.PackDamaged, why);
            TryDeleteDirectory(folder);
            yield break;
        }
        try
        {
            Directory.CreateDirectory(folder);
            if (!File.Exists(marker)) File.WriteAllBytes(marker, []);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not write {0}: {1}", marker, e.Message);
            Fail(FailureKind.Other, e.Message);
            yield break;
        }
        ShowProgress(1f);
        Done = true;
    }

    private void Fail(FailureKind kind, string why)
    {
        Failed = true;
        Failure = kind;
        FailureText = why;
    }

    /// <summary>The first required file that is missing or empty below <paramref name="target"/>, or null.</summary>
    private string? MissingFile(string target)
    {
        foreach (var name in requiredFiles)
        {
            var path = Path.Combine(target, name.Replace('/', Path.DirectorySeparatorChar));
            if (!File.Exists(path) || new FileInfo(path).Length == 0) return name;
        }
        return null;
    }

    /// <summary>Downloads into a temporary file beside <paramref name="archive"/> and moves it into place
    /// only when whole and answered with success; returns what went wrong, or null.</summary>
    private static async Task<(FailureKind Kind, string Text)?> Fetch(string address, string archive, float[] reported)
    {
        var partial = archive + ".part";
        try
        {
            using var answer = await Client.GetAsync(address, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            if (!answer.IsSuccessStatusCode)
            {
                var kind = answer.StatusCode is System.Net.HttpStatusCode.NotFound or System.Net.HttpStatusCode.Gone ? FailureKind.NotOnServer : FailureKind.Other;
                return (kind, "HTTP/1.1 " + (int)answer.StatusCode + " " + answer.ReasonPhrase + ": " + address);
            }
            var total = answer.Content.Headers.ContentLength;
            Directory.CreateDirectory(Path.GetDirectoryName(archive)!);
            await using (var body = await answer.Content.ReadAsStreamAsync().ConfigureAwait(false))
            await using (var output = File.Create(partial))
            {
                var buffer = new byte[81920];
                long done = 0;
                int n;
                while ((n = await body.ReadAsync(buffer).ConfigureAwait(false)) > 0)
                {
                    await output.WriteAsync(buffer.AsMemory(0, n)).ConfigureAwait(false);
                    done += n;
                    if (total is > 0) Volatile.Write(ref reported[0], Math.Min(1f, done / (float)total.Value));
                }
                if (total is { } expected && done != expected) throw new HttpIOException(HttpRequestError.ResponseEnded, "the download ended early");
            }
            File.Move(partial, archive, overwrite: true);
            Volatile.Write(ref reported[0], 1f);
            return null;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException or UnauthorizedAccessException or InvalidOperationException)
        {
            TryDeleteFile(partial);
            // No answer, a connection that broke while the pack came, or a timeout: the server was not
            // reached. Any other input or output error is this computer's own (its disk, its rights).
            var kind = e is HttpRequestException or HttpIOException or TaskCanceledException || e.InnerException is System.Net.Sockets.SocketException
                ? FailureKind.ServerUnreachable
                : FailureKind.Other;
            return (kind, "Download of " + address + " failed: " + e.Message);
        }
    }

    private static void TryDeleteFile(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Could not delete {0}: {1}", path, e.Message);
        }
    }

    private static void TryDeleteDirectory(string path)
    {
        try
        {
            Directory.Delete(path, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Could not delete {0}: {1}", path, e.Message);
        }
    }
}
