/*
 * Drives the pause and settings boxes over the registered scenes and reads the effects from the
 * menu, the time scale, the mixer, the window and the saved file. `Press` and `Tap` queue events
 * in `pending`, which `Fingers` hands to the engine when it polls, so input takes effect only once
 * a frame is stepped. The constructor starts from reset statics and no settings file, and
 * `Dispose` resets the statics again. `WindowSettingsTests` works differently: it runs the app as
 * its own process and judges it by its screenshot and the settings it leaves.
 */
using Quillmere.Host;
using Quillmere.Platform.Audio;
using Quillmere.Platform.Core;
using Quillmere.Platform.Input;
using Quillmere.Platform.UI;
using Quillmere.Platform.WebView;
using Quillmere.Scenes;
using Quillmere.Tests.TestSupport;

namespace Quillmere.Tests.Host;

/// <summary>The pause and settings boxes over the game's own scenes, driven by keys and taps only.</summary>
[Collection(EngineCollection.Name)]
public sealed class GameMenuTests : IDisposable
{
    private readonly Engine engine = new();
    private readonly List<Action<IInputSink>> pending = new();
    private readonly AppSettings settings = new();
    private readonly AudioMixer mixer = new();
    private readonly WindowSettings window = new();

    private sealed class Fingers(GameMenuTests owner) : IInputSource
    {
        public void Poll(IInputSink sink, InputClock clock)
        {
            // Copied and cleared before the events run, so one that queued another would leave it
            // for the next poll and not change the list being walked.
            var batch = owner.pending.ToArray();
            owner.pending.Clear();
            foreach (var e in batch) e(sink);
        }
    }

    public GameMenuTests()
    {
        HostFixture.ResetClassWideState();
        GameMenu.live = null;
        // The file outlives a test run, so settings saved by an earlier test would otherwise be
        // there to load.
        File.Delete(AppSettings.PathIn(App.PersistentDataPath));
        engine.Services.Set<IWebViewFactory>(new InMemoryWebViewFactory());
        settings.ApplyTo(mixer, window);
        engine.Services.Set(settings);
        engine.Services.Set(mixer);
        engine.Services.Set(window);
        engine.Input.AddSource(new Fingers(this));
        WebViewScene.ServerPort = 0;
        SceneList.RegisterAll(engine);
        engine.Scenes.LoadNow(0);
        engine.StepFrames(4);
    }

    private GameMenu Menu => GameMenu.live!;

    /// <summary>
    /// Down and up go in separate frames, so the engine sees a key held for one frame and then
    /// released.
    /// </summary>
    private void Press(KeyCode key)
    {
        pending.Add(s => s.KeyDown(key));
        engine.StepFrames(1);
        pending.Add(s => s.KeyUp(key));
        engine.StepFrames(1);
    }

    /// <summary>
    /// Finds the first visible control of that name, so a hidden one with the same name is passed
    /// over, and throws if there is none. The tap lands in the middle: a control at X 100 and 40
    /// wide is pressed at 120. Press and release use the rectangle read before the press.
    /// </summary>
    private void Tap(string name)
    {
        var button = engine.FindComponents<Selectable>().FirstOrDefault(b => b.Name == name && b.Visible) ?? throw new InvalidOperationException($"no visible control \"{name}\"");
        var r = button.ScreenRect;
        pending.Add(s => s.PointerDown(r.X + r.Width / 2, r.Y + r.Height / 2));
        engine.StepFrames(1);
        pending.Add(s => s.PointerUp(r.X + r.Width / 2, r.Y + r.Height / 2));
        engine.StepFrames(1);
    }

    [Fact]
    public void EscapePausesTimeAndResumePutsTheTimeScaleBackAsItWas()
    {
        // Half speed and not 1, so a Resume that merely set the normal speed would fail below.
        engine.Time.TimeScale = 0.5f;
        Press(KeyCode.Escape);

        Assert.True(Menu.Paused);
        Assert.Equal(0f, engine.Time.TimeScale);
        Assert.True(UiSystem.Find(engine)!.TopLayerModal);
        Assert.False(engine.QuitRequested);

        Tap("Resume");
        Assert.False(Menu.Paused);
        Assert.Equal(0.5f, engine.Time.TimeScale);
        engine.StepFrames(1);
        Assert.False(UiSystem.Find(engine)!.TopLayerModal);
    }

    [Theory]
    [InlineData(KeyCode.Escape)]
    [InlineData(KeyCode.GamepadBack)]
    public void ASecondEscapeOrBackInThePauseBoxQuits(KeyCode key)
    {
        Press(key);
        // Checked between the two presses to prove that the first only opens the box.
        Assert.False(engine.QuitRequested);
        Press(key);
        Assert.True(engine.QuitRequested);
    }

    [Fact]
    public void TheQuitButtonQuitsAndTheKeyboardReachesTheButtons()
    {
        Press(KeyCode.Escape);
        // Focus starts on Resume; down twice is Quit, Return presses it.
        Press(KeyCode.DownArrow);
        Press(KeyCode.DownArrow);
        Press(KeyCode.Return);
        Assert.True(engine.QuitRequested);
    }

    [Fact]
    public void SettingsChangeTheMixerAndWindowAtOnceAndAreThereAtTheNextStart()
    {
        Press(KeyCode.F1);
        Assert.True(Menu.SettingsOpen);
        Assert.Equal(0f, engine.Time.TimeScale);
        Tap("FullScreen");
        Tap("Mute");
        Tap("Larger");
        Tap("Larger");
        var music = engine.FindComponents<Slider>().Single(s => s.Name == "MusicVolume");
        // Set through the control's value, not by dragging, so this covers the slider's effect and
        // not its pointer handling.
        music.Value = 0.25f;
        Tap("Done");

        Assert.False(Menu.SettingsOpen);
        Assert.Equal(1f, engine.Time.TimeScale);
        Assert.True(window.FullScreen);
        Assert.True(mixer.Muted);
        Assert.Equal(0.25f, mixer.MusicVolume);
        // Muting silences the gain but leaves the volume at 0.25, so unmuting has a value to
        // return to.
        Assert.Equal(0f, mixer.GainFor(music: false));

        // Loaded afresh from disk, so these checks prove that the changes were written and not
        // just held in `settings`.
        var next = AppSettings.Load(App.PersistentDataPath);
        Assert.True(next.fullScreen);
        Assert.True(next.muted);
        Assert.Equal(0.25f, next.musicVolume);
        // Compared to three decimals because 1.2 has no exact float value and is reached in two
        // steps.
        Assert.Equal(1.2f, next.pageTextSize, 3);
    }

    [Fact]
    public void TheGearOpensTheSettingsAndAPressOnItNeverReachesThePage()
    {
        var gear = engine.FindComponents<Button>().Single(b => b.Name == "SettingsGear");
        var r = gear.ScreenRect;
        pending.Add(s => s.PointerMove(r.X + r.Width / 2, r.Y + r.Height / 2));
        engine.StepFrames(1);
        Assert.True(UiSystem.Find(engine)!.PointerOverTopLayer);

        Tap("SettingsGear");
        Assert.True(Menu.SettingsOpen);
        // Escape closes the settings box and stops there: it neither opens the pause box nor
        // quits.
        Press(KeyCode.Escape);
        Assert.False(Menu.SettingsOpen);
        Assert.False(Menu.Paused);
        Assert.False(engine.QuitRequested);
    }

    public void Dispose()
    {
        // The engine goes first, so the statics are reset after its teardown and nothing it does
        // there can set them again.
        engine.Dispose();
        HostFixture.ResetClassWideState();
        GameMenu.live = null;
        WebViewScene.ServerPort = 8000;
    }
}

/// <summary>The window as the player left it, in a real window under the test display.</summary>
public sealed class WindowSettingsTests
{
    [Fact]
    public void TheWindowOpensAtTheSizeItWasLeftAtAndKeepsItWhenItCloses()
    {
        var data = Directory.CreateTempSubdirectory("quillmere-data");
        try
        {
            File.WriteAllText(AppSettings.PathIn(data.FullName), "{\"windowWidth\":1000,\"windowHeight\":600,\"musicVolume\":0.3}");
            var shot = Path.Combine(data.FullName, "shot.png");
            // Fails early with the reason, since the app started below needs a display for its
            // window.
            Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No display: run the window tests under xvfb-run.");

            var (code, output) = AppProcess.RunIn(data.FullName, "--scene", SceneNames.Gallery, "--frames", "5", "--screenshot", shot);

            Assert.True(code == 0, output);
            // A PNG's size stands in its header: width and height, big-endian, from byte 16.
            var png = File.ReadAllBytes(shot);
            // Width 1000 stands as the bytes 00 00 03 E8 at offset 16, and height 600 as 00 00 02
            // 58 at offset 20.
            Assert.Equal((1000, 600), (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));
            var kept = AppSettings.Load(data.FullName);
            Assert.Equal((1000, 600), (kept.windowWidth, kept.windowHeight));
            // The volume came from the same file, so this shows that keeping the window size does
            // not drop the other settings.
            Assert.Equal(0.3f, kept.musicVolume);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }
}
