/*
 * Builds the climb's user interface in code and hands back the objects the scene builder still has
 * to connect. BuildScreens creates the canvases in turn, attaches the HUD once the banners and win
 * screen exist, gives the catch zone its retry menu, and leaves just the instructions showing. The
 * screens exist before the main menu component does, so their menu buttons are collected in a
 * Screens object and get their handlers later, through Bind. Buttons that leave the game are wired
 * at once, because the exit component is made first. In these layouts y grows downwards, so
 * negative values lie above a card's middle.
 */
using System.Numerics;

using Quillmere.Games.GoingUp;
using Quillmere.Platform.Audio;
using Quillmere.Platform.Core;
using Quillmere.Platform.Render;
using Quillmere.Platform.Render.Art;
using Quillmere.Platform.UI;

namespace Quillmere.Scenes;

/// <summary>The screens of "Going_Up": instructions, the game menu with the climber choice, the settings, the play display, the year banners, the win screen and the retry menu.</summary>
public static partial class GoingUpScene
{
    /// <summary>The difficulty toggles' captions, in the order of <see cref="Going_Up_Platform_Generator.Difficulty"/>.</summary>
    public static readonly string[] DifficultyNames = { "Easy", "Medium", "Difficult" };

    private static readonly Color CardTitle = Palette.Ink;

    /// <summary>Height of the progress track in reference pixels.</summary>
    private const float TrackHeight = 380f;

    /// <summary>What the builder needs back from the screens.</summary>
    private sealed class Screens
    {
        /// <summary>
        /// The null! fields stay null until BuildScreens assigns them. The screen methods receive
        /// this object half filled: they may add to MenuButtons and Choice, but must not read a
        /// screen that is built later.
        /// </summary>
        public SceneObject Instructions = null!;
        public SceneObject GameMenu = null!;
        public SceneObject Settings = null!;
        /// <summary>
        /// Slots 0 and 1 follow the order of the menu's players array, Mira then Theo.
        /// GameMenuScreen fills both, and Build passes this same array on as isPlayer.
        /// </summary>
        public Toggle?[] Choice = new Toggle?[2];
        /// <summary>
        /// One slot per year gate, in the order of GoingUpEras.Years and MarkerHeights. The length
        /// drives the loop that builds the banners, and Build reads slots 0 to 6 by number.
        /// </summary>
        public SceneObject?[] Banners = new SceneObject?[7];
        public SceneObject Win = null!;
        public SceneObject Retry = null!;
        public GoingUpHud Hud = null!;
        /// <summary>
        /// Pairs a button with a function that takes the menu and returns the method to call, which
        /// puts off the lookup until a menu exists.
        /// </summary>
        public readonly List<(Button Button, Func<Going_Up_Main_Menu, Action> Handler)> MenuButtons = new();

        /// <summary>
        /// Call it once, after the menu component has been created. Before that the collected
        /// buttons have no click action, and a second call would add the handlers again.
        /// </summary>
        public void Bind(Going_Up_Main_Menu menu)
        {
            foreach (var (button, handler) in MenuButtons) button.OnClick.AddListener(handler(menu));
        }
    }

    /// <summary>
    /// The caller has two steps left afterwards: calling Bind with the menu, and setting climberA
    /// and climberB on the HUD, since neither the menu nor the climbers are passed in here.
    /// </summary>
    private static Screens BuildScreens(SceneObject platforms, Going_Up_Game_Over zone, AudioSource effects)
    {
        var screens = new Screens();
        // A single exit component serves all the "Back to the story" buttons. It has to come first
        // because the screen methods take its ExitScene directly as the click action.
        var exit = new SceneObject("Exit").AddComponent<Going_Up_Exit_Scene>();

        screens.Instructions = InstructionsScreen(screens, exit).SceneObject;
        screens.GameMenu = GameMenuScreen(screens, exit).SceneObject;
        screens.Settings = SettingsScreen(screens, zone).SceneObject;
        var hud = PlayDisplay(exit);
        // Has to finish before the HUD is set up, because the slice taken there copies the array's
        // contents at that moment. Years needs at least seven entries, or the index throws.
        for (var i = 0; i < screens.Banners.Length; i++) screens.Banners[i] = Banner(GoingUpEras.Years[i]).SceneObject;
        screens.Win = WinScreen(screens, exit).SceneObject;
        screens.Retry = RetryScreen(screens, exit).SceneObject;

        // The component sits on the canvas object, which stays active, while the Display child
        // that it receives as hud starts switched off.
        screens.Hud = hud.SceneObject.AddComponent<GoingUpHud>(h =>
        {
            h.hud = hud.SceneObject.Find("Display");
            h.playing = platforms;
            // The slice copies slots 0 to 5, the years before the last. The seventh banner reaches
            // the climbers' timelines in Build instead, and the HUD gets the win screen
            // separately.
            h.banners = screens.Banners[..6];
            h.winScreen = screens.Win;
            // These paths repeat the object names given in PlayDisplay. Rename a child there and
            // the lookup here must change too, or setting up the scene fails.
            h.yearLabel = hud.SceneObject.Find("Display/Plaque/Year")!.GetComponent<Label>();
            h.factLabel = hud.SceneObject.Find("Display/Plaque/Fact")!.GetComponent<Label>();
            h.progressBadge = hud.SceneObject.Find("Display/Progress/Badge")!.GetComponent<Image>();
            h.trackHeight = TrackHeight;
            h.badgeB = GoingUpArt.Portrait(1);
            // The last gate's height, 170, is also what PlayDisplay divides by when it places the
            // ticks. Keep both on the same value so that badge and ticks can share one scale.
            h.topHeight = MarkerHeights[^1];
            h.effects = effects;
            h.yearSound = GoingUpSounds.Year;
            h.winSound = GoingUpSounds.Win;
        });
        zone.retryMenu = screens.Retry;
        zone.timelines = new[] { hud.SceneObject.Find("Display") };

        // Hiding comes last, after the wiring. The instructions are left out so that they open the
        // scene, and the play display is missing because PlayDisplay already switched off its
        // Display child.
        screens.GameMenu.SetActive(false);
        screens.Settings.SetActive(false);
        foreach (var banner in screens.Banners) banner?.SetActive(false);
        screens.Win.SetActive(false);
        screens.Retry.SetActive(false);
        return screens;
    }

    /// <summary>
    /// Lays a night-coloured blocker over the canvas, then adds a centred panel and returns it as
    /// the parent for the content. The menus pass a lighter shade of 0.35, while the win and retry
    /// screens keep the default.
    /// </summary>
    private static Image Card(Canvas canvas, float width, float height, float shade = 0.55f)
    {
        UiBuilder.Blocker(canvas, Palette.Night.WithAlpha(shade));
        return UiBuilder.Panel(canvas, UiRect.Centered(0, 0, width, height));
    }

    /// <summary>
    /// The button is created with a null click action and queued for Bind. The caption doubles as
    /// the object's name. Mark at most one button per screen as primary, since that one receives
    /// DefaultFocus.
    /// </summary>
    private static Button MenuButton(Screens screens, Component parent, string text, UiRect rect, Func<Going_Up_Main_Menu, Action> handler, bool primary = false)
    {
        var button = UiBuilder.Button(parent, text, rect, null, text);
        screens.MenuButtons.Add((button, handler));
        if (primary) button.SceneObject.AddComponent<DefaultFocus>();
        return button;
    }

    /// <summary>
    /// A primary button takes the focus and keeps the standard colour; otherwise it turns warm, to
    /// stand apart from the main choice beside it.
    /// </summary>
    private static Button BackToStory(Component parent, Going_Up_Exit_Scene exit, UiRect rect, bool primary = false)
    {
        var button = UiBuilder.Button(parent, "Back to the story", rect, exit.ExitScene, "Back to the story");
        if (!primary) button.Color = UiStyle.Warm;
        else button.SceneObject.AddComponent<DefaultFocus>();
        return button;
    }

    private static void Picture(Component parent, string name, Sprite sprite, UiRect rect) =>
        UiBuilder.Child<Image>(parent, name, rect, i =>
        {
            i.Sprite = sprite;
            // Pictures sit on top of buttons and frames, such as the arrows on the steering
            // buttons, so they must let the pointer through.
            i.BlocksPointer = false;
        });

    private static Canvas InstructionsScreen(Screens screens, Going_Up_Exit_Scene exit)
    {
        var canvas = UiBuilder.Canvas("Instructions", 10);
        var card = Card(canvas, 940, 600, 0.35f);
        UiBuilder.Label(card, "The Time Tower", UiRect.Centered(0, -250, 800, 60), 46f, name: "Title").Bold = true;
        UiBuilder.Label(card,
            "Glitch! The Chronoquill is stuck between years. Climb the tower from the year 800 to today and it can lock on again.",
            UiRect.Centered(0, -175, 840, 80), UiStyle.BodySize, color: CardTitle, name: "Story");
        UiBuilder.Label(card,
            "Every platform bounces you up. Steer with the arrow keys, A and D, or a gamepad stick. Run off one side of the tower and you pop out of the other!",
            UiRect.Centered(0, -85, 840, 90), UiStyle.SmallSize + 2, color: UiStyle.Ink, name: "Controls");
        (PlatformType Kind, string Text)[] legend =
        {
            (PlatformType.Default, "Stone: a big bounce"),
            (PlatformType.SlowPlatforms, "Moss: a small bounce"),
            (PlatformType.FallingPlatforms, "Clay: falls after 3 bounces"),
            (PlatformType.DestroyPlatform, "Glass: breaks after 3 bounces"),
            (PlatformType.MovingHorizontal, "Brass: slides (Medium, Difficult)"),
        };
        // Fills a grid of three columns, 290 apart, and rows 80 apart. Entry 4 gives column 1 and
        // row 1, so x = -80 and y = 100; the integer division picks the row. The picture is
        // centred 40 left of x and the text 110 right of it.
        for (var i = 0; i < legend.Length; i++)
        {
            var x = -370 + (i % 3) * 290f;
            var y = 20 + (i / 3) * 80f;
            Picture(card, "Legend " + legend[i].Kind, GoingUpArt.Platform(legend[i].Kind), UiRect.Centered(x - 40, y, 110, 26));
            UiBuilder.Label(card, legend[i].Text, UiRect.Centered(x + 110, y, 170, 64), 19f, TextAlign.MiddleLeft, UiStyle.Ink);
        }
        // Takes the grid's sixth cell, at x = 210, which the five legend entries leave empty. A
        // sixth entry would land on top of it.
        Picture(card, "Gate", GoingUpArt.YearGate(8f), UiRect.Centered(210, 90, 150, 28));
        UiBuilder.Label(card, "Golden gates mark the years", UiRect.Centered(210, 125, 280, 30), 19f, color: UiStyle.Ink);
        MenuButton(screens, card, "Let's climb!", UiRect.Centered(150, 235, 300, UiStyle.ButtonHeight), m => m.CloseInstructions, primary: true);
        BackToStory(card, exit, UiRect.Centered(-190, 235, 300, UiStyle.ButtonHeight));
        return canvas;
    }

    private static Canvas GameMenuScreen(Screens screens, Going_Up_Exit_Scene exit)
    {
        var canvas = UiBuilder.Canvas("Game Menu", 10);
        var card = Card(canvas, 820, 580, 0.35f);
        UiBuilder.Label(card, "Who is climbing?", UiRect.Centered(0, -235, 700, 60), UiStyle.TitleSize, name: "Title").Bold = true;
        var group = canvas.SceneObject.AddComponent<ToggleGroup>();
        for (var i = 0; i < 2; i++)
        {
            var x = i == 0 ? -160f : 160f;
            var frame = UiBuilder.Panel(card, UiRect.Centered(x, -40, 240, 290), UiStyle.Paper, GoingUpArt.ClimberNames[i] + " Frame");
            Picture(frame, "Portrait", GoingUpArt.Portrait(i), UiRect.Centered(0, -35, 200, 200));
            // The first climber starts selected, so a choice exists even if the player goes
            // straight to Play. The shared group ties the two toggles together.
            var toggle = UiBuilder.Toggle(frame, GoingUpArt.ClimberNames[i], UiRect.Centered(-20, 105, 150, 44), group, isOn: i == 0, name: GoingUpArt.ClimberNames[i]);
            screens.Choice[i] = toggle;
            frame.SceneObject.AddComponent<GoingUpChoiceFrame>(f =>
            {
                f.toggle = toggle;
                f.frame = frame;
            });
        }
        MenuButton(screens, card, "Play", UiRect.Centered(0, 160, 260, UiStyle.ButtonHeight), m => m.PlayGameOnClick, primary: true);
        var settings = MenuButton(screens, card, "Settings", UiRect.Centered(-230, 240, 240, UiStyle.ButtonHeight), m => m.GameSettingsOnClick);
        settings.Color = Palette.Twilight;
        BackToStory(card, exit, UiRect.Centered(200, 240, 300, UiStyle.ButtonHeight));
        return canvas;
    }

    private static Canvas SettingsScreen(Screens screens, Going_Up_Game_Over zone)
    {
        var canvas = UiBuilder.Canvas("Settings Panel", 10);
        var card = Card(canvas, 760, 520, 0.35f);
        UiBuilder.Label(card, "How tricky is the tower?", UiRect.Centered(0, -200, 680, 60), UiStyle.TitleSize, name: "Title").Bold = true;
        var choice = canvas.SceneObject.AddComponent<GoingUpDifficultyChoice>(c => c.catchZone = zone);
        var group = canvas.SceneObject.AddComponent<ToggleGroup>();
        string[] blurbs =
        {
            "Fall off and the tower throws you back up",
            "Sliding platforms; a fall ends the climb",
            "The same, for brave climbers",
        };
        for (var i = 0; i < DifficultyNames.Length; i++)
        {
            // The cast relies on DifficultyNames following the enum's order. The blurbs array must
            // keep the same order and length as well.
            var level = (Going_Up_Platform_Generator.Difficulty)i;
            var y = -100 + i * 90f;
            // The initial state is read from the static difficulty, so the panel shows the setting
            // in force when the scene is built.
            var toggle = UiBuilder.Toggle(card, DifficultyNames[i], UiRect.Centered(-180, y, 220, 48), group,
                isOn: Going_Up_Platform_Generator.difficulty == level, name: DifficultyNames[i]);
            // Switching between toggles also reports the one being turned off, so that event is
            // ignored. Level is declared inside the loop, which gives each listener its own value.
            toggle.OnValueChanged.AddListener(on =>
            {
                if (on) choice.Choose(level);
            });
            // Focus starts on the current difficulty, which is why the Done button is not marked
            // primary.
            if (Going_Up_Platform_Generator.difficulty == level) toggle.SceneObject.AddComponent<DefaultFocus>();
            UiBuilder.Label(card, blurbs[i], UiRect.Centered(130, y, 380, 60), UiStyle.SmallSize, TextAlign.MiddleLeft, UiStyle.Muted);
        }
        MenuButton(screens, card, "Done", UiRect.Centered(0, 190, 260, UiStyle.ButtonHeight), m => m.ReturnToMainMenuOnClick);
        return canvas;
    }

    private static Canvas PlayDisplay(Going_Up_Exit_Scene exit)
    {
        var canvas = UiBuilder.Canvas("Play Display", 5);
        var display = new SceneObject("Display", canvas.SceneObject);
        // Switched off before its children are added, so the labels, track and steering buttons
        // stay hidden along with it until play.
        display.SetActive(false);
        var holder = display.AddComponent<Image>(i =>
        {
            // This image fills the canvas merely to act as a parent for anchored children. It is
            // fully transparent and ignores the pointer, so it neither tints nor blocks the view.
            i.SetRect(UiRect.Fill());
            i.Color = Color.White.WithAlpha(0f);
            i.BlocksPointer = false;
        });
        var plaque = UiBuilder.Panel(holder, UiRect.At(new Vector2(0.5f, 0), 0, 10, 960, 104), Palette.Night.WithAlpha(0.78f), "Plaque");
        plaque.Outline = Palette.Gold;
        plaque.BlocksPointer = false;
        UiBuilder.Label(plaque, "The climb begins", UiRect.At(new Vector2(0.5f, 0), 0, 6, 920, 34), 24f, color: Palette.Gold, name: "Year").Bold = true;
        UiBuilder.Label(plaque, "Bounce up to the first golden gate: the year 800.", UiRect.At(new Vector2(0.5f, 0), 0, 40, 920, 58), 18f, color: Palette.Cream, name: "Fact");
        // The climb so far: a track up the right-hand side with the climber's badge on it.
        var track = UiBuilder.Panel(holder, UiRect.At(new Vector2(1, 0.5f), -34, -70, 22, TrackHeight), Palette.Night.WithAlpha(0.6f), "Progress");
        track.Outline = Palette.Gold;
        track.CornerRadius = 11;
        track.BlocksPointer = false;
        for (var i = 0; i < MarkerHeights.Length; i++)
        {
            // Maps a gate's height to the track, whose middle is 0 and bottom is +190. The gate at
            // 86 gives 190 - 380 * 86 / 170, about -2, and the last gate at 170 gives -190, the
            // very top.
            UiBuilder.Child<Image>(track, "Tick " + GoingUpEras.Years[i].Number,
                UiRect.Centered(0, TrackHeight / 2 - TrackHeight * MarkerHeights[i] / MarkerHeights[^1], 30, 6), t =>
                {
                    t.Color = Palette.Gold;
                    t.CornerRadius = 3;
                    t.BlocksPointer = false;
                });
        }
        // Starts at the bottom of the track with the first climber's portrait. The HUD finds it by
        // the name "Badge" and also holds the second climber's portrait.
        UiBuilder.Child<Image>(track, "Badge", UiRect.Centered(0, TrackHeight / 2, 44, 44), b =>
        {
            b.Sprite = GoingUpArt.Portrait(0);
            b.BlocksPointer = false;
        });
        // Steering for mouse and touch: hold an arrow in a bottom corner.
        foreach (var (name, anchor, x, tilt, turns) in new[] { ("Steer Left", new Vector2(0, 1), 24f, -0.5f, 2), ("Steer Right", new Vector2(1, 1), -24f, 0.5f, 0) })
        {
            // The offset of 84 keeps the right-hand button above the exit button, whose 52 height
            // plus 16 margin takes up the lowest 68 of that corner.
            var steer = UiBuilder.Child<Button>(holder, name, UiRect.At(anchor, x, -84, 120, 120), b =>
            {
                b.Color = Palette.Night.WithAlpha(0.45f);
                b.CornerRadius = 60;
                b.Outline = Palette.Gold.WithAlpha(0.8f);
                b.OutlineWidth = 3f;
            });
            steer.SceneObject.AddComponent<GoingUpTiltButton>(t => t.tilt = tilt);
            Picture(steer, "Arrow", GoingUpArt.Arrow(turns), UiRect.Centered(0, 0, 70, 70));
        }
        BackToStory(holder, exit, UiRect.At(new Vector2(1, 1), -16, -16, 230, 52));
        return canvas;
    }

    /// <summary>
    /// The ribbon runs from 6 to 138 below the top edge, so it covers the height of the plaque,
    /// which runs from 10 to 114.
    /// </summary>
    private static Canvas Banner(GoingUpEras.Year year)
    {
        var canvas = UiBuilder.Canvas("Banner " + year.Number, 8);
        // Over the year plaque at the top, clear of the climber in the middle of the view.
        var ribbon = UiBuilder.Panel(canvas, UiRect.At(new Vector2(0.5f, 0), 0, 6, 620, 132), Palette.Gold, "Ribbon");
        ribbon.GradientBottom = Palette.Honey;
        ribbon.Outline = Palette.Ink;
        ribbon.OutlineWidth = 4f;
        ribbon.BlocksPointer = false;
        UiBuilder.Label(ribbon, year.Number.ToString(System.Globalization.CultureInfo.InvariantCulture), UiRect.Centered(0, -18, 560, 84), 70f, color: Palette.Ink, name: "Year").Bold = true;
        UiBuilder.Label(ribbon, year.Era, UiRect.Centered(0, 42, 560, 36), 26f, color: Palette.Ink, name: "Era");
        return canvas;
    }

    private static Canvas WinScreen(Screens screens, Going_Up_Exit_Scene exit)
    {
        var canvas = UiBuilder.Canvas("Win Screen", 12);
        var card = Card(canvas, 880, 560);
        card.Outline = Palette.Gold;
        card.OutlineWidth = 5f;
        for (var i = 0; i < 6; i++)
        {
            // Six sparkles run from x = -390 to 390 in steps of 156. Even ones sit along the top
            // edge of the card and odd ones along the bottom.
            var x = -390 + i * 156f;
            Picture(card, "Sparkle " + i, GoingUpArt.Sparkle(), UiRect.Centered(x, i % 2 == 0 ? -250 : 250, 54, 54));
        }
        UiBuilder.Label(card, "You reached 2015!", UiRect.Centered(0, -205, 800, 64), 50f, color: Palette.Berry, name: "Title").Bold = true;
        UiBuilder.Label(card, "The Chronoquill locks on. Tock beeps with joy: from the year 800 all the way to today!",
            UiRect.Centered(0, -135, 800, 70), UiStyle.BodySize, name: "Text");
        Picture(card, "Mira", GoingUpArt.Portrait(0), UiRect.Centered(-300, 10, 150, 150));
        Picture(card, "Theo", GoingUpArt.Portrait(1), UiRect.Centered(300, 10, 150, 150));
        // The fact follows the last year in the table, but the title spells out 2015, so a
        // different final year means changing both.
        var today = GoingUpEras.Years[^1];
        UiBuilder.Label(card, today.Fact, UiRect.Centered(0, 10, 420, 170), 21f, color: UiStyle.Ink, name: "Fact");
        // Here leaving is the focused choice and climbing again the secondary one, the reverse of
        // the retry screen.
        BackToStory(card, exit, UiRect.Centered(150, 200, 320, UiStyle.ButtonHeight), primary: true);
        var again = MenuButton(screens, card, "Climb again", UiRect.Centered(-190, 200, 260, UiStyle.ButtonHeight), m => m.RetryGame);
        again.Color = Palette.Twilight;
        return canvas;
    }

    private static Canvas RetryScreen(Screens screens, Going_Up_Exit_Scene exit)
    {
        var canvas = UiBuilder.Canvas("Retry Menu", 12);
        var card = Card(canvas, 720, 420);
        UiBuilder.Label(card, "Whoops! You fell out of time.", UiRect.Centered(0, -130, 660, 60), UiStyle.TitleSize, color: Palette.Berry, name: "Title").Bold = true;
        UiBuilder.Label(card, "The tower is still there. Bounce carefully and watch out for clay, glass and sliding brass!",
            UiRect.Centered(0, -40, 640, 90), UiStyle.BodySize, name: "Text");
        // RetryGame also serves the win screen's "Climb again" button, so a change to it affects
        // both outcomes.
        MenuButton(screens, card, "Try again", UiRect.Centered(-170, 120, 280, UiStyle.ButtonHeight), m => m.RetryGame, primary: true);
        BackToStory(card, exit, UiRect.Centered(170, 120, 300, UiStyle.ButtonHeight));
        return canvas;
    }
}
