using System.Numerics;

using Quillmere.Host;
using Quillmere.Platform.Audio;
using Quillmere.Platform.Core;
using Quillmere.Platform.Input;
using Quillmere.Platform.Render;
using Quillmere.Platform.Render.Art;
using Quillmere.Platform.UI;

using VantriGames;

namespace Quillmere.Services;

/// <summary>
/// Scene data for the shared services, one call each: the message box, the difficulty panel, a HUD
/// canvas, the score with its bell and the two on-screen arrow buttons, styled like the rest of the
/// game. The modal boxes are root canvases built hidden, above the HUD, each with a full-screen shade
/// that dims and blocks what lies behind it. Call while building a scene, on the main thread.
/// </summary>
public static class ServicesKit
{
    /// <summary>Draw order of the difficulty panel; the message box sits above it.</summary>
    public const int PanelSortOrder = 100;

    public const int MessageSortOrder = 110;

    /// <summary>Object names of the parts tests and scenes look up.</summary>
    public const string OkButtonName = "OK Button";

    public const string CloseButtonName = "Start Button";

    /// <summary>The message box: shade, card, text and an OK button bound to <see cref="Message.OKClicked"/>.</summary>
    public static Message AddMessageBox(string name = "Message Box")
    {
        var canvas = UiBuilder.Canvas(name, MessageSortOrder, enabled: false);
        UiBuilder.Blocker(canvas);
        var card = UiBuilder.Panel(canvas, UiRect.Centered(0, 10, 780, 400), name: "Message Card");
        Badge(card, "!");
        var text = UiBuilder.Label(card, "", UiRect.Centered(0, -28, 700, 240), UiStyle.BodySize, name: "Message Text");
        var message = canvas.AddComponent<Message>(m => m.messageText = text);
        var ok = UiBuilder.Button(card, "OK", UiRect.Centered(0, 134, 220, UiStyle.ButtonHeight), name: OkButtonName);
        ok.OnClick.AddListener(() =>
        {
            TakeKeyboardEnter(ok);
            message.OKClicked();
        });
        return message;
    }

    /// <summary>
    /// The difficulty panel: prompt, three toggles in one group (each with its caption, its stars and a
    /// <see cref="DifficultyToggle"/> whose change runs <see cref="DifficultyToggle.SetLevelIfTrue"/>) and a
    /// button bound to <see cref="DifficultyPanel.Close"/>.
    /// </summary>
    public static DifficultyPanel AddDifficultyPanel(string name = "Difficulty Panel")
    {
        var canvas = UiBuilder.Canvas(name, PanelSortOrder, enabled: false);
        UiBuilder.Blocker(canvas);
        var card = UiBuilder.Panel(canvas, UiRect.Centered(0, 10, 600, 470), name: "Difficulty Card");
        Badge(card, "?");
        var prompt = UiBuilder.Label(card, "How hard should it be?", UiRect.Centered(0, -150, 520, 60), UiStyle.TitleSize * 0.85f, name: "Prompt");
        prompt.Bold = true;
        var group = card.AddComponent<ToggleGroup>();
        var captions = new Label[3];
        string[] names = { "Easy", "Medium", "Hard" };
        for (var i = 0; i < 3; i++)
        {
            var y = -70 + i * 72;
            UiBuilder.Child<Image>(card, names[i] + " Row", UiRect.Centered(0, y, 440, 60), img =>
            {
                img.Color = UiStyle.PanelShade;
                img.CornerRadius = UiStyle.SmallCornerRadius;
                img.BlocksPointer = false;
            });
            var level = (Difficulty.Level)i;
            var toggle = UiBuilder.Toggle(card, names[i], UiRect.Centered(-50, y, 300, 40), group, name: names[i] + " Toggle");
            var difficulty = toggle.AddComponent<DifficultyToggle>(d => d.level = level);
            toggle.OnValueChanged.AddListener(_ => difficulty.SetLevelIfTrue());
            captions[i] = toggle.Caption!;
            captions[i].SceneObject.Name = names[i] + " Caption";
            UiBuilder.Child<Image>(card, names[i] + " Stars", UiRect.Centered(150, y, 108, 36), img =>
            {
                img.Sprite = new Sprite(ServicesArt.Stars(i + 1));
                img.BlocksPointer = false;
            });
        }
        var panel = canvas.AddComponent<DifficultyPanel>(p =>
        {
            p.promptText = prompt;
            p.easyText = captions[0];
            p.mediumText = captions[1];
            p.hardText = captions[2];
        });
        var start = UiBuilder.Button(card, "Start", UiRect.Centered(0, 170, 220, UiStyle.ButtonHeight), name: CloseButtonName);
        start.OnClick.AddListener(() =>
        {
            TakeKeyboardEnter(start);
            panel.Close();
        });
        return panel;
    }

    /// <summary>A heads-up-display canvas that the modal boxes hide while they are open.</summary>
    public static Canvas AddHud(string name = "HUD")
    {
        var canvas = UiBuilder.Canvas(name);
        canvas.AddComponent<HUD>();
        return canvas;
    }

    /// <summary>The score: a pill with a bell and the number, pinned to the top right of <paramref name="parent"/>, ringing <paramref name="bellClip"/> (a synthesised bell by default).</summary>
    public static ScoreCounter AddScore(Component parent, AudioClip? bellClip = null)
    {
        var pill = UiBuilder.Child<Image>(parent, "Score", UiRect.At(new Vector2(1, 0), -24, 20, 170, 60), i =>
        {
            i.Color = Palette.Ink.WithAlpha(0.7f);
            i.CornerRadius = 30;
            i.Outline = Palette.Honey;
            i.OutlineWidth = 3;
            i.BlocksPointer = false;
        });
        UiBuilder.Child<Image>(pill, "Bell", UiRect.At(new Vector2(0, 0.5f), 10, 0, 48, 48), i =>
        {
            i.Sprite = new Sprite(ServicesArt.Bell());
            i.BlocksPointer = false;
        });
        var label = UiBuilder.Label(pill, "0", UiRect.Fill(), UiStyle.TitleSize * 0.8f, TextAlign.MiddleRight, Palette.Cream, "Score Text");
        label.Position = new Vector2(-22, 0);
        label.Bold = true;
        label.Wrap = false;
        label.Shadow = UiStyle.TextShadow;
        pill.AddComponent<AudioSource>(a => a.Clip = bellClip ?? Synth.Bell(1046.5f, 0.9f, 0.45f, "score_bell"));
        return pill.AddComponent<ScoreCounter>(s => s.scoreText = label);
    }

    /// <summary>
    /// Two round arrow buttons at the bottom corners of <paramref name="parent"/>; holding one (mouse or
    /// touch) sets its flag through the returned <see cref="PassArrowInput"/>, releasing clears it.
    /// </summary>
    public static PassArrowInput AddArrowButtons(Component parent, ArrowButtonInput? target = null)
    {
        var holder = new SceneObject("Arrow Buttons", parent.SceneObject);
        var pass = holder.AddComponent<PassArrowInput>(p => p.canoe = target);
        var left = ArrowButton(parent, "Left Arrow", right: false);
        left.OnPress.AddListener(pass.LeftArrowDown);
        left.OnRelease.AddListener(pass.LeftArrowUp);
        var right = ArrowButton(parent, "Right Arrow", right: true);
        right.OnPress.AddListener(pass.RightArrowDown);
        right.OnRelease.AddListener(pass.RightArrowUp);
        return pass;
    }

    private static Button ArrowButton(Component parent, string name, bool right)
    {
        var anchor = new Vector2(right ? 1 : 0, 1);
        return UiBuilder.Child<Button>(parent, name, UiRect.At(anchor, right ? -32 : 32, -32, 132, 132), b =>
        {
            b.Sprite = new Sprite(ServicesArt.ArrowButton(right));
            b.Color = Color.White;
            b.PressedColor = Color.Hex("#c8d6d4");
        });
    }

    /// <summary>A round accent badge on the card's top edge.</summary>
    private static void Badge(Component card, string mark)
    {
        var badge = UiBuilder.Child<Image>(card, "Badge", UiRect.At(new Vector2(0.5f, 0), 0, -36, 72, 72), i =>
        {
            i.Sprite = new Sprite(TextureKit.Circle(96, Palette.Teal, Palette.Cream, 5f));
            i.BlocksPointer = false;
        });
        var label = UiBuilder.Label(badge, mark, UiRect.Fill(), UiStyle.TitleSize, TextAlign.MiddleCenter, Palette.Cream, "Badge Mark");
        label.Bold = true;
        label.Wrap = false;
    }

    // A button worked with Enter from Tab focus uses up that press, so a second open box does not close on it too.
    private static void TakeKeyboardEnter(Button button)
    {
        var input = button.Engine.Input;
        var enter = input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter);
        if (enter && button.IsFocused) GetEnterKey.Pressed();
    }
}
