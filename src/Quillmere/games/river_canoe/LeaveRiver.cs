using Quillmere.Platform.Core;
using Quillmere.Platform.UI;

namespace Quillmere.Games.RiverCanoe;

/// <summary>
/// The way back to the story from any screen of the river: <see cref="back"/> opens <see cref="dialog"/>
/// with the canoe held still; "leave" goes back to the pages, anything else paddles on as before.
/// </summary>
public sealed class LeaveRiver : Component
{
    public CanoeDialogHandler? dialog;
    public CanoeDodgingController? controller;
    public Button? back;

    private bool wasFrozen;

    public void Ask()
    {
        if (dialog == null || dialog.dialogCanvas is { Enabled: true }) return;
        wasFrozen = CanoeDodgingController.Freeze;
        CanoeDodgingController.Freeze = true;
        dialog.ShowDialog(Answered);
    }

    protected internal override void OnStarted() => back?.OnClick.AddListener(Ask);

    private void Answered(string result)
    {
        if (result == "leave" && controller != null)
        {
            controller.LeaveToStory();
            return;
        }
        CanoeDodgingController.Freeze = wasFrozen;
    }
}
