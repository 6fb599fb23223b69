using Quillmere.Host;
using Quillmere.Platform.Core;
using Quillmere.Platform.UI;

namespace Quillmere.Services;

/// <summary>
/// The modal difficulty panel: a canvas on this object with a prompt, three captions and the
/// <see cref="DifficultyToggle"/>s, closed by its button (<see cref="Close"/>) or by Enter through
/// <see cref="GetEnterKey"/>. Opening it switches on the toggle of the current level; closing it runs
/// <see cref="onCloseDifficultyPanel"/> and then the opener's callback once. While it is open the HUD
/// is hidden. The class-wide operations act on <see cref="singleton"/>, the panel created last; with no
/// live panel they do nothing. The scene builds the canvas disabled. Main thread only.
/// </summary>
public sealed class DifficultyPanel : Component
{
    /// <summary>What to run when the panel closes.</summary>
    public delegate void Callback();

    /// <summary>The panel the class-wide operations act on.</summary>
    public static DifficultyPanel? singleton;

    /// <summary>Run on every close, before the per-call callback.</summary>
    public static Callback? onCloseDifficultyPanel;

    public Label? promptText;
    public Label? easyText;
    public Label? mediumText;
    public Label? hardText;

    /// <summary>The canvas on this object, enabled while the panel is shown.</summary>
    public Canvas? panelCanvas;

    private Callback? callback;

    /// <summary>A live panel is open.</summary>
    public static bool IsOpen => Live?.IsShowing == true;

    private static DifficultyPanel? Live => singleton is { IsDestroyed: false } p ? p : null;

    private bool IsShowing => panelCanvas is { IsDestroyed: false, Enabled: true };

    /// <summary>Opens the panel; <paramref name="doOnClose"/> runs once when it closes.</summary>
    public static void ShowPanel(Callback? doOnClose = null) => Live?.DoShowPanel(doOnClose);

    /// <summary>Replaces the prompt and the three captions; the scene's texts stand until then.</summary>
    public static void OverrideDialogText(string prompt, string easy, string medium, string hard) =>
        Live?.DoOverrideDialogText(prompt, easy, medium, hard);

    public void DoShowPanel(Callback? doOnClose)
    {
        HUD.SetHUDVisible(false);
        callback = doOnClose;
        if (panelCanvas != null) panelCanvas.Enabled = true;
        DifficultyToggle.SetToggleToCurrentLevel();
    }

    public void DoOverrideDialogText(string prompt, string easy, string medium, string hard)
    {
        if (promptText != null) promptText.Text = prompt;
        if (easyText != null) easyText.Text = easy;
        if (mediumText != null) mediumText.Text = medium;
        if (hardText != null) hardText.Text = hard;
    }

    /// <summary>Closes the panel: the button's handler, also run by the Enter key.</summary>
    public void Close()
    {
        if (panelCanvas != null) panelCanvas.Enabled = false;
        // Shown before the callbacks run, so a box they open hides it again.
        if (!Message.IsOpen) HUD.SetHUDVisible(true);
        onCloseDifficultyPanel?.Invoke();
        var run = callback;
        if (run == null) return;
        try
        {
            run();
        }
        finally
        {
            // Cleared once it returns, unless it opened the panel again with a callback of its own.
            if (callback == run) callback = null;
        }
    }

    protected internal override void OnCreated()
    {
        singleton = this;
        panelCanvas = GetComponent<Canvas>();
    }

    protected internal override void OnStarted() => DifficultyToggle.SetToggleToCurrentLevel();

    protected internal override void OnUpdate()
    {
        if (IsShowing && GetEnterKey.Pressed()) Close();
    }
}
