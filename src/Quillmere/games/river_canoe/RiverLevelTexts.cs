using Quillmere.Platform.Core;
using Quillmere.Services;

namespace Quillmere.Games.RiverCanoe;

/// <summary>Gives the difficulty panel the river's own question when the scene starts.</summary>
public sealed class RiverLevelTexts : Component
{
    public string prompt = "";
    public string easy = "Easy";
    public string medium = "Medium";
    public string hard = "Hard";

    protected internal override void OnStarted() => DifficultyPanel.OverrideDialogText(prompt, easy, medium, hard);
}
