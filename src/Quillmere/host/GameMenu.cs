/*
 * Builds the gear button and the pause, settings and class boxes once, then shows and hides them
 * by switching their canvases on and off. Each frame OnUpdate lets the class box take a finished
 * server answer, then turns key presses into the same open and close methods that the buttons
 * call. Which box is open is read from the canvases; settingsFromPause adds where closing the
 * settings leads. Opening the first box calls Hold, which stores the time scale and sets it to 0;
 * moving on to another box must not call it again.
 */
using System.Globalization;

using Quillmere.Platform.Audio;
using Quillmere.Platform.Core;
using Quillmere.Platform.Input;
using Quillmere.Platform.Render;
using Quillmere.Platform.Render.Art;
using Quillmere.Platform.UI;

namespace Quillmere.Host;

/// <summary>
/// The app's own boxes, over the pages and every mini-game: a gear button in the corner over the pages, the pause box
/// (Escape or the gamepad's Back: Resume, Settings, Quit; Escape again quits) and the settings box (the
/// gear, F1 or the gamepad's Start: music and effects volume, mute, full screen, the pages' text size,
/// and "Your class", see GameMenu.ClassBox.cs).
/// While a box is up the game's time stands still and the page gets no input; closing puts the time
/// scale back as it was. Settings are applied at once and written to the data directory. The first
/// instance lives for the run; later copies remove themselves. Main thread.
/// </summary>
public sealed partial class GameMenu : Component
{
    public const string PauseBoxName = "PauseBox";
    public const string SettingsBoxName = "SettingsBox";

    /// <summary>
    /// GameManagerQuillmere reads this each frame: while it is null, Escape quits the app there at
    /// once instead of opening the pause box here.
    /// </summary>
    public static GameMenu? live;

    private Canvas? gear;
    private Canvas? pause;
    private Canvas? settingsBox;
    private Label? textSizeLabel;
    private Toggle? fullScreenToggle;
    /// <summary>
    /// The scale Hold found before setting 0. A game running at 0.5 gets 0.5 back from Release, not
    /// 1.
    /// </summary>
    private float timeScaleBefore = 1f;
    /// <summary>
    /// Set by OpenSettings, read by CloseSettings: true brings the pause box back with time still
    /// held, false lets time run again.
    /// </summary>
    private bool settingsFromPause;

    /// <summary>The player's settings; the program's, or read from the data directory.</summary>
    public AppSettings Settings { get; private set; } = new();

    /// <summary>
    /// False while the settings opened from the pause box are in front, although time is still
    /// held.
    /// </summary>
    public bool Paused => pause is { Enabled: true };

    public bool SettingsOpen => settingsBox is { Enabled: true };

    protected internal override void OnCreated()
    {
        // A later copy removes its whole object and builds no boxes, so the live menu keeps its
        // state across scene loads.
        if (live is { IsDestroyed: false })
        {
            Destroy(SceneObject);
            return;
        }
        live = this;
        SceneObject.KeepAcrossLoads();
        // Must come before BuildSettings, which takes the starting values of its sliders and
        // toggles from here.
        Settings = Engine.Services.Get<AppSettings>() ?? AppSettings.Load(App.PersistentDataPath);
        BuildGear();
        BuildPause();
        BuildSettings();
        BuildClassBox();
    }

    protected internal override void OnStarted() => ApplyTextSize();

    protected internal override void OnDestroyed()
    {
        // Only the live instance clears the field; a later copy being destroyed must leave it
        // alone.
        if (live == this) live = null;
    }

    protected internal override void OnUpdate()
    {
        var input = Engine.Input;
        // Runs with the box closed too, so a join still gets its answer after the player has gone
        // back.
        UpdateClassBox();
        // Closes the innermost box first. With the class box reached by way of the pause box, the
        // first Escape shows the settings, the second the pause box, the third quits. Gamepad B
        // counts only while a box is up, so in a game it opens nothing.
        if (input.GetKeyDown(KeyCode.Escape) || input.GetKeyDown(KeyCode.GamepadBack) || (input.GetKeyDown(KeyCode.GamepadB) && (Paused || SettingsOpen || ClassOpen)))
        {
            if (ClassOpen) CloseClassBox();
            else if (SettingsOpen) CloseSettings();
            else if (Paused) Quit(input.GetKeyDown(KeyCode.GamepadB) ? null : "Escape");
            else OpenPause();
        }
        else if (input.GetKeyDown(KeyCode.F1) || input.GetKeyDown(KeyCode.GamepadStart))
        {
            // Closing the class box shows the settings box again, so the next test finds it open
            // and closes it as well: one press of F1 leaves both.
            if (ClassOpen) CloseClassBox();
            if (SettingsOpen) CloseSettings();
            else OpenSettings();
        }
        else if ((Paused || SettingsOpen || ClassOpen) && UiSystem.Find(Engine) is { } ui)
        {
            if (input.GetKeyDown(KeyCode.DownArrow)) ui.MoveFocus(1);
            if (input.GetKeyDown(KeyCode.UpArrow)) ui.MoveFocus(-1);
        }
        // The gear sits over the pages; a game's own corner buttons stay free (its pause box has Settings).
        if (gear != null) gear.Enabled = PageShown();
        // Full screen can change without this toggle, as with F11. The toggle follows the window
        // silently, so its handler does not run for a change made elsewhere.
        if (fullScreenToggle != null && Engine.Services.Get<WindowSettings>() is { } window && fullScreenToggle.IsOn != window.FullScreen)
            fullScreenToggle.SetIsOnWithoutNotify(window.FullScreen);
    }

    public void OpenPause()
    {
        // A second Hold would store 0 as the scale to restore, and Release would then leave the
        // game standing still.
        if (Paused) return;
        Hold();
        pause!.Enabled = true;
        Focus(pause, "Resume");
        Log.Info("Paused");
    }

    public void Resume()
    {
        if (SettingsOpen) settingsBox!.Enabled = false;
        if (!Paused) return;
        pause!.Enabled = false;
        Release();
        Log.Info("Resumed");
    }

    public void OpenSettings()
    {
        if (SettingsOpen) return;
        // Read before the pause box is hidden, because Paused looks at that canvas. Coming from
        // there, time is already held and Hold is skipped.
        settingsFromPause = Paused;
        if (Paused) pause!.Enabled = false;
        else Hold();
        settingsBox!.Enabled = true;
        Focus(settingsBox, "Done");
    }

    public void CloseSettings()
    {
        if (!SettingsOpen) return;
        settingsBox!.Enabled = false;
        // The sliders and toggles change Settings in memory only; the file is written here and in
        // Quit.
        Settings.Save(App.PersistentDataPath);
        if (settingsFromPause)
        {
            pause!.Enabled = true;
            Focus(pause, "Settings");
        }
        else
        {
            Release();
        }
    }

    /// <summary>
    /// The Quit button and gamepad B pass null, which gives the log line without a key.
    /// </summary>
    private void Quit(string? how)
    {
        Log.Info(how == null ? "Quit from the pause box" : "Quit from the pause box with " + how);
        Settings.Save(App.PersistentDataPath);
        App.Quit();
    }

    private void Hold()
    {
        timeScaleBefore = Engine.Time.TimeScale;
        Engine.Time.TimeScale = 0f;
    }

    private void Release() => Engine.Time.TimeScale = timeScaleBefore;

    /// <summary>
    /// Finds the button by its Name. Callers pass the label for buttons built without a name of
    /// their own, such as "Resume" and "Done", so change both together.
    /// </summary>
    private void Focus(Canvas canvas, string button)
    {
        if (UiSystem.Find(Engine) is not { } ui) return;
        var target = canvas.SceneObject.GetComponentsInChildren<Button>().FirstOrDefault(b => b.Name == button);
        ui.SetFocus(target);
    }

    private void BuildGear()
    {
        gear = UiBuilder.Canvas("GameMenu Gear", Canvas.AboveScreenOverlays);
        gear.SceneObject.SetParent(SceneObject);
        var button = UiBuilder.Button(gear, "", UiRect.At(new System.Numerics.Vector2(1, 0), -34, 30, 48, 48), OpenSettings, "SettingsGear");
        button.Color = UiStyle.Ink.WithAlpha(0.72f);
        UiBuilder.Child<Image>(button, "Cog", UiRect.Centered(0, 0, 32, 32), i =>
        {
            i.Sprite = new Sprite(Icons.Cog(64, UiStyle.Paper), 100f);
            // The cog lies on top of the button; a click on it has to reach the button beneath.
            i.BlocksPointer = false;
        });
    }

    private void BuildPause()
    {
        // Each box sits one layer above the one it opens from: gear, pause +1, settings +2, class
        // +3.
        pause = UiBuilder.Canvas("GameMenu Pause", Canvas.AboveScreenOverlays + 1, enabled: false);
        pause.SceneObject.SetParent(SceneObject);
        UiBuilder.Blocker(pause, UiStyle.Shade);
        var card = UiBuilder.Panel(pause, UiRect.Centered(0, 0, 520, 470), name: PauseBoxName);
        UiBuilder.Label(card, "Paused", UiRect.Centered(0, -170, 440, 60), UiStyle.TitleSize);
        UiBuilder.Label(card, "The story waits for you.", UiRect.Centered(0, -115, 440, 40), UiStyle.SmallSize, color: UiStyle.Muted);
        UiBuilder.Button(card, "Resume", UiRect.Centered(0, -35, 320, UiStyle.ButtonHeight), Resume);
        UiBuilder.Button(card, "Settings", UiRect.Centered(0, 50, 320, UiStyle.ButtonHeight), OpenSettings);
        var quit = UiBuilder.Button(card, "Quit", UiRect.Centered(0, 135, 320, UiStyle.ButtonHeight), () => Quit(null));
        quit.Color = UiStyle.Warm;
        UiBuilder.Label(card, "Esc again quits", UiRect.Centered(0, 198, 440, 30), UiStyle.SmallSize, color: UiStyle.Muted);
    }

    private void BuildSettings()
    {
        settingsBox = UiBuilder.Canvas("GameMenu Settings", Canvas.AboveScreenOverlays + 2, enabled: false);
        settingsBox.SceneObject.SetParent(SceneObject);
        UiBuilder.Blocker(settingsBox, UiStyle.Shade);
        var card = UiBuilder.Panel(settingsBox, UiRect.Centered(0, 0, 640, 560), name: SettingsBoxName);
        UiBuilder.Label(card, "Settings", UiRect.Centered(0, -225, 560, 60), UiStyle.TitleSize);

        // Looked up once and kept by the three sound handlers. Without a mixer they still change
        // Settings.
        var mixer = Engine.Services.Get<AudioMixer>();
        Row(card, "Music", -140);
        UiBuilder.Slider(card, UiRect.Centered(90, -140, 320, 28), 0, 1, Settings.musicVolume, v =>
        {
            Settings.musicVolume = v;
            if (mixer != null) mixer.MusicVolume = v;
        }, name: "MusicVolume");
        Row(card, "Sounds", -75);
        UiBuilder.Slider(card, UiRect.Centered(90, -75, 320, 28), 0, 1, Settings.effectsVolume, v =>
        {
            Settings.effectsVolume = v;
            if (mixer != null) mixer.EffectsVolume = v;
        }, name: "EffectsVolume");
        UiBuilder.Toggle(card, "Mute all sound", UiRect.Centered(-20, -10, 440, 44), isOn: Settings.muted, onChanged: on =>
        {
            Settings.muted = on;
            if (mixer != null) mixer.Muted = on;
        }, name: "Mute");
        fullScreenToggle = UiBuilder.Toggle(card, "Full screen (F11)", UiRect.Centered(-20, 50, 440, 44), isOn: Settings.fullScreen, onChanged: on =>
        {
            Settings.fullScreen = on;
            if (Engine.Services.Get<WindowSettings>() is { } window) window.FullScreen = on;
        }, name: "FullScreen");

        Row(card, "Text size", 120);
        UiBuilder.Button(card, "A-", UiRect.Centered(-10, 120, 80, 52), () => StepTextSize(-0.1f), "Smaller");
        textSizeLabel = UiBuilder.Label(card, "", UiRect.Centered(90, 120, 110, 52));
        UiBuilder.Button(card, "A+", UiRect.Centered(190, 120, 80, 52), () => StepTextSize(0.1f), "Larger");
        UiBuilder.Button(card, "Your class", UiRect.Centered(-140, 215, 260, UiStyle.ButtonHeight), OpenClassBox, YourClassButtonName);
        UiBuilder.Button(card, "Done", UiRect.Centered(140, 215, 260, UiStyle.ButtonHeight), CloseSettings);
        // The label was made empty, so it is filled once it exists.
        ShowTextSize();
    }

    /// <summary>
    /// The caller gives the label the same y as the control beside it, as with -140 for "Music" and
    /// its slider.
    /// </summary>
    private static void Row(Component card, string text, float y) =>
        UiBuilder.Label(card, text, UiRect.Centered(-200, y, 180, 50), alignment: TextAlign.MiddleLeft);

    private void StepTextSize(float step)
    {
        // Rounding to one decimal keeps repeated steps of 0.1 from gathering float error; at a
        // limit, a further press changes nothing.
        Settings.pageTextSize = MathF.Round(Math.Clamp(Settings.pageTextSize + step, AppSettings.MinTextSize, AppSettings.MaxTextSize), 1);
        ShowTextSize();
        ApplyTextSize();
    }

    private void ShowTextSize()
    {
        if (textSizeLabel != null) textSizeLabel.Text = (Settings.pageTextSize * 100).ToString("0", CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>
    /// A missing web view, or one whose view is absent or hidden, counts as no page, and the gear
    /// goes away.
    /// </summary>
    private static bool PageShown() => WebViewVantri.webview?.GetComponent<WebViewVantri>()?.WebView?.View is { Visible: true };

    /// <summary>
    /// With no web view nothing is sent; the size stays in Settings.
    /// </summary>
    private void ApplyTextSize() => WebViewVantri.webview?.GetComponent<WebViewVantri>()?.SetPageTextSize(Settings.pageTextSize);
}
