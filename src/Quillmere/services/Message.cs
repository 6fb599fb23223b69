using Quillmere.Host;
using Quillmere.Platform.Core;
using Quillmere.Platform.UI;

namespace Quillmere.Services;

/// <summary>
/// The modal message box: a canvas with a text label and an OK button, on the same object as this
/// component. It shows one text at a time and runs the opener's callback once when the player closes
/// it (OK, or Enter through <see cref="GetEnterKey"/>) or when an optional time-out runs out. While it
/// is open the HUD is hidden. The class-wide operations act on <see cref="singleton"/>, the box created
/// last; with no live box they do nothing. The box only enables and disables its canvas: the scene
/// builds it hidden. Main thread only; closing by key or time-out happens in the per-frame pass.
/// </summary>
public sealed class Message : Component
{
    /// <summary>What to run when the box closes.</summary>
    public delegate void MessageCallback();

    /// <summary>The box the class-wide operations act on.</summary>
    public static Message? singleton;

    /// <summary>The canvas on this object, enabled while the box is shown.</summary>
    public Canvas? messageCanvas;

    /// <summary>The label that shows the text; set in the scene.</summary>
    public Label? messageText;

    private MessageCallback? messageCallback;
    private bool timeoutSet;
    private float timeLeft;

    /// <summary>A live box is showing a text.</summary>
    public static bool IsOpen => Live?.IsShowing == true;

    private static Message? Live => singleton is { IsDestroyed: false } m ? m : null;

    private bool IsShowing => messageCanvas is { IsDestroyed: false, Enabled: true };

    /// <summary>Shows <paramref name="msg"/>; <paramref name="callback"/> replaces any stored one without running it.</summary>
    public static void ShowMessage(string msg, MessageCallback? callback = null)
    {
        var box = Live;
        if (box == null) return;
        box.CancelTimeout();
        box.DoShowMessage(msg, callback);
    }

    /// <summary>As <see cref="ShowMessage"/>, and closes by itself after <paramref name="timeout"/> seconds of scaled time.</summary>
    public static void ShowMessageWithTimeout(string msg, float timeout, MessageCallback? callback = null)
    {
        var box = Live;
        if (box == null) return;
        box.DoShowMessage(msg, callback);
        box.timeLeft = timeout;
        box.timeoutSet = true;
    }

    /// <summary>Closes the box and runs the stored callback once (it is cleared first, so it may open the box again).</summary>
    public static void HideMessage() => Live?.DoHideMessage();

    /// <summary>Shows the texts one after another, each closed by the player.</summary>
    public static void ShowMessages(string[] messages) => ShowMessages(null, messages);

    /// <summary>Shows the texts one after another and runs <paramref name="callback"/> after the last one closes.</summary>
    public static void ShowMessages(MessageCallback? callback, string[] messages)
    {
        if (messages == null || messages.Length == 0)
        {
            // Nothing to show: the list is over at once.
            Log.Warning("Message.ShowMessages called without messages");
            callback?.Invoke();
            return;
        }
        if (Live == null) return;
        new MessageChain(callback, messages).Start();
    }

    /// <summary>The OK button's click handler: the same as <see cref="HideMessage"/>.</summary>
    public void OKClicked() => DoHideMessage();

    protected internal override void OnCreated()
    {
        singleton = this;
        messageCanvas = GetComponent<Canvas>();
    }

    protected internal override void OnUpdate()
    {
        if (!IsShowing) return;
        if (GetEnterKey.Pressed())
        {
            DoHideMessage();
            return;
        }
        if (!timeoutSet) return;
        timeLeft -= Engine.Time.DeltaTime;
        // Frame times are floats: a sum that lands a hair short of the time-out still reaches it.
        if (timeLeft > 1e-5f) return;
        DoHideMessage();
    }

    private void DoShowMessage(string msg, MessageCallback? callback)
    {
        HUD.SetHUDVisible(false);
        if (messageText != null) messageText.Text = msg ?? "";
        if (messageCanvas != null) messageCanvas.Enabled = true;
        messageCallback = callback;
    }

    private void CancelTimeout()
    {
        timeoutSet = false;
        timeLeft = 0f;
    }

    private void DoHideMessage()
    {
        // A time-out belongs to the text it came with; it must not close a later one.
        CancelTimeout();
        if (!DifficultyPanel.IsOpen) HUD.SetHUDVisible(true);
        if (messageCanvas != null) messageCanvas.Enabled = false;
        if (messageText != null) messageText.Text = "";
        var callback = messageCallback;
        if (callback == null) return;
        messageCallback = null;
        callback();
    }

    /// <summary>The state of one <see cref="ShowMessages(MessageCallback?, string[])"/> call.</summary>
    private sealed class MessageChain
    {
        private readonly MessageCallback? callback;
        private readonly string[] messages;
        private readonly int numMessages;
        private readonly MessageCallback recursiveShowMessage;
        private int i;

        public MessageChain(MessageCallback? callback, string[] messages)
        {
            this.callback = callback;
            this.messages = messages;
            numMessages = messages.Length;
            recursiveShowMessage = Step;
        }

        public void Start() => ShowMessage(messages[0], recursiveShowMessage);

        private void Step()
        {
            i++;
            if (i == numMessages)
            {
                callback?.Invoke();
                return;
            }
            ShowMessage(messages[i], recursiveShowMessage);
        }
    }
}
