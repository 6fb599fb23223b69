/*
 * Builds the UI canvases of the dungeon game and wires their buttons to the canvas manager and the
 * room templates. BuildScreens makes each canvas through a builder method, stores its scene object
 * in a field of RMCanvasManager, then switches off all but the hero choice. The buttons lead from
 * the hero choice to the difficulty, where picking a level also starts room generation, and
 * through the instruction pages to spawning the hero. GameScreen also fills the manager's heart,
 * hint and touch fields and gives the heroes their stick, so the manager and both heroes must
 * exist first.
 */
using System.Numerics;

using Quillmere.Games.RandomDungeon;
using Quillmere.Platform.Core;
using Quillmere.Platform.Input;
using Quillmere.Platform.Render;
using Quillmere.Platform.Render.Art;
using Quillmere.Platform.UI;

namespace Quillmere.Scenes;

/// <summary>The screens of "RandomMaze": character choice, difficulty, two instruction pages, the game screen and game over.</summary>
public static partial class RandomDungeonScene
{
    /// <summary>The difficulty strings, in the order of their buttons.</summary>
    public static readonly string[] Difficulties = { "easy", "medium", "hard" };

    /// <summary>
    /// Must run before Build reads gameCanvas for the camera framing, because that field is filled
    /// here.
    /// </summary>
    private static void BuildScreens(RMCanvasManager m, RMRoomTemplates templates, RMPlayerController[] heroes)
    {
        m.playerSelectCanvas = PlayerSelect(m).SceneObject;
        m.difficultyCanvas = DifficultyScreen(m, templates).SceneObject;
        m.instructionsCanvas1 = Page("Instructions 1", "Find the golden key",
            "Somewhere in this dungeon a golden key is hidden. It opens the iron grate over the stairs in the first room. " +
            "Every new room you enter wakes its slimes: clear them all before you can walk on.",
            "Next", m.nextInstructions).SceneObject;
        // The text repeats facts set in GameScreen: three heart icons, and M as the shortcut of
        // the Map button. Change them together.
        m.instructionsCanvas2 = Page("Instructions 2", "How to play",
            "Walk with W A S D (or a gamepad's stick, or the stick on a touch screen). Shoot with the arrow keys " +
            "(or the gamepad's buttons, or the arrow buttons on a touch screen). " +
            "A slime that touches you takes a heart; you have three. Press M or Map to see the whole dungeon.",
            "Start", m.spawnPlayer).SceneObject;
        var game = GameScreen(m, heroes);
        m.gameCanvas = game.SceneObject;
        m.gameOverCanvas = GameOverScreen(m).SceneObject;
        m.victoryCanvas = VictoryScreen(m).SceneObject;
        // Canvases are built active and switched off once stored; the hero choice is left out of
        // this list, so it is the screen the scene opens with.
        m.victoryCanvas.SetActive(false);
        m.instructionsCanvas1.SetActive(false);
        m.instructionsCanvas2.SetActive(false);
        m.difficultyCanvas.SetActive(false);
        m.gameCanvas.SetActive(false);
        m.gameOverCanvas.SetActive(false);
    }

    /// <summary>
    /// Adds the dimming blocker before the panel, so the card comes after it in the canvas. Callers
    /// place their content relative to the card's centre with y growing downwards: in a card 520
    /// high, the top edge is at -260 and a title at -205 sits near it.
    /// </summary>
    private static Image Card(Canvas canvas, float width, float height)
    {
        UiBuilder.Blocker(canvas, Palette.Night.WithAlpha(0.72f));
        var card = UiBuilder.Panel(canvas, UiRect.Centered(0, 0, width, height));
        return card;
    }

    private static Canvas PlayerSelect(RMCanvasManager m)
    {
        var canvas = UiBuilder.Canvas("Player Select", 10);
        var card = Card(canvas, 760, 520);
        UiBuilder.Label(card, "Choose your hero", UiRect.Centered(0, -205, 680, 60), UiStyle.TitleSize, name: "Title");
        // The view gets its manager here, but its frames, portraits and caption only further down,
        // once those elements exist.
        var view = canvas.SceneObject.AddComponent<RMChoiceView>(v => v.canvasManager = m);
        (Image Frame, Image Portrait) Portrait(float x, bool girl)
        {
            // Frames are 220 wide and centred at -130 and 130, so they cover -240 to -20 and 20 to
            // 240, with a gap of 40 between them.
            var frame = UiBuilder.Panel(card, UiRect.Centered(x, -20, 220, 240), UiStyle.Paper, girl ? "Girl Frame" : "Boy Frame");
            var portrait = UiBuilder.Child<Image>(frame, "Portrait", UiRect.Centered(0, -10, 200, 200), i =>
            {
                i.Sprite = DungeonArt.Hero(girl, Facing.Down, 0);
                // Lets the pointer through to the frame, which the picture nearly fills.
                i.BlocksPointer = false;
            });
            UiBuilder.Label(frame, girl ? "Ivy" : "Rowan", UiRect.Centered(0, 95, 200, 36), UiStyle.SmallSize);
            return (frame, portrait);
        }
        (view.boyFrame, view.boyPortrait) = Portrait(-130, false);
        (view.girlFrame, view.girlPortrait) = Portrait(130, true);
        // Starts empty; the choice view holds the label, so the text can follow the chosen hero.
        view.caption = UiBuilder.Label(card, "", UiRect.Centered(0, 125, 680, 36), UiStyle.SmallSize, color: UiStyle.Muted, name: "Choice");
        UiBuilder.Button(card, "Switch hero", UiRect.Centered(-140, 200, 250, UiStyle.ButtonHeight), m.genderChange, "Switch Hero");
        UiBuilder.Button(card, "Next", UiRect.Centered(140, 200, 250, UiStyle.ButtonHeight), m.showDifficulty, "Next");
        return canvas;
    }

    private static Canvas DifficultyScreen(RMCanvasManager m, RMRoomTemplates templates)
    {
        var canvas = UiBuilder.Canvas("Difficulty", 10);
        var card = Card(canvas, 760, 470);
        UiBuilder.Label(card, "How brave are you?", UiRect.Centered(0, -180, 680, 60), UiStyle.TitleSize, name: "Title");
        // Matched to Difficulties by index, so both arrays need the same length and order.
        string[] blurbs = { "A few sleepy slimes", "More rooms, more slimes", "A deep dungeon full of fast slimes" };
        for (var i = 0; i < Difficulties.Length; i++)
        {
            // Declared inside the loop so that each button's handler captures its own level.
            // Capturing i instead would leave all handlers with its final value, 3, which is past
            // the end of the array.
            var level = Difficulties[i];
            // Gives rows at -80, 20 and 120; a fourth row at 220 would run over the bottom edge of
            // the card at 235.
            var y = -80 + i * 100;
            UiBuilder.Button(card, char.ToUpperInvariant(level[0]) + level[1..], UiRect.Centered(-170, y, 240, UiStyle.ButtonHeight), () =>
            {
                // The level is set before the rooms are spawned, because FillCatalogue leaves the
                // easy lists active until a choice is made. Spawning first would draw on the easy
                // rooms whatever button was pressed.
                templates.setDifficulty(level);
                templates.spawnRooms();
                m.showInstructions();
            }, level);
            UiBuilder.Label(card, blurbs[i], UiRect.Centered(130, y, 340, UiStyle.ButtonHeight), UiStyle.SmallSize, TextAlign.MiddleLeft, UiStyle.Muted);
        }
        return canvas;
    }

    /// <summary>
    /// Shared layout of both instruction pages; they differ only in their texts and in the action
    /// run by the button, whose caption also serves as its object name.
    /// </summary>
    private static Canvas Page(string name, string title, string text, string button, Action next)
    {
        var canvas = UiBuilder.Canvas(name, 10);
        var card = Card(canvas, 820, 470);
        UiBuilder.Label(card, title, UiRect.Centered(0, -170, 740, 60), UiStyle.TitleSize, name: "Title");
        UiBuilder.Label(card, text, UiRect.Centered(0, -10, 720, 230), UiStyle.BodySize, name: "Text");
        UiBuilder.Button(card, button, UiRect.Centered(0, 170, 280, UiStyle.ButtonHeight), next, button);
        return canvas;
    }

    /// <summary>
    /// The heads-up display: hearts and Map along the top, the key hints along the bottom, or the stick and
    /// fire buttons beside the room for touch; the room view is framed to leave all of them clear
    /// (<see cref="RMHudLayout"/>).
    /// </summary>
    private static Canvas GameScreen(RMCanvasManager m, RMPlayerController[] heroes)
    {
        // Build later takes the Canvas component of this screen and hands it to both camera
        // framings as their hud.
        var canvas = UiBuilder.Canvas("Game Screen", 5);
        var bar = UiBuilder.Panel(canvas, UiRect.TopLeft(20, 12, 230, 76), Palette.Night.WithAlpha(0.6f), "Hearts");
        // Icons start at 14, 84 and 154 and are 60 wide, so the last ends at 214 inside the 230
        // wide bar. They enter m.hearts from left to right.
        for (var i = 0; i < 3; i++)
        {
            var heart = UiBuilder.Child<Image>(bar, "Heart " + (i + 1), UiRect.TopLeft(14 + i * 70, 8, 60, 60), h =>
            {
                h.Sprite = DungeonArt.HeartIcon();
                h.BlocksPointer = false;
            });
            m.hearts.Add(heart.SceneObject);
        }
        // Anchored to the top right corner, so the negative x moves the button inwards.
        var map = UiBuilder.Button(canvas, "Map", UiRect.At(new Vector2(1, 0), -20, 18, 140, UiStyle.ButtonHeight), m.changeCamera, "Map");
        map.Shortcuts.Add(KeyCode.M);

        // Lifted by 6 and 12 lower than the hint band, which leaves 6 free both below and above
        // it.
        var hints = UiBuilder.Panel(canvas, UiRect.At(new Vector2(0.5f, 1), 0, -6, 940, RMHudLayout.HintBand - 12), Palette.Night.WithAlpha(0.6f), "Key Hints");
        hints.BlocksPointer = false;
        UiBuilder.Label(hints, "Walk  W A S D     Shoot  arrow keys     Map  M", UiRect.Fill(), UiStyle.SmallSize, color: UiStyle.AccentText, name: "Hint Text");
        m.keyHints = hints.SceneObject;

        var touch = UiBuilder.Panel(canvas, UiRect.Fill(), new Color(0f, 0f, 0f, 0f), "Touch Controls");
        // This invisible panel covers the whole canvas, so it must let the pointer through or it
        // would swallow presses meant for what lies under it, such as Map.
        touch.BlocksPointer = false;
        m.touchControls = touch.SceneObject;
        // The touch controls start hidden and the key hints shown; the manager holds both objects,
        // so it can swap them.
        m.touchControls.SetActive(false);
        var stick = UiBuilder.Joystick(touch, UiRect.At(new Vector2(0, 1), 40, -40, 220, 220));
        // Both heroes share one stick, so it works whichever of them is chosen.
        foreach (var hero in heroes) hero.joystick = stick;

        // Fire buttons in a diamond at the bottom right.
        Button Fire(string name, float x, float y, int turns)
        {
            var b = UiBuilder.Child<Button>(touch, name, UiRect.At(new Vector2(1, 1), x, y, 96, 96), btn =>
            {
                btn.Color = UiStyle.Accent.WithAlpha(0.85f);
                // Half of the 96 unit side, which makes the button round.
                btn.CornerRadius = 48;
            });
            UiBuilder.Child<Image>(b, "Arrow", UiRect.Centered(0, 0, 60, 60), i =>
            {
                // Counts quarter turns anticlockwise from an arrow pointing right: 0 is right, 1
                // up, 2 left and 3 down.
                i.Sprite = DungeonArt.Arrow(turns);
                i.BlocksPointer = false;
            });
            return b;
        }
        // Offsets run inwards from the bottom right corner. Around the middle at (-136, -136),
        // left and right lie 104 away and up and down 96, so the 96 wide buttons do not overlap.
        m.shootUpButton = Fire("Shoot Up", -136, -232, 1);
        m.shootLeftButton = Fire("Shoot Left", -240, -136, 2);
        m.shootRightButton = Fire("Shoot Right", -32, -136, 0);
        m.shootDownButton = Fire("Shoot Down", -136, -40, 3);
        return canvas;
    }

    private static Canvas GameOverScreen(RMCanvasManager m)
    {
        var canvas = UiBuilder.Canvas("Game Over", 10);
        var card = Card(canvas, 680, 380);
        UiBuilder.Label(card, "The slimes got you!", UiRect.Centered(0, -110, 620, 60), UiStyle.TitleSize, name: "Title");
        UiBuilder.Label(card, "Try a new dungeon with the same hero, or go back to the story.", UiRect.Centered(0, -20, 600, 80), UiStyle.BodySize, color: UiStyle.Muted);
        // Return repeats the game at once; leaving has no shortcut and needs a deliberate press.
        UiBuilder.Button(card, "Try again", UiRect.Centered(-160, 105, 280, UiStyle.ButtonHeight), m.tryAgain, "Try again").Shortcuts.Add(KeyCode.Return);
        UiBuilder.Button(card, "Leave the dungeon", UiRect.Centered(160, 105, 280, UiStyle.ButtonHeight), m.leaveDungeon, "Leave the dungeon");
        return canvas;
    }

    private static Canvas VictoryScreen(RMCanvasManager m)
    {
        var canvas = UiBuilder.Canvas("Victory", 10);
        var card = Card(canvas, 680, 380);
        // Covers -161 to -89, which keeps it inside the card's top edge at -190 and above the
        // title, which begins at -80.
        UiBuilder.Child<Image>(card, "Victory Key", UiRect.Centered(0, -125, 72, 72), i =>
        {
            i.Sprite = DungeonArt.Key();
            i.BlocksPointer = false;
        });
        UiBuilder.Label(card, "You escaped the dungeon!", UiRect.Centered(0, -50, 620, 60), UiStyle.TitleSize, name: "Title");
        UiBuilder.Label(card, "The golden key opened the way out.", UiRect.Centered(0, 25, 600, 60), UiStyle.BodySize, color: UiStyle.Muted);
        // Uses the same manager action as leaving from the game over screen.
        UiBuilder.Button(card, "Back to the story", UiRect.Centered(0, 120, 320, UiStyle.ButtonHeight), m.leaveDungeon, "Back to the story").Shortcuts.Add(KeyCode.Return);
        return canvas;
    }
}
