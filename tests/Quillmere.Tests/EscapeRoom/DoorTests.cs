/*
 * Plays the escape room through EscapeRig on the room that MiniRoom.Start builds: taps move the
 * character, and the tests watch the door, the speech panel and the manager's progress number. A
 * door conversation runs in a fixed order: the character bumps the door and is locked, speeches
 * are closed one by one with the Continue button, and then the character is moved, released, or
 * the game ends. BumpDoor and CloseSpeech wrap those steps and wait for the panel and its button.
 * Panel timing is tested by driving the panel directly.
 */
using System.Numerics;

using Quillmere.Games.EscapeRoom;
using Quillmere.Platform.Core;

using Speech = Quillmere.Games.EscapeRoom.ER_RoomDoor.Speech;

namespace Quillmere.Tests.EscapeRoom;

/// <summary>The door rule, door conversations, reading objects and the panel's timing, on the hand-made room.</summary>
[Collection(EngineCollection.Name)]
public sealed class DoorTests
{
    private static ER_RoomDoor Door(EscapeRig rig) => rig.Engine.Find("Door")!.GetComponent<ER_RoomDoor>()!;

    /// <summary>
    /// The tap lands beyond the door, so the character walks into it. Four seconds is the limit for
    /// the walk, and the test fails if no panel appears by then.
    /// </summary>
    private static void BumpDoor(EscapeRig rig)
    {
        rig.TapWorld(new Vector2(0f, -0.9f));
        Assert.True(rig.Until(() => rig.PanelShown, 4f), "the door did not speak");
    }

    private static void CloseSpeech(EscapeRig rig)
    {
        // The button comes only after the lines have been shown, 2.5 seconds each, so tapping at
        // once would miss it.
        Assert.True(rig.Until(() => rig.Visible("Continue"), 5f), "no button to close the speech");
        rig.Tap("Continue");
    }

    /// <summary>
    /// Bits 0 and 2 make 1 + 4 = 5, but the door compares sizes, not bits: 6 lacks bit 0 and 8 has
    /// neither bit, yet both open it.
    /// </summary>
    [Theory]
    [InlineData(5, true)]
    [InlineData(6, true)]
    [InlineData(8, true)]
    [InlineData(4, false)]
    [InlineData(3, false)]
    public void ADoorNeedingZeroAndTwoOpensOnProgressAtLeastFive(int progress, bool opens)
    {
        using var rig = MiniRoom.Start();
        // Progress is set before the bump, because the door picks its speeches from it.
        rig.Manager.progressBit = progress;
        BumpDoor(rig);
        var door = Door(rig);
        Assert.Equal(4, door.checkpoint);
        Assert.Equal(progress, door.progress);
        Assert.True(rig.Player!.LockedMovement);
        Assert.Equal(opens ? "Allow" : "Deny", rig.Panel.Talker);
        while (rig.PanelShown) CloseSpeech(rig);
        // (5,5) is where this door sends the character, and every case must end with the character
        // unlocked, whether let through or not.
        Assert.Equal(opens, rig.PlayerAt == new Vector2(5, 5));
        Assert.False(rig.Player.LockedMovement);
    }

    [Fact]
    public void TheSecondSpeechFollowsWithinHalfASecondAndOnlyThenTheCharacterGoesThrough()
    {
        using var rig = MiniRoom.Start();
        rig.Manager.progressBit = 5;
        BumpDoor(rig);
        // This closes the first of two speeches; the character must not move yet.
        CloseSpeech(rig);
        Assert.NotEqual(new Vector2(5, 5), rig.PlayerAt);
        Assert.True(rig.Until(() => rig.Panel.Talker == "user", 0.5f));
        Assert.Equal("Tamsin", rig.Panel.userPanel!.Text);
        // SequenceDone is already true while the last speech is still on screen, so it does not
        // mean the character has gone through. Closing that speech is what moves it.
        Assert.True(Door(rig).SequenceDone);
        Assert.NotEqual(new Vector2(5, 5), rig.PlayerAt);
        CloseSpeech(rig);
        Assert.Equal(new Vector2(5, 5), rig.PlayerAt);
        Assert.False(rig.PanelShown);
        // It stands in the new room until the next tap.
        rig.Seconds(1f);
        Assert.Equal(new Vector2(5, 5), rig.PlayerAt);
    }

    [Fact]
    public void ADenialOnlyUnlocksTheCharacterWhoStaysUntilTheNextTap()
    {
        using var rig = MiniRoom.Start();
        // Progress is left as the room starts it, which is too low for the door.
        BumpDoor(rig);
        var at = rig.PlayerAt;
        CloseSpeech(rig);
        Assert.False(rig.PanelShown);
        Assert.False(rig.Player!.LockedMovement);
        rig.Seconds(1f);
        Assert.Equal(at, rig.PlayerAt);
        // A tap back into the room shows that movement really works again and that the character
        // was not merely reported as unlocked.
        rig.TapWorld(new Vector2(0f, 0.2f));
        rig.Seconds(0.5f);
        Assert.True(rig.PlayerAt.Y > at.Y);
    }

    [Fact]
    public void TheFinalDoorEndsTheGameAfterItsLastSpeech()
    {
        // The capture starts before the room so that it holds everything logged during the game.
        using var log = Log.Capture();
        using var rig = MiniRoom.Start();
        var door = Door(rig);
        door.finalDoor = true;
        rig.Manager.progressBit = 5;
        BumpDoor(rig);
        CloseSpeech(rig);
        Assert.DoesNotContain("Leaving the Escape Room for the pages", log.Texts);
        rig.Until(() => rig.Panel.Talker == "user", 0.5f);
        CloseSpeech(rig);
        Assert.Contains("Leaving the Escape Room for the pages", log.Texts);
        // The final door ends the game in place of the usual move to (5,5).
        Assert.NotEqual(new Vector2(5, 5), rig.PlayerAt);
    }

    [Fact]
    public void ADoorWithNothingToSayOnlyLetsTheCharacterGo()
    {
        using var rig = MiniRoom.Start();
        Door(rig).denySequence = new List<Speech>();
        // BumpDoor is not used here because it fails when no panel opens, which is the very
        // outcome expected.
        rig.TapWorld(new Vector2(0f, -0.9f));
        rig.Seconds(2f);
        Assert.False(rig.PanelShown);
        Assert.False(rig.Player!.LockedMovement);
        // The tap was at -0.9, so stopping in this range shows that the door still blocked the
        // way.
        Assert.InRange(rig.PlayerAt.Y, -0.6f, -0.3f);
    }

    [Fact]
    public void ObjectsAreReadOnceAndTwoSharingAnIndexClearItsBit()
    {
        using var rig = MiniRoom.Start();
        rig.TapWorld(new Vector2(-0.8f, 0.4f));
        Assert.True(rig.Until(() => rig.PanelShown, 4f));
        Assert.True(rig.Player!.LockedMovement);
        CloseSpeech(rig);
        // The first object flips bit 1, giving 2.
        Assert.Equal(0b10, rig.Manager.GetProgress());
        Assert.False(rig.Player.LockedMovement);

        // Back and forth over the same object: nothing more is read.
        rig.TapWorld(new Vector2(-0.4f, 0.4f));
        rig.Seconds(1.5f);
        rig.TapWorld(new Vector2(-0.8f, 0.4f));
        rig.Seconds(1.5f);
        Assert.False(rig.PanelShown);
        Assert.Equal(0b10, rig.Manager.GetProgress());

        rig.TapWorld(new Vector2(-0.8f, -0.4f));
        Assert.True(rig.Until(() => rig.PanelShown, 4f));
        CloseSpeech(rig);
        // The second object shares that index and flips the same bit back, so 2 becomes 0. Setting
        // the bit with an OR would have left 2.
        Assert.Equal(0, rig.Manager.GetProgress());
    }

    [Fact]
    public void ThreeLinesShowAtZeroTwoAndAHalfAndFiveAndTheButtonsAtSevenAndAHalf()
    {
        using var rig = MiniRoom.Start();
        var panel = rig.Panel;
        // The panel is switched on and given its lines before StartInteraction, which shows the
        // first one at once.
        panel.SceneObject.SetActive(true);
        panel.SetText(new List<string> { "one", "two", "three" });
        var start = rig.Engine.Time.Elapsed;
        panel.StartInteraction();
        var seen = new List<(string Text, double At)> { (panel.textPanel!.Text, 0) };
        double? buttons = null;
        // The limit of 540 frames, nine seconds at 60 a second, ends the loop if the buttons never
        // come.
        for (var i = 0; i < 9 * 60 && buttons == null; i++)
        {
            rig.Frames(1);
            var t = rig.Engine.Time.Elapsed - start;
            if (panel.textPanel.Text != seen[^1].Text) seen.Add((panel.textPanel.Text, t));
            if (rig.Visible("Continue")) buttons = t;
        }
        Assert.Equal(new[] { "one", "two", "three" }, seen.Select(s => s.Text));
        Assert.Equal(0, seen[0].At);
        // A change is noticed only at a frame's end, so it may come up to one frame late; the half
        // frame more allows for rounding.
        Assert.InRange(seen[1].At, 2.5, 2.5 + 1.5 / 60);
        Assert.InRange(seen[2].At, 5.0, 5.0 + 1.5 / 60);
        Assert.NotNull(buttons);
        Assert.InRange(buttons!.Value, 7.5, 7.5 + 1.5 / 60);
        // Once the buttons show, the index is back at 0 and talking is off, leaving the panel
        // ready for another conversation.
        Assert.Equal(0, panel.textIndex);
        Assert.False(panel.talking);
    }

    [Fact]
    public void NoLinesGoStraightToTheButtons()
    {
        using var rig = MiniRoom.Start();
        var panel = rig.Panel;
        panel.SceneObject.SetActive(true);
        panel.SetText(new List<string>());
        panel.StartInteraction();
        // With an empty list there is no 2.5-second wait, so one frame is enough for the button.
        rig.Frames(1);
        Assert.True(rig.Visible("Continue"));
        Assert.Equal("", panel.textPanel!.Text);
    }

    [Fact]
    public void OnlyTheTemplateNamedTamsinIsMadeWithItsBodyAndLayer()
    {
        using var rig = MiniRoom.Start();
        var player = rig.Engine.FindAllWithTag("Player");
        // Assert.Single also fails if a second template was made with the Player tag.
        Assert.Equal("Tamsin", Assert.Single(player).Name);
        var box = player[0].GetComponent<Quillmere.Platform.Physics.BoxCollider2D>()!;
        Assert.Equal(new Vector2(0.133f, 0.11f), box.Size);
        Assert.Equal(new Vector2(-0.0025f, -0.0851f), box.Offset);
        var body = player[0].GetComponent<Quillmere.Platform.Physics.Rigidbody2D>()!;
        // Without gravity and rotation the body stays where walking leaves it and does not tip
        // over on contact.
        Assert.Equal(0f, body.GravityScale);
        Assert.True(body.FreezeRotation);
        var sprite = player[0].GetComponent<Quillmere.Platform.Render.SpriteRenderer>()!;
        Assert.Equal("First Floor", sprite.SortingLayerName);
        Assert.Equal(7, sprite.SortingOrder);
    }
}
