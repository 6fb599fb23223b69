/*
 * Runs the real scene in two ways. The first two tests play it with keys and taps and watch which
 * buttons are visible and whether the character is locked. The last one plays nothing: it reads
 * the doors and clues from the built scene and compares each door's checkpoint with every progress
 * value possible before it, so a change to the rooms, clue indexes or needed items is checked in
 * full.
 */
using System.Numerics;

using Quillmere.Games.EscapeRoom;
using Quillmere.Platform.Input;
using Quillmere.Scenes;

namespace Quillmere.Tests.EscapeRoom;

/// <summary>The real scene: its screens and keys, and a progress design in which no door opens by accident.</summary>
[Collection(EngineCollection.Name)]
public sealed class SceneTests
{
    [Fact]
    public void TheInstructionsComeFirstAndTheKeyboardOrGamepadStartsTheGame()
    {
        using var rig = new EscapeRig();
        Assert.True(rig.Visible("Start"));
        Assert.False(rig.Visible("Help"));
        Assert.Null(rig.Player);
        rig.Press(KeyCode.GamepadA);
        Assert.False(rig.Visible("Start"));
        Assert.True(rig.Visible("Help"));
        Assert.Equal("Tamsin", rig.Player!.Name);
        rig.Press(KeyCode.GamepadY);
        Assert.True(rig.Visible("Keep exploring"));
        Assert.True(rig.Player.LockedMovement);
        rig.Press(KeyCode.GamepadB);
        Assert.False(rig.Visible("Keep exploring"));
        Assert.False(rig.Player.LockedMovement);
    }

    [Fact]
    public void WhileADoorSpeaksTheHelpPanelCannotOpen()
    {
        using var rig = new EscapeRig();
        rig.Tap("Start");
        var bot = new EscapeBot(rig);
        bot.WalkTo(new Vector2(0.7f, 0.8f));
        Assert.True(rig.PanelShown);
        // Tries both ways to the help panel, the gamepad key and the button, while the
        // conversation is open.
        rig.Press(KeyCode.GamepadY);
        rig.Tap("Help");
        Assert.False(rig.Visible("Keep exploring"));
        Assert.True(rig.Player!.LockedMovement);
    }

    [Fact]
    public void EveryDoorOpensOnlyWhenEverythingReachableBeforeItWasRead()
    {
        using var rig = new EscapeRig();
        var items = rig.Engine.FindComponents<ER_Interactable>();
        Assert.Equal(EscapeRoomScene.Clues, items.Count);
        // Each clue needs an index of its own, because the index picks its bit in the progress
        // number.
        Assert.Equal(items.Count, items.Select(i => i.collectibleIndex).Distinct().Count());
        // Climbs from the object through its parents to the nearest one named like a room and
        // gives that room's index, or -1 outside all rooms; -1 would count as reachable before
        // every door.
        static int RoomOf(Quillmere.Platform.Core.Component c)
        {
            for (var o = c.SceneObject; o != null; o = o.Parent)
            {
                var i = Array.FindIndex(EscapeRoomScene.Rooms, r => r.Name == o.Name);
                if (i >= 0) return i;
            }
            return -1;
        }
        // Sorted by room so that k below is both the door's place in the list and its room's
        // index.
        var doors = rig.Engine.FindComponents<ER_RoomDoor>().OrderBy(d => RoomOf(d)).ToList();
        Assert.Equal(EscapeRoomScene.Rooms.Length, doors.Count);
        Assert.True(doors[^1].finalDoor);
        Assert.All(doors.SkipLast(1), d => Assert.False(d.finalDoor));
        for (var k = 0; k < doors.Count; k++)
        {
            // Clues add up from room to room: door k counts those of its own room and of all
            // earlier ones.
            var reachable = items.Where(i => RoomOf(i) <= k).Select(i => i.collectibleIndex).ToList();
            var checkpoint = doors[k].CalculateCheckpoint();
            // Every set of objects that can have been read before this door: it opens for the full set only.
            for (var set = 0; set < 1 << reachable.Count; set++)
            {
                var progress = 0;
                for (var b = 0; b < reachable.Count; b++)
                    if ((set >> b & 1) == 1) progress |= 1 << reachable[b];
                // For clues 0 and 1 the progress can be 0, 1, 2 or 3 and only 3 may open, so the
                // checkpoint has to be exactly 2.
                Assert.Equal(set == (1 << reachable.Count) - 1, checkpoint < progress);
            }
            Assert.NotEmpty(doors[k].denySequence);
            Assert.NotEmpty(doors[k].allowSequence);
        }
    }
}
