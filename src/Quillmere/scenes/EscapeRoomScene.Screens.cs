/*
 * Builds the game's four canvases in code: the clue bar with its help button, the instructions,
 * the help panel and the dialogue box. BuildScreens runs the builders and hands the manager its
 * help and instructions objects, while Hud gives it the help button and the progress callback.
 * From then on the screens act through callbacks: buttons call manager or panel methods, and a
 * progress change redraws the clue icons. The dialogue panel is returned because BuildRooms needs
 * it for the doors and the readable objects.
 */
using System.Numerics;

using Quillmere.Games.EscapeRoom;
using Quillmere.Platform.Input;
using Quillmere.Platform.Render;
using Quillmere.Platform.Render.Art;
using Quillmere.Platform.UI;

namespace Quillmere.Scenes;

/// <summary>The screens of "EscapeRoom": the instructions with the start button, the clue counter and help button, the help panel and the dialogue panel.</summary>
public static partial class EscapeRoomScene
{
    /// <summary>
    /// Has to match the readable objects in BuildRooms, which use indexes 0 to 7, two in each of
    /// four rooms. Each index is one bit of the progress value, so an object with index 8 would get
    /// no icon and would not be counted.
    /// </summary>
    public const int Clues = 8;

    // Escape, F1 and the gamepad's Start and Back belong to the app's own pause and settings boxes.
    private static readonly KeyCode[] GoKeys = { KeyCode.Return, KeyCode.KeypadEnter, KeyCode.Space, KeyCode.GamepadA };

    /// <summary>
    /// The help panel is switched off once built, and the dialogue panel switches itself off, but
    /// the instructions stay active and so are what the player meets first.
    /// </summary>
    private static ER_TextPanel BuildScreens(ER_GameManager m, ER_SoundBoard sounds)
    {
        Hud(m, sounds);
        var panel = DialoguePanel(sounds);
        m.help = HelpPanel(m).SceneObject;
        m.help.SetActive(false);
        m.instructions = Instructions(m).SceneObject;
        return panel;
    }

    private static void Hud(ER_GameManager m, ER_SoundBoard sounds)
    {
        var canvas = UiBuilder.Canvas("Game Screen", 5);
        // The width follows the clue count: 96 + 8 * 52 = 512. The last icon starts at 92 + 7 * 52
        // = 456 and ends at 504, leaving a margin of 8.
        var bar = UiBuilder.Panel(canvas, UiRect.TopLeft(20, 20, 96 + Clues * 52, 76), Palette.Night.WithAlpha(0.7f), "Clues");
        UiBuilder.Label(bar, "Clues", UiRect.TopLeft(12, 8, 80, 60), UiStyle.SmallSize, color: Palette.Cream, name: "Clues Title");
        var icons = new List<Image>();
        for (var i = 0; i < Clues; i++)
            icons.Add(UiBuilder.Child<Image>(bar, "Clue " + (i + 1), UiRect.TopLeft(92 + i * 52, 14, 48, 48), img =>
            {
                img.Sprite = EscapeArt.ClueIcon(false);
                img.BlocksPointer = false;
            }));
        var found = UiBuilder.Label(canvas, $"0 of {Clues} clues found", UiRect.TopLeft(24, 102, 420, 36), UiStyle.SmallSize, TextAlign.MiddleLeft, Palette.Cream, "Clues Found");
        found.Shadow = UiStyle.TextShadow;
        // Captured by the callback below, so it keeps the last progress value from one call to the
        // next.
        var before = 0;
        m.onProgress = bits =>
        {
            var count = 0;
            for (var i = 0; i < Clues; i++)
            {
                // The shift binds tighter than the mask, so this tests bit i. With bits = 5
                // (binary 101), icons 0 and 2 light up and the label reads "2 of 8 clues found".
                var has = (bits >> i & 1) == 1;
                if (has) count++;
                icons[i].Sprite = EscapeArt.ClueIcon(has);
            }
            found.Text = count == Clues ? "Every clue found!" : $"{count} of {Clues} clues found";
            // Plays only when a bit is set that was clear last time. Going from 1 to 5 leaves 5 &
            // ~1 = 4 and sounds; a repeated 5 leaves 0 and stays silent. The old value must be
            // replaced after this test, not before it.
            if ((bits & ~before) != 0) sounds.Play(EscapeSounds.Clue, 0.7f);
            before = bits;
        };
        var help = UiBuilder.Button(canvas, "Help", UiRect.At(new Vector2(1, 0), -110, 20, 150, UiStyle.ButtonHeight), m.ShowHelpPanel, "Help");
        // Left of the app's settings gear in the top right corner.
        help.Shortcuts.AddRange(new[] { KeyCode.H, KeyCode.GamepadY });
        m.helpButton = help;
        help.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Lays a dimming blocker over the canvas and returns the panel, which callers use as the
    /// parent, so their centred positions count from the middle of the card.
    /// </summary>
    private static Image Card(Canvas canvas, float width, float height)
    {
        UiBuilder.Blocker(canvas, Palette.Night.WithAlpha(0.75f));
        return UiBuilder.Panel(canvas, UiRect.Centered(0, 0, width, height));
    }

    private static Canvas Instructions(ER_GameManager m)
    {
        var canvas = UiBuilder.Canvas("Instructions", 10);
        var card = Card(canvas, 900, 560);
        UiBuilder.Label(card, "The Speaking Doors", UiRect.Centered(0, -225, 800, 60), UiStyle.TitleSize, name: "Title");
        UiBuilder.Child<Image>(card, "Tamsin", UiRect.Centered(-330, -60, 170, 170), i =>
        {
            i.Sprite = EscapeArt.Explorer(false, Facing.Down, 0);
            i.BlocksPointer = false;
        });
        UiBuilder.Child<Image>(card, "Door Picture", UiRect.Centered(330, -60, 150, 175), i =>
        {
            i.Sprite = EscapeArt.Door(Palette.Teal);
            i.BlocksPointer = false;
        });
        UiBuilder.Label(card,
            "Tamsin is locked in the palace storerooms! Tap or click where she should walk, or use the arrow keys.\n\n" +
            "Read the carvings, scrolls and tablets: they hold number patterns. Then walk up to a door. " +
            "It will ask for the next number, and once you have read everything in its room, Tamsin will know the answer.",
            UiRect.Centered(0, -40, 460, 300), UiStyle.SmallSize, name: "Text");
        // The layout is tight: the text above runs from -190 to 110, this button from 114 to 186,
        // and the next from 204 to 256, inside a card that ends at 280.
        var start = UiBuilder.Button(card, "Start", UiRect.Centered(0, 150, 300, 72), m.StartGame, "Start");
        start.Shortcuts.AddRange(GoKeys);
        var back = UiBuilder.Button(card, "Back to the story", UiRect.Centered(0, 230, 300, 52), m.FinishGame, "Back to the story");
        back.Color = UiStyle.Muted;
        return canvas;
    }

    private static Canvas HelpPanel(ER_GameManager m)
    {
        var canvas = UiBuilder.Canvas("Help Panel", 12);
        var card = Card(canvas, 820, 500);
        UiBuilder.Label(card, "How to escape", UiRect.Centered(0, -190, 740, 60), UiStyle.TitleSize, name: "Title");
        UiBuilder.Label(card,
            "Tap or click the floor to walk there (arrow keys, WASD or a gamepad stick work too).\n\n" +
            "Walk onto things that sparkle to read them. The scrolls at the top left show the clues you have found.\n\n" +
            "Walk up to a door to hear its riddle. Read everything in a room before you answer!",
            UiRect.Centered(0, -20, 720, 250), UiStyle.SmallSize, name: "Text");
        var close = UiBuilder.Button(card, "Keep exploring", UiRect.Centered(-170, 175, 300, UiStyle.ButtonHeight), m.HideHelpPanel, "Keep exploring");
        // H also opens this panel through the help button in Hud, so the same key opens and closes
        // it; change the two lists together.
        close.Shortcuts.AddRange(new[] { KeyCode.H, KeyCode.Return, KeyCode.KeypadEnter, KeyCode.Space, KeyCode.GamepadA, KeyCode.GamepadB });
        var back = UiBuilder.Button(card, "Back to the story", UiRect.Centered(170, 175, 300, UiStyle.ButtonHeight), m.FinishGame, "Back to the story");
        back.Color = UiStyle.Muted;
        return canvas;
    }

    private static ER_TextPanel DialoguePanel(ER_SoundBoard sounds)
    {
        var canvas = UiBuilder.Canvas("Dialogue", 8);
        // While someone speaks, nothing else on screen takes a press (the help button included).
        UiBuilder.Blocker(canvas, Color.Clear);
        var box = UiBuilder.Panel(canvas, UiRect.At(new Vector2(0.5f, 1), 0, -24, 1060, 220), UiStyle.Paper, "Dialogue Box");
        var portrait = UiBuilder.Child<Image>(box, "Portrait", UiRect.TopLeft(24, 30, 160, 160), i => i.BlocksPointer = false);
        // Starting at -26 with a height of 52, the plate sits half above the top edge of the box.
        var plate = UiBuilder.Panel(box, UiRect.TopLeft(200, -26, 340, 52), Palette.Terracotta, "Name Plate");
        var name = UiBuilder.Label(plate, "", UiRect.Fill(6), UiStyle.SmallSize, color: Palette.Cream, name: "Speaker");
        name.Bold = true;
        var line = UiBuilder.Label(box, "", UiRect.TopLeft(206, 40, 820, 110), UiStyle.BodySize, TextAlign.MiddleLeft, name: "Line");
        // No handler yet, because the panel this button must hide does not exist until the
        // component is added below.
        var ok = UiBuilder.Button(box, "OK", UiRect.At(new Vector2(1, 1), -24, -18, 180, 56), null, "Continue");
        ok.Shortcuts.AddRange(GoKeys);
        ok.SceneObject.SetActive(false);
        var panel = canvas.SceneObject.AddComponent<ER_TextPanel>(t =>
        {
            t.userPanel = name;
            t.textPanel = line;
            t.buttons = new List<Button> { ok };
            t.namePlate = plate.SceneObject;
            t.portrait = portrait;
            t.portraits[ER_TextPanel.UserSpeaker] = EscapeArt.Explorer(false, Facing.Down, 0);
            // Names and trims are paired by position, so DoorNames must not be longer than
            // DoorTrims. The last door gets the gold picture, as it does in Door.
            for (var i = 0; i < DoorNames.Length; i++) t.portraits[DoorNames[i]] = EscapeArt.Door(DoorTrims[i], gold: i == DoorNames.Length - 1);
            // These keys repeat the titles given to Readable in BuildRooms, so a new or renamed
            // title needs a change here too. Six titles cover eight objects, since "Carving" and
            // "Stone tablet" are each used twice; both carvings therefore share the picture
            // Inscription(0).
            foreach (var title in new[] { "Carving", "Scroll", "Hidden scroll", "Merchant's scroll", "Stone tablet", "Painted codex" })
                t.portraits[title] = title switch
                {
                    "Carving" => EscapeArt.Inscription(0),
                    "Stone tablet" => EscapeArt.Tablet(),
                    "Painted codex" => EscapeArt.Codex(),
                    _ => EscapeArt.Scroll(),
                };
            t.onLine = () => sounds.Play(EscapeSounds.Line, 0.5f);
        });
        ok.OnClick.AddListener(panel.HidePanel);
        canvas.SceneObject.SetActive(false);
        return panel;
    }
}
