using Quillmere.Host;
using Quillmere.Platform.Core;
using Quillmere.Platform.UI;

namespace Quillmere.Games.RiverCanoe;

/// <summary>
/// A general dialog on a canvas of its own: <see cref="ShowDialog"/> opens it (the HUD hides), and a
/// button's <see cref="FinishDialog"/> closes it and hands the button's result text to the opener once.
/// Main thread only.
/// </summary>
public sealed class CanoeDialogHandler : Component
{
    /// <summary>What the opener gets when the dialog closes: the chosen button's result.</summary>
    public delegate void DialogCallback(string result);

    public Canvas? dialogCanvas;
    public DialogCallback? dialogCallback;

    public void ShowDialog(DialogCallback? callback)
    {
        HUD.SetHUDVisible(false);
        if (dialogCanvas != null) dialogCanvas.Enabled = true;
        dialogCallback = callback;
    }

    public void FinishDialog(string result)
    {
        HideDialog();
        var callback = dialogCallback;
        if (callback == null) return;
        dialogCallback = null;
        callback(result);
    }

    protected internal override void OnCreated() => dialogCanvas = GetComponent<Canvas>();

    private void HideDialog()
    {
        HUD.SetHUDVisible(true);
        if (dialogCanvas != null) dialogCanvas.Enabled = false;
    }
}
