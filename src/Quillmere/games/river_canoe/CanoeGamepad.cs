using Quillmere.Host;
using Quillmere.Platform.Core;
using Quillmere.Platform.Input;
using Quillmere.Platform.UI;
using Quillmere.Services;

using VantriGames;

namespace Quillmere.Games.RiverCanoe;

/// <summary>
/// The boxes with a gamepad: A closes the open message, and on the difficulty panel the stick picks
/// easier or harder before A sets off (Start belongs to the app's settings box, and nothing here acts
/// while that or the pause box is open). Per-frame; the message box and the panel keep their own keys.
/// </summary>
public sealed class CanoeGamepad : Component
{
    private bool stickCentred = true;

    protected internal override void OnUpdate()
    {
        if (GameMenu.live is { IsDestroyed: false } menu && (menu.Paused || menu.SettingsOpen)) return;
        var input = Engine.Input;
        var confirm = input.GetKeyDown(KeyCode.GamepadA);
        if (Message.IsOpen)
        {
            if (confirm) Message.HideMessage();
            return;
        }
        if (!DifficultyPanel.IsOpen) return;
        var x = input.StickValue.X;
        if (MathF.Abs(x) < 0.3f) stickCentred = true;
        else if (stickCentred && MathF.Abs(x) > 0.6f)
        {
            stickCentred = false;
            var level = Math.Clamp((int)Difficulty.currentLevel + (x > 0 ? 1 : -1), 0, 2);
            foreach (var toggle in Engine.FindComponents<DifficultyToggle>())
                if ((int)toggle.level == level && toggle.GetComponent<Toggle>() is { } control) control.IsOn = true;
        }
        if (confirm) DifficultyPanel.singleton?.Close();
    }
}
