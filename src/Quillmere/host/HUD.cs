using Quillmere.Platform.Core;
using Quillmere.Platform.UI;

namespace Quillmere.Host;

/// <summary>Remembers one heads-up-display canvas so modal boxes can hide and show it.</summary>
public sealed class HUD : Component
{
    public static Canvas? HUDCanvas;

    public static void SetHUDVisible(bool isVisible)
    {
        if (HUDCanvas is { IsDestroyed: false } canvas) canvas.Enabled = isVisible;
    }

    protected internal override void OnStarted()
    {
        if (HUDCanvas == null || HUDCanvas.IsDestroyed) HUDCanvas = GetComponent<Canvas>();
    }
}
