using Quillmere.Platform.Core;
using Quillmere.Platform.Physics;

namespace Quillmere.Games.EscapeRoom;

/// <summary>
/// A readable object (an inscription, a scroll, a tablet): the first time the character touches its
/// trigger area (physics step) the character stops and the panel shows the object's lines; when the
/// player closes the panel the object's progress bit flips and the character may walk again.
/// </summary>
public sealed class ER_Interactable : Component, ITrigger2DListener
{
    public SceneObject? textPanel;
    public List<string> text = new();
    public int collectibleIndex;
    public bool interactable = true;
    public ER_GameManager? manager;

    /// <summary>What the object is ("Stone tablet"), shown on the panel's name plate.</summary>
    public string title = "";

    protected internal override void OnStarted()
    {
        manager = Engine.FindWithTag("GameController")?.GetComponent<ER_GameManager>();
    }

    public void OnTriggerBegin2D(Collider2D other)
    {
        if (other.Tag != "Player" || !interactable) return;
        interactable = false;
        if (PlayerMovement() is { } movement) movement.LockedMovement = true;
        StartInteraction();
    }

    public void StartInteraction()
    {
        if (textPanel == null) return;
        textPanel.SetActive(true);
        var panel = textPanel.GetComponent<ER_TextPanel>();
        if (panel == null) return;
        panel.SetTalker(title);
        panel.SetText(text);
        panel.StartInteraction();
        panel.Interactable = this;
    }

    public void EndInteraction()
    {
        if (manager != null) manager.SetProgress(manager.progressBit ^ (1 << collectibleIndex));
        textPanel?.SetActive(false);
        if (PlayerMovement() is { } movement) movement.LockedMovement = false;
    }

    private ER_PlayerMovement? PlayerMovement() => Engine.FindWithTag("Player")?.GetComponent<ER_PlayerMovement>();
}
