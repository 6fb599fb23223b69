using System.Collections;

using Quillmere.Platform.Core;
using Quillmere.Platform.Render;
using Quillmere.Platform.UI;

namespace Quillmere.Games.EscapeRoom;

/// <summary>
/// The one dialogue panel: shows its lines one by one, the first at once and each further one 2.5 s
/// after the one before, then its buttons 2.5 s after the last; its button closes it and hands back
/// to the object being read or the door speaking. The speaker's name (and picture, when one is
/// known) is shown on the name plate. Routines and button calls on the main thread.
/// </summary>
public sealed class ER_TextPanel : Component
{
    public const float LineSeconds = 2.5f;

    /// <summary>A speech whose speaker is this name is the player's own: the plate shows the character's name.</summary>
    public const string UserSpeaker = "user";

    public Label? userPanel;
    public Label? textPanel;
    public List<Button> buttons = new();
    public List<string> text = new();
    public int textIndex;
    public bool talking;

    /// <summary>The name plate behind <see cref="userPanel"/>, hidden while nobody is named.</summary>
    public SceneObject? namePlate;

    /// <summary>The speaker's picture beside the lines, and the pictures by speaker name.</summary>
    public Image? portrait;
    public Dictionary<string, Sprite> portraits = new();

    /// <summary>The name shown for <see cref="UserSpeaker"/>.</summary>
    public string userName = ER_GameManager.CharacterName;

    /// <summary>Told when a line is shown (a soft blip, say).</summary>
    public Action? onLine;

    private Routine? lines;

    public ER_Interactable? Interactable { get; set; }

    public ER_RoomDoor? Door { get; set; }

    /// <summary>The speaker last given to <see cref="SetTalker"/>.</summary>
    public string Talker { get; private set; } = "";

    public void StartInteraction()
    {
        talking = true;
        StopRoutine(lines);
        lines = StartRoutine(ShowLines());
    }

    public void SetText(List<string> sentences) => text = sentences;

    public void SetTalker(string theTalker)
    {
        Talker = theTalker;
        var shown = theTalker == UserSpeaker ? userName : theTalker;
        if (userPanel != null) userPanel.Text = shown;
        namePlate?.SetActive(shown.Length > 0);
        if (portrait != null)
        {
            var known = portraits.TryGetValue(theTalker, out var sprite);
            portrait.Sprite = known ? sprite : null;
            portrait.SceneObject.SetActive(known);
        }
    }

    public void HidePanel()
    {
        textIndex = 0;
        SetTalker("");
        foreach (var b in buttons) b.SceneObject.SetActive(false);
        var reading = Interactable;
        var door = Door;
        Interactable = null;
        Door = null;
        reading?.EndInteraction();
        door?.Resume();
    }

    private IEnumerator ShowLines()
    {
        // No lines: nothing to show, straight to the buttons.
        if (text.Count == 0)
        {
            talking = false;
            if (textPanel != null) textPanel.Text = "";
        }
        while (talking)
        {
            if (textPanel != null) textPanel.Text = text[textIndex];
            onLine?.Invoke();
            textIndex++;
            if (textIndex >= text.Count) talking = false;
            yield return Wait.Seconds(LineSeconds);
        }
        DoneTalking();
    }

    private void DoneTalking()
    {
        textIndex = 0;
        foreach (var b in buttons) b.SceneObject.SetActive(true);
    }
}
