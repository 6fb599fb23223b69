using System.Collections;

using Quillmere.Platform.Core;
using Quillmere.Platform.Physics;

namespace Quillmere.Games.EscapeRoom;

/// <summary>
/// A speaking door. When something bumps into it (physics step) it reads the progress, locks the
/// character and holds a conversation, one speech at a time, each closed by the player: the allow
/// sequence when the character bumped it and the progress is past the door's checkpoint, else the
/// deny sequence. After the last speech of the allow sequence the character goes through (to the
/// next room, or out of the game on the final door); after a denial it stays where it is.
/// </summary>
public sealed class ER_RoomDoor : Component, IContact2DListener
{
    public const float SpeechGap = 0.5f;

    [Serializable]
    public sealed class Speech
    {
        public string name = "";
        public List<string> lines = new();

        public Speech()
        {
        }

        public Speech(string name, params string[] lines)
        {
            this.name = name;
            this.lines = lines.ToList();
        }
    }

    public ER_GameManager? gameManager;
    public ER_TextPanel? textPanel;
    public List<Speech> denySequence = new();
    public List<Speech> allowSequence = new();
    public List<int> indexesOfItemsNeeded = new();
    public bool finalDoor;
    public int progress;
    public int checkpoint;

    /// <summary>Told when a conversation begins: true when the door will let the character through.</summary>
    public Action<bool>? onConversation;

    /// <summary>Told when the door lets the character through.</summary>
    public Action? onOpen;

    private Routine? sequence;

    public bool SequenceDone { get; set; }

    public bool CanContinue { get; set; }

    /// <summary>A conversation of this door is on screen or waiting for its next speech.</summary>
    public bool Talking { get; private set; }

    public void OnContactBegin2D(Contact2D contact)
    {
        // A bump while this door is already talking is the same visit, not a new conversation.
        if (Talking) return;
        progress = gameManager?.progressBit ?? 0;
        checkpoint = CalculateCheckpoint();
        var player = PlayerMovement();
        if (player != null) player.LockedMovement = true;
        var allowed = contact.OtherObject.Tag == "Player" && checkpoint < progress;
        var speeches = allowed ? allowSequence : denySequence;
        if (speeches.Count == 0)
        {
            // Nothing to say: the character is let go and nothing else happens.
            if (player != null) player.LockedMovement = false;
            return;
        }
        onConversation?.Invoke(allowed);
        Talking = true;
        StopRoutine(sequence);
        sequence = StartRoutine(RunSequence(speeches));
    }

    /// <summary>The sum of 2^i over the needed indexes, minus 1: the door opens for any progress above it.</summary>
    public int CalculateCheckpoint()
    {
        var sum = 0;
        foreach (var i in indexesOfItemsNeeded) sum += 1 << i;
        return sum - 1;
    }

    public void Resume()
    {
        if (SequenceDone)
        {
            Talking = false;
            if (checkpoint < progress)
            {
                onOpen?.Invoke();
                if (finalDoor) gameManager?.FinishGame();
                else GetComponent<ER_ChangeRoom>()?.MovePlayer();
            }
            textPanel?.SceneObject.SetActive(false);
            if (PlayerMovement() is { } player) player.LockedMovement = false;
            return;
        }
        CanContinue = true;
    }

    private IEnumerator RunSequence(List<Speech> speeches)
    {
        SequenceDone = false;
        CanContinue = true;
        var index = 0;
        while (true)
        {
            if (CanContinue)
            {
                var speech = speeches[index];
                index++;
                if (index >= speeches.Count) SequenceDone = true;
                if (textPanel != null)
                {
                    textPanel.SetTalker(speech.name);
                    textPanel.SetText(speech.lines);
                    textPanel.SceneObject.SetActive(true);
                    textPanel.Door = this;
                    textPanel.StartInteraction();
                }
                CanContinue = false;
                if (SequenceDone) yield break;
            }
            yield return Wait.Seconds(SpeechGap);
        }
    }

    private ER_PlayerMovement? PlayerMovement() => Engine.FindWithTag("Player")?.GetComponent<ER_PlayerMovement>();
}
