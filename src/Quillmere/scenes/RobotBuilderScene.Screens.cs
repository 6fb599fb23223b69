/*
 * Builds the canvases and wires their buttons to the game manager. BuildScreens makes them all up
 * front and leaves only the difficulty choice showing. Choosing a robot fills in the preview and
 * calls StartGame, and the preview's build button calls StartBuild and turns on the building
 * screen. The preview and end canvases, like the difficulty one, are handed to the manager through
 * its fields, while the building screen is updated by a RobotHud that holds the manager.
 */
using System.Numerics;

using Quillmere.Games.RobotBuilder;
using Quillmere.Platform.Audio;
using Quillmere.Platform.Core;
using Quillmere.Platform.Render;
using Quillmere.Platform.Render.Art;
using Quillmere.Platform.UI;

namespace Quillmere.Scenes;

/// <summary>The screens of "RobotBuilder": the difficulty choice, the preview, the building screen and the end.</summary>
public static partial class RobotBuilderScene
{
    /// <summary>The name of every way back to the story (one shows on each screen).</summary>
    public const string BackButton = "Back to the story";

    /// <summary>What the three difficulty buttons pass to <see cref="RobotGameManager.StartGame"/>, in their order.</summary>
    public static readonly string[] Difficulties = { "easy", "medium", "difficult" };

    /// <summary>
    /// Base colour for the banner, the progress panel and the arrow buttons, each of which sets its
    /// own alpha.
    /// </summary>
    private static readonly Color Banner = Palette.Shade(Color.Hex("#3b2a22"), -0.1f);

    /// <summary>
    /// The preview and the building screen come first because the handlers below capture them. The
    /// robots must come in the order of Difficulties, easy first.
    /// </summary>
    private static void BuildScreens(RobotGameManager m, PuzzleCameraControl cameraControl, SceneObject orbitCentre, BuiltRobot[] robots)
    {
        var click = new SceneObject("Click").AddComponent<AudioSource>(s => s.Clip = RobotSounds.Tick);
        var preview = PreviewScreen(m, robots, click);
        var hud = BuildingScreen(m, cameraControl, robots);
        m.startCanvas = preview.Canvas;
        m.difficultyCanvas = DifficultyScreen(m, robots, robot =>
        {
            click.Play();
            // The orbit target is shared by all the robots, so it moves to the chosen one before
            // the game starts. For Pip that means from x 0 to x -7.
            orbitCentre.Transform.Position = robot.Centre.Transform.Position;
            preview.Title.Text = robot.Name;
            preview.Tagline.Text = robot.Tagline;
            m.StartGame(robot.Key);
        });
        // The listener is added here and not in PreviewScreen because it also needs the building
        // screen, which the manager is not given and which this handler turns on itself.
        preview.Build.OnClick.AddListener(() =>
        {
            click.Play();
            m.StartBuild();
            hud.SceneObject.SetActive(true);
        });
        m.exitCanvas = EndScreen(m);
        // Hidden only after everything is built and wired. The difficulty canvas is left active,
        // so it is what the player sees first, also after a reload.
        m.startCanvas.SceneObject.SetActive(false);
        hud.SceneObject.SetActive(false);
        m.exitCanvas.SceneObject.SetActive(false);
        PadCursor();
    }

    /// <summary>The pointer for the gamepad and the W, A, S, D keys, above every screen.</summary>
    private static void PadCursor()
    {
        // The other canvases use 5 and 10, so 50 keeps the arrow on top of them.
        var canvas = UiBuilder.Canvas("Pad Pointer", 50);
        var arrow = UiBuilder.Child<Image>(canvas, "Arrow", UiRect.TopLeft(0, 0, 40, 48), i =>
        {
            i.Sprite = RobotArt.Pointer();
            // The arrow sits right under the pointer, so if it blocked, it would get in the way of
            // the buttons below it.
            i.BlocksPointer = false;
        });
        arrow.SceneObject.SetActive(false);
        canvas.SceneObject.AddComponent<RobotCursor>(c => c.arrow = arrow);
    }

    /// <summary>
    /// The caption may vary, but the object's name is BackButton whatever the caption, so the way
    /// back can be found by one name on every screen. It returns nothing, so a caller that has to
    /// move the button later needs a holder around it.
    /// </summary>
    private static void Back(Component parent, RobotGameManager m, UiRect rect, string caption = "Back to the story")
    {
        var back = UiBuilder.Button(parent, caption, rect, m.ExitScene, BackButton);
        back.Color = UiStyle.Warm;
        back.Caption!.FontSize = UiStyle.SmallSize;
    }

    private static Canvas DifficultyScreen(RobotGameManager m, BuiltRobot[] robots, Action<BuiltRobot> choose)
    {
        var canvas = UiBuilder.Canvas("Difficulty", 10);
        UiBuilder.Blocker(canvas, Color.Clear, "Glass");
        // In these rects y runs downwards, so an anchor y of 0 is the top edge and 1 the bottom.
        // The banner stretches across the top, and its edge strip lies along the banner's own
        // bottom.
        var banner = UiBuilder.Child<Image>(canvas, "Banner", new UiRect(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 104)), i =>
        {
            i.Color = Banner.WithAlpha(0.92f);
            i.GradientBottom = Palette.Shade(Banner, -0.3f).WithAlpha(0.92f);
        });
        UiBuilder.Child<Image>(banner, "Banner Edge", new UiRect(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 4)), i =>
        {
            i.Color = RobotArt.Brass;
            i.BlocksPointer = false;
        });
        var title = UiBuilder.Label(banner, "Jonah Pell's Clockwork Workshop", UiRect.TopLeft(36, 10, 820, 56), 42, TextAlign.MiddleLeft, Palette.Cream, "Title");
        title.Bold = true;
        title.Wrap = false;
        title.Shadow = Palette.Ink.WithAlpha(0.6f);
        var subtitle = UiBuilder.Label(banner, "London, 1843. Three automatons lie in pieces. Which one will you put back together?", UiRect.TopLeft(38, 64, 900, 30), UiStyle.SmallSize, TextAlign.MiddleLeft, Palette.Sand);
        subtitle.Wrap = false;
        Back(banner, m, UiRect.At(new Vector2(1, 0.5f), -24, 0, 250, 56) with { Pivot = new Vector2(1, 0.5f) });

        // Runs parallel to robots and Difficulties. A further robot needs an entry in both, or the
        // loop would index past their end.
        string[] levels = { "Easy", "Medium", "Difficult" };
        for (var i = 0; i < robots.Length; i++)
        {
            // A fresh local in each turn of the loop, so each button's handler keeps its own
            // robot. Capturing i instead would leave them all sharing its final value.
            var robot = robots[i];
            // The middle card is centred, with the others 420 to either side: -420, 0 and 420. At
            // 360 wide, that leaves 60 between cards.
            var card = UiBuilder.Panel(canvas, UiRect.At(new Vector2(0.5f, 1), (i - 1) * 420, -28, 360, 190) with { Pivot = new Vector2(0.5f, 1) }, name: robot.Name + " Card");
            UiBuilder.Label(card, robot.Name, UiRect.Centered(0, -62, 320, 44), UiStyle.TitleSize, name: "Name").Bold = true;
            UiBuilder.Label(card, robot.Tagline, UiRect.Centered(0, -12, 330, 48), UiStyle.SmallSize, color: UiStyle.Muted);
            // Difficulties only names the button here. What reaches StartGame is the chosen
            // robot's Key, so the two must agree.
            UiBuilder.Button(card, levels[i], UiRect.Centered(0, 52, 240, UiStyle.ButtonHeight), () => choose(robot), Difficulties[i]);
        }
        return canvas;
    }

    /// <summary>
    /// The pieces of the preview that BuildScreens still has to touch: the texts to fill in on each
    /// choice and the button to wire.
    /// </summary>
    private sealed record Preview(Canvas Canvas, Label Title, Label Tagline, Button Build);

    private static Preview PreviewScreen(RobotGameManager m, BuiltRobot[] robots, AudioSource click)
    {
        var canvas = UiBuilder.Canvas("Preview", 10);
        // Clear, but it keeps the pointer off the finished robot on show.
        UiBuilder.Blocker(canvas, Color.Clear, "Glass");
        var card = UiBuilder.Panel(canvas, UiRect.At(new Vector2(1, 0.5f), -40, 0, 440, 470) with { Pivot = new Vector2(1, 0.5f) }, name: "Preview Card");
        // The first robot's texts are only a starting value, overwritten when a robot is chosen.
        // The array must not be empty.
        var title = UiBuilder.Label(card, robots[0].Name, UiRect.Centered(0, -180, 400, 56), 46, name: "Robot Name");
        title.Bold = true;
        var tagline = UiBuilder.Label(card, robots[0].Tagline, UiRect.Centered(0, -130, 400, 36), UiStyle.SmallSize, color: UiStyle.Muted, name: "Tagline");
        UiBuilder.Label(card, "Here it is, all in one piece. Now its parts go to the benches: drag each one onto its glowing blue place with the mouse or a finger (or the stick and A). The arrows turn the view.",
            UiRect.Centered(0, -10, 390, 190), UiStyle.SmallSize, name: "How To");
        var build = UiBuilder.Button(card, "Build it!", UiRect.Centered(0, 120, 300, UiStyle.ButtonHeight), name: "Build");
        var other = UiBuilder.Button(card, "Other robot", UiRect.Centered(-103, 196, 190, 52), () =>
        {
            click.Play();
            // Reloading the active scene rebuilds everything from the start, so nothing has to be
            // undone by hand and the player is back at the difficulty choice.
            m.Engine.Scenes.Load(m.Engine.Scenes.ActiveSceneName);
        }, "Other Robot");
        other.Color = UiStyle.Muted;
        other.Caption!.FontSize = UiStyle.SmallSize;
        Back(card, m, UiRect.Centered(103, 196, 190, 52), "To the story");
        return new Preview(canvas, title, tagline, build);
    }

    private static Canvas BuildingScreen(RobotGameManager m, PuzzleCameraControl cameraControl, BuiltRobot[] robots)
    {
        // Unlike the difficulty and preview screens, this one has no blocker, because the pointer
        // has to reach the parts in the 3D scene. Its order of 5 puts it below the other screens.
        var canvas = UiBuilder.Canvas("Building", 5);
        var panel = UiBuilder.Panel(canvas, UiRect.TopLeft(20, 20, 400, 104), Banner.WithAlpha(0.85f), "Progress");
        panel.Outline = RobotArt.Brass;
        // Title and counter start empty and are passed to RobotHud below.
        var title = UiBuilder.Label(panel, "", UiRect.TopLeft(20, 8, 360, 46), 36, TextAlign.MiddleLeft, Palette.Cream, "Robot Name");
        title.Bold = true;
        var counter = UiBuilder.Label(panel, "", UiRect.TopLeft(20, 56, 360, 36), UiStyle.SmallSize, TextAlign.MiddleLeft, Palette.Sand, "Counter");

        // Groups the hint, the way back, the arrows and the centre button under one object, so
        // RobotHud can treat them as a unit. The progress panel is left outside it.
        var controls = new SceneObject("Controls", canvas.SceneObject);
        var hint = UiBuilder.Label(canvas, "Drag each part onto its glowing place", UiRect.At(new Vector2(0.5f, 0), 0, 24, 520, 40) with { Pivot = new Vector2(0.5f, 0) },
            UiStyle.SmallSize, color: Palette.Cream, name: "Hint");
        hint.Shadow = Palette.Ink.WithAlpha(0.8f);
        hint.BlocksPointer = false;
        hint.SceneObject.SetParent(controls, false);
        // An invisible holder that lets the back button join the controls group, since Back does
        // not return the button it makes. It lets the pointer through, so only the button inside
        // responds.
        var exitHolder = UiBuilder.Child<Image>(canvas, "Exit Holder", UiRect.At(new Vector2(1, 0), -20, 20, 250, 56) with { Pivot = new Vector2(1, 0) }, i =>
        {
            i.Color = Color.Clear;
            i.BlocksPointer = false;
        });
        exitHolder.SceneObject.SetParent(controls, false);
        Back(exitHolder, m, UiRect.Fill());

        // Makes one round button: the corner radius of 44 is half its size of 88. The turns
        // argument counts quarter turns anticlockwise from pointing right, so 0 is right, 1 up, 2
        // left and 3 down.
        Button Arrow(string name, float x, float y, int turns)
        {
            var b = UiBuilder.Child<Button>(canvas, name, UiRect.At(new Vector2(1, 1), x, y, 88, 88), btn =>
            {
                btn.Color = Banner.WithAlpha(0.88f);
                btn.HoverColor = Palette.Shade(Banner, 0.2f);
                btn.PressedColor = RobotArt.Brass;
                btn.Outline = RobotArt.Brass;
                btn.OutlineWidth = 3f;
                btn.CornerRadius = 44;
            });
            UiBuilder.Child<Image>(b, "Arrow", UiRect.Centered(0, 0, 54, 54), i =>
            {
                i.Sprite = RobotArt.Arrow(turns);
                i.BlocksPointer = false;
            });
            b.SceneObject.SetParent(controls, false);
            return b;
        }
        canvas.SceneObject.AddComponent<RobotViewControls>(v =>
        {
            v.cameraControl = cameraControl;
            // The four offsets form a cross with steps of 96 around -126, -126, measured from the
            // bottom right corner of the screen.
            v.upButton = Arrow("Turn Up", -126, -222, 1);
            v.leftButton = Arrow("Turn Left", -222, -126, 2);
            v.rightButton = Arrow("Turn Right", -30, -126, 0);
            v.downButton = Arrow("Turn Down", -126, -30, 3);
        });
        // This button is 20 smaller than the arrows, so its offset is 10 further in, -136 instead
        // of -126, to stay in the middle of the cross. Resizing either kind means working this out
        // again.
        var centre = UiBuilder.Child<Button>(canvas, "Centre View", UiRect.At(new Vector2(1, 1), -136, -136, 68, 68), b =>
        {
            b.Color = RobotArt.Brass.WithAlpha(0.9f);
            b.CornerRadius = 34;
        });
        UiBuilder.Child<Image>(centre, "Icon", UiRect.Centered(0, 0, 44, 44), i =>
        {
            i.Sprite = RobotArt.CentreIcon();
            i.BlocksPointer = false;
        });
        centre.OnClick.AddListener(m.MoveCameraToBuildPosition);
        centre.SceneObject.SetParent(controls, false);

        canvas.SceneObject.AddComponent<RobotHud>(h =>
        {
            h.manager = m;
            h.title = title;
            h.counter = counter;
            h.controls = controls;
            h.hint = hint;
            // Keeps the starting wording apart from the label, whose text can change.
            h.hintText = hint.Text;
            foreach (var robot in robots)
            {
                // Keyed by the same parameters object the manager was given for this robot, which
                // lets a display name be found from the manager's parameters.
                h.names[robot.Parameters] = robot.Name;
                // The ghosts of all the robots go into one list, not only those of the robot being
                // built.
                h.ghosts.AddRange(robot.Ghosts);
            }
        });
        return canvas;
    }

    /// <summary>
    /// Anchored to the bottom edge and without a blocker, so the view of the finished robot above
    /// the card stays open.
    /// </summary>
    private static Canvas EndScreen(RobotGameManager m)
    {
        var canvas = UiBuilder.Canvas("The End", 10);
        var card = UiBuilder.Panel(canvas, UiRect.At(new Vector2(0.5f, 1), 0, -24, 700, 170) with { Pivot = new Vector2(0.5f, 1) }, name: "End Card");
        var title = UiBuilder.Label(card, "It's alive!", UiRect.Centered(0, -44, 640, 56), 44, name: "Title");
        title.Bold = true;
        UiBuilder.Label(card, "Every part is in place and the gears are turning again.", UiRect.Centered(-100, 34, 420, 60), UiStyle.SmallSize, TextAlign.MiddleLeft, UiStyle.Muted);
        // Built directly rather than through Back, so it keeps the standard button colour and
        // height, but it uses the shared name and the same ExitScene action.
        var back = UiBuilder.Button(card, "Back to the story", UiRect.Centered(205, 34, 250, UiStyle.ButtonHeight), m.ExitScene, BackButton);
        back.Caption!.FontSize = UiStyle.SmallSize;
        return canvas;
    }
}
