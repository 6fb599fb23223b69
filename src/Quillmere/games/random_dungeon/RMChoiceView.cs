using Quillmere.Platform.Core;
using Quillmere.Platform.Render;
using Quillmere.Platform.Render.Art;
using Quillmere.Platform.UI;

namespace Quillmere.Games.RandomDungeon;

/// <summary>
/// Shows on the character-choice screen which hero is chosen: the chosen portrait is bright and
/// framed, the other dimmed. Reads the canvas manager's choice every frame (main thread).
/// </summary>
public sealed class RMChoiceView : Component
{
    public RMCanvasManager? canvasManager;
    public Image? boyFrame;
    public Image? girlFrame;
    public Image? boyPortrait;
    public Image? girlPortrait;
    public Label? caption;

    protected internal override void OnUpdate()
    {
        if (canvasManager == null) return;
        var boy = canvasManager.boy;
        Mark(boyFrame, boyPortrait, boy);
        Mark(girlFrame, girlPortrait, !boy);
        if (caption != null) caption.Text = boy ? "Rowan the boy is ready" : "Ivy the girl is ready";
    }

    private static void Mark(Image? frame, Image? portrait, bool chosen)
    {
        if (frame != null) frame.Outline = chosen ? Palette.Gold : UiStyle.PanelEdge;
        if (frame != null) frame.OutlineWidth = chosen ? 6f : 2f;
        if (portrait != null) portrait.Color = chosen ? Color.White : Color.White.WithAlpha(0.4f);
    }
}
