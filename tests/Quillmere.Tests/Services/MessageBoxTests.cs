/*
 * Tests the message box: showing, closing, lists of messages, time-outs and its dealings with the
 * difficulty panel and the HUD. Tests call the static Message methods, then drive a ServicesRig by
 * taps, keys and frames of chosen length, and count callbacks to see what closed. One Enter press
 * is given to a single caller per frame, so of two open boxes just one closes. A callback runs
 * once and may show the next message, which must then stay open with its own callback.
 */
using Quillmere.Platform.Input;
using Quillmere.Platform.UI;
using Quillmere.Services;

namespace Quillmere.Tests.Services;

[Collection(EngineCollection.Name)]
public sealed class MessageBoxTests
{
    /// <summary>
    /// The third set presses both Enter keys in one frame, which must still count as a single
    /// press.
    /// </summary>
    public static TheoryData<KeyCode[]> EnterKeys => new()
    {
        new[] { KeyCode.Return },
        new[] { KeyCode.KeypadEnter },
        new[] { KeyCode.Return, KeyCode.KeypadEnter },
    };

    // The panel is built first, so its per-frame check runs before the message box's.
    [Theory]
    [MemberData(nameof(EnterKeys))]
    public void OneEnterPressClosesOnlyTheFirstBoxThatAsks(KeyCode[] keys)
    {
        using var rig = new ServicesRig(ServicesRig.Standard);
        var panelClosed = 0;
        var messageClosed = 0;
        DifficultyPanel.ShowPanel(() => panelClosed++);
        Message.ShowMessage("Both open", () => messageClosed++);

        // All keys go down within one frame. The panel asks first and uses up the press, so the
        // message box, asking later in that frame, gets nothing.
        rig.Frame(s =>
        {
            foreach (var k in keys) s.KeyDown(k);
        });
        Assert.Equal((1, 0), (panelClosed, messageClosed));
        Assert.False(DifficultyPanel.IsOpen);
        Assert.True(Message.IsOpen);

        // Held down, not pressed again: nothing more closes.
        rig.Frame();
        rig.Frame();
        Assert.True(Message.IsOpen);
        Assert.Equal(0, messageClosed);

        // The keys must come up before the next press counts as new; that press then finds only
        // the message box open.
        rig.Frame(s =>
        {
            foreach (var k in keys) s.KeyUp(k);
        });
        rig.Press(keys[0]);
        Assert.Equal((1, 1), (panelClosed, messageClosed));
        Assert.False(Message.IsOpen);
    }

    [Fact]
    public void EnterIsReportedToOneCallerPerFrameAndNotWhileHeld()
    {
        // An empty scene has no panel or box that could take the press before the test asks for
        // it.
        using var rig = new ServicesRig(_ => { });
        var seen = new List<bool>();
        rig.Frame(s => s.KeyDown(KeyCode.Return));
        seen.Add(GetEnterKey.Pressed());
        // Asked again in the same frame, the press is already spent, so this gives false; after
        // the next frame it is false because the key is merely held.
        seen.Add(GetEnterKey.Pressed());
        rig.Frame();
        seen.Add(GetEnterKey.Pressed());
        Assert.Equal(new[] { true, false, false }, seen);
    }

    /// <summary>
    /// Without focus the panel would take Enter first, as the test with both boxes open shows. With
    /// OK focused, the key works that button, and the same press must not reach the panel too.
    /// </summary>
    [Fact]
    public void OkWithTabFocusAndEnterClosesOnlyTheMessageBox()
    {
        using var rig = new ServicesRig(ServicesRig.Standard);
        var panelClosed = 0;
        DifficultyPanel.ShowPanel(() => panelClosed++);
        Message.ShowMessage("On top", null);
        rig.Press(KeyCode.Tab);
        Assert.Equal(ServicesKit.OkButtonName, (UiSystem.For(rig.Engine).Focused)?.SceneObject.Name);

        rig.Press(KeyCode.Return);
        Assert.False(Message.IsOpen);
        Assert.True(DifficultyPanel.IsOpen);
        Assert.Equal(0, panelClosed);
    }

    [Fact]
    public void CallbackThatOpensTheNextMessageKeepsItOpenWithItsOwnCallback()
    {
        using var rig = new ServicesRig(ServicesRig.Standard);
        var order = new List<string>();
        Message.ShowMessage("First", () =>
        {
            order.Add("first closed");
            // Shown from inside the first message's callback, so the close in progress must not
            // wipe the new text and callback or bring the HUD back.
            Message.ShowMessage("Second", () => order.Add("second closed"));
        });
        Assert.False(rig.HudShown);

        rig.Tap(ServicesKit.OkButtonName);
        Assert.Equal(new[] { "first closed" }, order);
        Assert.True(Message.IsOpen);
        Assert.Equal("Second", ServicesRig.MessageText);
        Assert.False(rig.HudShown);

        rig.Tap(ServicesKit.OkButtonName);
        Assert.Equal(new[] { "first closed", "second closed" }, order);
        Assert.False(Message.IsOpen);
        Assert.Equal("", ServicesRig.MessageText);
        Assert.True(rig.HudShown);

        // The callback ran once and was cleared: closing again runs nothing.
        Message.HideMessage();
        // Still two entries: hiding a box that is already closed must not repeat the last
        // callback.
        Assert.Equal(2, order.Count);
    }

    [Fact]
    public void TheBoxBlocksTapsOnTheHudBehindIt()
    {
        var hudTaps = 0;
        using var rig = new ServicesRig(r =>
        {
            ServicesRig.Standard(r);
            // The button fills the whole HUD, so a tap in the corner would reach it if nothing lay
            // in front.
            UiBuilder.Button(r.Hud!, "Behind", UiRect.Fill(), () => hudTaps++, "Behind");
        });
        Message.ShowMessage("Modal", null);
        // The box hides the HUD; show it again so only the box's shade stands between the tap and the button.
        rig.Hud!.Enabled = true;
        // Presses and releases at (5, 5) in one frame, a point far from the centre of the screen,
        // so the tap tests the shade and not the OK button.
        void TapCorner() => rig.Frame(s =>
        {
            s.PointerDown(5, 5);
            s.PointerUp(5, 5);
        });
        TapCorner();
        Assert.Equal(0, hudTaps);
        Assert.True(Message.IsOpen);

        Message.HideMessage();
        // The same tap now counts, which proves that the button was live all along and that the
        // open box was what stopped it.
        TapCorner();
        Assert.Equal(1, hudTaps);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void MessageListShowsTextsInOrderThenRunsTheFinalCallbackOnce(bool withCallback)
    {
        using var rig = new ServicesRig(ServicesRig.Standard);
        var shown = new List<string>();
        var finals = 0;
        string[] texts = { "one", "two", "three" };
        // The two overloads must show the same sequence; only the first has a final action to run.
        if (withCallback) Message.ShowMessages(() => finals++, texts);
        else Message.ShowMessages(texts);

        for (var i = 0; i < 3; i++)
        {
            Assert.True(Message.IsOpen);
            shown.Add(ServicesRig.MessageText);
            // Checked before each Enter, so the final callback may run only after the third
            // message is closed, not when it appears.
            Assert.Equal(0, finals);
            rig.Press(KeyCode.Return);
        }
        Assert.Equal(texts, shown);
        Assert.False(Message.IsOpen);
        Assert.Equal(withCallback ? 1 : 0, finals);
        // One more Enter with the box closed must neither show anything nor run the final callback
        // again.
        rig.Press(KeyCode.Return);
        Assert.Equal(withCallback ? 1 : 0, finals);
    }

    [Fact]
    public void EmptyMessageListRunsItsCallbackAtOnceWithoutShowing()
    {
        using var rig = new ServicesRig(ServicesRig.Standard);
        var finals = 0;
        // No frame is run afterwards, so the callback must be called within ShowMessages itself; a
        // caller waiting for it is not left hanging by an empty list.
        Message.ShowMessages(() => finals++, Array.Empty<string>());
        Assert.Equal(1, finals);
        Assert.False(Message.IsOpen);
        Assert.True(rig.Logs.Contains("Message.ShowMessages called without messages"));
    }

    // A 2 s time-out closes in the first frame at which the summed frame times reach 2 s.
    [Theory]
    [InlineData(0.1f, 20)]
    [InlineData(0.25f, 8)]
    [InlineData(0.2f, 10)]
    [InlineData(1f / 60f, 120)]
    public void TimeoutClosesInTheFirstFrameThatReachesIt(float dt, int closingFrame)
    {
        using var rig = new ServicesRig(ServicesRig.Standard);
        var closed = 0;
        Message.ShowMessageWithTimeout("Soon gone", 2f, () => closed++);
        // Runs one frame fewer than needed: with 0.25 s, seven frames make 1.75 s and the eighth
        // reaches 2 s. That step sums exactly, while 0.1, 0.2 and 1/60 are rounded as floats, so
        // those cases also pin the timer against small summing errors.
        for (var frame = 1; frame < closingFrame; frame++) rig.Frame(dt: dt);
        Assert.True(Message.IsOpen, "still open one frame before the time-out");
        Assert.Equal(0, closed);
        rig.Frame(dt: dt);
        Assert.False(Message.IsOpen);
        Assert.Equal(1, closed);
        Assert.True(rig.HudShown);
    }

    [Fact]
    public void TimeoutOfAMessageClosedEarlyDoesNotCloseTheNextOne()
    {
        using var rig = new ServicesRig(ServicesRig.Standard);
        Message.ShowMessageWithTimeout("Timed", 1f, null);
        rig.Frame(dt: 0.25f);
        rig.Tap(ServicesKit.OkButtonName);
        Message.ShowMessage("Stays until OK", null);
        // Eight frames of 0.25 s make 2 s, well past the 0.75 s that the first message had left
        // when OK closed it, so a leftover timer would show here.
        for (var i = 0; i < 8; i++) rig.Frame(dt: 0.25f);
        Assert.True(Message.IsOpen);
        Assert.Equal("Stays until OK", ServicesRig.MessageText);
    }

    [Fact]
    public void WithoutALiveBoxNothingIsShownAndNothingThrows()
    {
        // Builds and disposes a full scene first, so any static reference to a message box belongs
        // to a scene that is gone.
        using (new ServicesRig(ServicesRig.Standard))
        {
        }
        using var rig = new ServicesRig(_ => { });
        var ran = 0;
        Message.ShowMessage("nobody", () => ran++);
        Message.ShowMessages(() => ran++, new[] { "a" });
        Message.HideMessage();
        Assert.False(Message.IsOpen);
        // A message that could not be shown does not run its callback, unlike an empty list, whose
        // callback runs at once.
        Assert.Equal(0, ran);
    }
}
