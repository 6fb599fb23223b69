using Quillmere.Platform.Core;
using Quillmere.Platform.Render.Art;
using Quillmere.Platform.UI;

namespace Quillmere.Games.GoingUp;

/// <summary>Frames the chosen climber's portrait in gold on the game menu; reads its toggle every frame (main thread).</summary>
public sealed class GoingUpChoiceFrame : Component
{
    public Toggle? toggle;
    public Image? frame;

    protected internal override void OnUpdate()
    {
        if (toggle == null || frame == null) return;
        frame.Outline = toggle.IsOn ? Palette.Gold : UiStyle.PanelEdge;
        frame.OutlineWidth = toggle.IsOn ? 6f : 2f;
    }
}
