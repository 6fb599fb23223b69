/*
 * Gives the four doors their dialogue, each with one conversation for refusing the player and one
 * for letting the player through. WriteConversations builds both as Speech arrays and passes them
 * to Say, which stores them on the door as lists. Doors and names are paired by array index alone,
 * so DoorNames and the array passed in must keep the same order.
 */
using Quillmere.Games.EscapeRoom;

using Speech = Quillmere.Games.EscapeRoom.ER_RoomDoor.Speech;

namespace Quillmere.Scenes;

/// <summary>What the doors of "EscapeRoom" say, and what Tamsin answers.</summary>
public static partial class EscapeRoomScene
{
    /// <summary>
    /// Taken from ER_TextPanel's own constant, so the player's speeches carry exactly the speaker
    /// name that the panel defines.
    /// </summary>
    public const string Player = ER_TextPanel.UserSpeaker;

    /// <summary>The speaking doors' names, in room order.</summary>
    public static readonly string[] DoorNames = { "Storeroom Door", "Keeper of the Stairs", "Gallery Door", "Sun Door" };

    /// <summary>
    /// Needs at least four non-null doors, since it indexes 0 to 3 directly; a shorter array throws
    /// after the earlier doors have been filled. The deny speeches repeat the pattern without its
    /// next number, and only the allow speeches spell out 19, 80, 25 and 13, so changing a riddle
    /// means editing both.
    /// </summary>
    private static void WriteConversations(ER_RoomDoor[] doors)
    {
        Say(doors[0],
            deny: new[]
            {
                new Speech(DoorNames[0], "Who dares enter the palace storerooms?", "Answer my riddle: 3, 7, 11, 15... what comes next?"),
                new Speech(Player, "Hmm... I don't know yet.", "The carvings and scrolls in this room must hold the answer."),
            },
            allow: new[]
            {
                new Speech(DoorNames[0], "Answer my riddle: 3, 7, 11, 15... what comes next?"),
                new Speech(Player, "It adds 4 every time. 15 and 4 make 19!"),
                new Speech(DoorNames[0], "Nineteen! Correct. Pass, clever traveller."),
            });
        Say(doors[1],
            deny: new[]
            {
                new Speech(DoorNames[1], "None climb my stairs without my number.", "5, 10, 20, 40... and then?"),
                new Speech(Player, "I need another clue. Something in this hall must be hiding one."),
            },
            allow: new[]
            {
                new Speech(DoorNames[1], "5, 10, 20, 40... and then?"),
                new Speech(Player, "Each number doubles. Twice 40 is 80!"),
                new Speech(DoorNames[1], "Eighty. Climb, then, and mind the steps."),
            });
        Say(doors[2],
            deny: new[]
            {
                new Speech(DoorNames[2], "Squares are my favourite shapes.", "1, 4, 9, 16... which square comes next?"),
                new Speech(Player, "I have not read everything in the gallery yet."),
            },
            allow: new[]
            {
                new Speech(DoorNames[2], "1, 4, 9, 16... which square comes next?"),
                new Speech(Player, "The gaps are 3, 5, 7, so the next gap is 9. 16 and 9 make 25!"),
                new Speech(DoorNames[2], "Five times five, twenty-five! Go on through."),
            });
        Say(doors[3],
            deny: new[]
            {
                new Speech(DoorNames[3], "Beyond me shines the great city.", "1, 1, 2, 3, 5, 8... what comes next?"),
                new Speech(Player, "I'd better read the codex and the scroll first."),
            },
            allow: new[]
            {
                new Speech(DoorNames[3], "1, 1, 2, 3, 5, 8... what comes next?"),
                new Speech(Player, "Each number is the two before it added up. 5 and 8 make 13!"),
                new Speech(DoorNames[3], "Thirteen! You have answered every riddle.", "Step into the sunshine of Tenochtitlan, explorer!"),
            });
    }

    /// <summary>
    /// Replaces both sequences outright, so a second call discards the first one's lines. ToList
    /// makes new lists, so later edits to a door's list leave the arrays here unchanged.
    /// </summary>
    private static void Say(ER_RoomDoor door, Speech[] deny, Speech[] allow)
    {
        door.denySequence = deny.ToList();
        door.allowSequence = allow.ToList();
    }
}
