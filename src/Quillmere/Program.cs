using System.Runtime.InteropServices;

using Quillmere.Host;
using Quillmere.Platform.Assets;
using Quillmere.Platform.Audio;
using Quillmere.Platform.Core;
using Quillmere.Platform.Desktop;
using Quillmere.Platform.Input;
using Quillmere.Platform.Render.Art;
using Quillmere.Platform.WebView;
using Quillmere.Platform.WebView.Chromium;
using Quillmere.Records;
using Quillmere.Scenes;

namespace Quillmere;

/// <summary>Command-line entry: parses the options, builds the engine and its scenes, runs the frame loop.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        App.Identity = GameIdentity.Value;
        RunOptions options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine("quillmere: " + e.Message);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        return Run(options);
    }

    private static IPackedAssets? OpenContent(string path)
    {
        try
        {
            var assets = PackedAssets.Open(path);
            Log.Info("Web content: {0}", assets.Describe);
            return assets;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error("No web content at {0}: {1}", path, e.Message);
            return null;
        }
    }

    private static void FetchDownloadsFrom(RecordAddress address)
    {
        if (Uri.TryCreate(address.Url, UriKind.Absolute, out var recordServer)) Downloads.DownloadHost = recordServer.Authority;
    }

    private static int Run(RunOptions options)
    {
        NativeHeap.ReturnLargeBlocks();
        NativeHeap.TrimEvery(TimeSpan.FromSeconds(5));
        ScriptedInput? script = null;
        try
        {
            if (options.InputScript != null) script = ScriptedInput.Load(options.InputScript);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine("quillmere: " + e.Message);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }

        try
        {
            Log.OpenFile(App.DataPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("No log file in {0}: {1}", App.DataPath, e.Message);
        }

        // The browser is slow to start, so its launch begins here, before the records, the content, the
        // window and the first scenes, and runs alongside them; the web view takes it over when the pages'
        // scene makes one. Only for a run that opens on the pages: a game started with --scene starts it
        // when its pages come.
        Engine? running = null;
        using var webViews = options.ServeOnly
            ? null
            : new ChromiumWebViewFactory(RaylibImageDecoder.Instance, options.Browser, null, () => running is { } e ? (e.ScreenWidth, e.ScreenHeight) : (1280, 720));
        if (webViews != null && options.Scene is null or SceneNames.Start or SceneNames.WebView) webViews.StartBrowser();

        if (options.Seed is { } seed) GameRandom.Seed(seed);
        // Records still waiting when the game ends are sent at its next start.
        DatabaseAccess.OutboxPath = Path.Combine(App.DataPath, "records-outbox.json");
        var content = options.ContentDirectory ?? ContentLocator.Find();
        WebViewVantri.StreamingAssetsPath = content;
        if (options.ServeOnly) ServeOnly.Configure(options.Port, content);
        else App.Assets = OpenContent(content);
        if (options.Port is { } port) WebViewScene.ServerPort = port;
        // The copy of the web content in the data directory (where content packs unpack too) is brought
        // up to date before the first page.
        if (!options.ServeOnly && App.Assets != null) WebViewVantri.DeployWebAssets();

        using var engine = new Engine();
        running = engine;
        SceneList.RegisterAll(engine);
        // The player's settings: volumes to the mixer, the window's wishes to the window, kept at the end.
        var settings = AppSettings.LoadInto(engine, App.DataPath);
        // The record address: the command line, the environment, the player's class, the school's file, in that order.
        var classes = new ClassMembership(settings, SchoolSettings.Load(SchoolSettings.DefaultPath()), App.DataPath,
            options.CommandLineRecordUrl, options.EnvironmentRecordUrl);
        engine.Services.Set(classes);
        classes.ApplyAtStart();
        // Content packs come from the same server as the records, over plain HTTP.
        FetchDownloadsFrom(classes.Current);
        classes.Changed += FetchDownloadsFrom;
        var startScene = options.ServeOnly ? SceneNames.ServeOnly : options.Scene ?? engine.Scenes.NameOf(0);
        if (!engine.Scenes.Exists(startScene))
        {
            Console.Error.WriteLine($"quillmere: --scene: no scene \"{startScene}\" (scenes: {string.Join(", ", Enumerable.Range(0, engine.Scenes.Count).Select(engine.Scenes.NameOf))})");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (script != null) engine.Input.AddSource(script);
        if (webViews != null) engine.Services.Set<IWebViewFactory>(webViews);

        using var stop = new CancellationTokenSource();
        // Ctrl+C and a polite kill end the game as its Quit does: the frame loop stops, the records
        // not yet sent stay kept, the log says goodbye.
        void StopGently(PosixSignalContext signal)
        {
            signal.Cancel = true;
            Log.Info("Quillmere: {0} received, stopping", signal.Signal);
            engine.Quit();
            stop.Cancel();
        }
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, StopGently);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, StopGently);
        // Written once a signal would stop the game gently, so whoever watches for it may send one.
        Log.Info("Quillmere {0} starting in scene {1}", App.Version, startScene);
        engine.Scenes.LoadNow(startScene);
        // The pause and settings boxes belong to every scene, a game started with --scene included.
        if (!options.ServeOnly && GameMenu.live == null) new SceneObject("GameMenu").AddComponent<GameMenu>();
        var code = 0;
        if (options.ServeOnly)
            ServeOnly.Run(engine, options.Frames, stop.Token);
        else if (options.Headless)
            HeadlessLoop.Run(engine, options.Frames, stop.Token);
        else
            code = DesktopWindow.Run(engine, new DesktopOptions
            {
                MaxFrames = options.Frames,
                ScreenshotPath = options.ScreenshotPath,
                // A replay is timed in frames: each one is a 60th of a second of game time.
                FixedFrameTime = script != null ? HeadlessLoop.FrameTime : null,
                Icons = [TextureKit.Quill(32), TextureKit.Quill(64), TextureKit.Quill(128)],
            });
        if (!options.ServeOnly && !options.Headless)
        {
            settings.TakeFrom(engine.Services.Get<WindowSettings>()!);
            settings.Save(App.DataPath);
        }
        Log.Info("Quillmere stopped after {0} frames", engine.Time.FrameCount);
        Log.CloseFile();
        return code;
    }
}
