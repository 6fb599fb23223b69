/*
 * Lays out the screens over the river: lives, progress, catch and arrow buttons on the HUD, then
 * the difficulty panel, the message box and the dialog for leaving. BuildScreens is the way in,
 * and Build calls it after the canoe exists because the leave dialog needs its controller. The
 * methods here create the pictures and buttons and pass them to components such as
 * CanoeHealthManager, RiverProgress and LeaveRiver, which hold them from then on. Sort orders put
 * the Story button above the message box, and the leave dialog above both.
 */
using System.Numerics;

using Quillmere.Games.RiverCanoe;
using Quillmere.Platform.Audio;
using Quillmere.Platform.Core;
using Quillmere.Platform.Render;
using Quillmere.Platform.Render.Art;
using Quillmere.Platform.UI;
using Quillmere.Services;

namespace Quillmere.Scenes;

/// <summary>The screens of "ShipGame": the HUD (lives, the way down the river, the catch, the arrow buttons), the boxes, and the way back to the story.</summary>
public static partial class RiverCanoeScene
{
    /// <summary>Object names of the back button and the leave dialog's buttons.</summary>
    public const string BackButtonName = "Back To Story";

    /// <summary>
    /// The visible labels are written separately in BuildLeaveDialog, so their wording can change
    /// without breaking a lookup by name.
    /// </summary>
    public const string StayButtonName = "Keep Paddling";

    public const string LeaveButtonName = "Leave River";

    /// <summary>The difficulty panel's texts for the river.</summary>
    public const string LevelPrompt = "How fast is the river today?";

    /// <summary>
    /// The HUD comes first because the health, progress, fish icon, score and arrow buttons are all
    /// placed on it.
    /// </summary>
    private static void BuildScreens(CanoeDodgingController controller)
    {
        var hud = ServicesKit.AddHud();
        BuildHealth(hud);
        BuildProgress(hud);
        // Anchored to the right edge, hence the negative x, so it keeps its place there at any
        // screen width.
        var fishIcon = UiBuilder.Child<Image>(hud, "Fish Icon", UiRect.At(new Vector2(1, 0), -200, 22, 84, 56), i =>
        {
            i.Sprite = new Sprite(CanoeScenery.FishIcon());
            // Lets presses through to whatever lies beneath; the other HUD pictures made in these
            // methods do the same.
            i.BlocksPointer = false;
        });
        _ = fishIcon;
        ServicesKit.AddScore(hud, CanoeSounds.Catch);
        ServicesKit.AddArrowButtons(hud);

        ServicesKit.AddDifficultyPanel();
        var message = ServicesKit.AddMessageBox();
        _ = message;
        // The shared panel is added without any text, so the river's own question is supplied
        // through this component.
        new SceneObject("Level Texts").AddComponent<RiverLevelTexts>(t => t.prompt = LevelPrompt);
        new SceneObject("Gamepad").AddComponent<CanoeGamepad>();
        BuildLeaveDialog(controller);
    }

    /// <summary>
    /// Draws three slots with a life ring over each. Only the rings go to CanoeHealthManager, so
    /// the slots stay as drawn here.
    /// </summary>
    private static void BuildHealth(Canvas hud)
    {
        var panel = UiBuilder.Child<Image>(hud, "Health", UiRect.TopLeft(24, 90, 212, 64), i =>
        {
            i.Color = Palette.Ink.WithAlpha(0.6f);
            i.CornerRadius = 32;
            i.Outline = Palette.Cream.WithAlpha(0.6f);
            i.OutlineWidth = 2;
            i.BlocksPointer = false;
        });
        var slot = new Sprite(CanoeScenery.LifeRingSlot());
        var ring = new Sprite(CanoeScenery.LifeRing());
        var images = new Image[3];
        for (var i = 0; i < 3; i++)
        {
            // Gives 12, 78 and 144: rings 56 wide with gaps of 10, the last ending at 200 and
            // leaving 12 free in the 212 wide panel.
            var x = 12 + i * 66;
            // Added before the ring with the same rectangle, so the ring lies over it.
            UiBuilder.Child<Image>(panel, "Slot " + (i + 1), UiRect.At(new Vector2(0, 0.5f), x, 0, 56, 56), img =>
            {
                img.Sprite = slot;
                img.BlocksPointer = false;
            });
            images[i] = UiBuilder.Child<Image>(panel, "Life " + (i + 1), UiRect.At(new Vector2(0, 0.5f), x, 0, 56, 56), img =>
            {
                img.Sprite = ring;
                img.BlocksPointer = false;
            });
        }
        // Has to be added before the health manager, whose setup looks it up on this same panel.
        panel.AddComponent<AudioSource>();
        panel.AddComponent<CanoeHealthManager>(h =>
        {
            h.pieImage1 = images[0];
            h.pieImage2 = images[1];
            h.pieImage3 = images[2];
            h.reduceHealthSound = CanoeSounds.Hit;
            h.audioSource = h.GetComponent<AudioSource>();
        });
    }

    /// <summary>
    /// Nests the bar in a frame, and the fill, flag and marker in the bar, so their positions are
    /// measured from the bar itself.
    /// </summary>
    private static void BuildProgress(Canvas hud)
    {
        var frame = UiBuilder.Child<Image>(hud, "River Progress", UiRect.At(new Vector2(0.5f, 0), 0, 30, 440, 44), i =>
        {
            i.Color = Palette.Ink.WithAlpha(0.55f);
            i.CornerRadius = 22;
            i.BlocksPointer = false;
        });
        // Runs from 34 to 394 in the 440 wide frame; the room left on the right is for the flag,
        // which is set 26 past the bar's end.
        var bar = UiBuilder.Child<Image>(frame, "Bar", UiRect.At(new Vector2(0, 0.5f), 34, 0, 360, 12), i =>
        {
            i.Color = CanoeArt.RiverWater.WithAlpha(0.9f);
            i.CornerRadius = 6;
            i.BlocksPointer = false;
        });
        // Starts with width 0, an empty bar, and is anchored on the left so that a growing width
        // extends to the right.
        var fill = UiBuilder.Child<Image>(bar, "Done", UiRect.At(new Vector2(0, 0.5f), 0, 0, 0, 12), i =>
        {
            i.Color = Palette.Gold;
            i.CornerRadius = 6;
            i.BlocksPointer = false;
        });
        UiBuilder.Child<Image>(bar, "Flag", UiRect.At(new Vector2(1, 0.5f), 26, -12, 40, 40), i =>
        {
            i.Sprite = new Sprite(CanoeScenery.FlagIcon());
            i.BlocksPointer = false;
        });
        // Anchored at the left middle of the bar with no offset, the same start as the fill.
        var marker = UiBuilder.Child<Image>(bar, "Marker", new UiRect(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(64, 32)), i =>
        {
            i.Sprite = new Sprite(CanoeScenery.CanoeIcon());
            i.BlocksPointer = false;
        });
        // The flag is not handed over, since it stays at the end of the bar.
        frame.AddComponent<RiverProgress>(p =>
        {
            p.bar = bar;
            p.fill = fill;
            p.marker = marker;
        });
    }

    /// <summary>The back button, always on top, and the dialog it opens to make sure.</summary>
    private static void BuildLeaveDialog(CanoeDodgingController controller)
    {
        // Starts disabled, so it is hidden until opened. Its order is 10 above the Story button's
        // canvas, so the open dialog covers that button too.
        var dialog = UiBuilder.Canvas("Leave Dialog", ServicesKit.MessageSortOrder + 20, enabled: false);
        // Added before the card, so it lies behind it and keeps presses from reaching the game
        // below.
        UiBuilder.Blocker(dialog);
        var card = UiBuilder.Panel(dialog, UiRect.Centered(0, 0, 640, 320), name: "Leave Card");
        var title = UiBuilder.Label(card, "Back to the story?", UiRect.Centered(0, -90, 560, 60), UiStyle.TitleSize);
        title.Bold = true;
        UiBuilder.Label(card, "Itzel can paddle down the river another time.", UiRect.Centered(0, -20, 560, 60), UiStyle.BodySize, color: UiStyle.Muted);
        // Created before the buttons because their click actions capture it.
        var handler = dialog.AddComponent<CanoeDialogHandler>();
        // Both buttons end in FinishDialog and differ only in the word passed, so that word is
        // what tells the two answers apart.
        UiBuilder.Button(card, "Keep paddling", UiRect.Centered(-140, 90, 250, UiStyle.ButtonHeight), () => handler.FinishDialog("stay"), StayButtonName);
        var leave = UiBuilder.Button(card, "Leave", UiRect.Centered(140, 90, 250, UiStyle.ButtonHeight), () => handler.FinishDialog("leave"), LeaveButtonName);
        leave.Color = UiStyle.Warm;

        var top = UiBuilder.Canvas("Story Button", ServicesKit.MessageSortOrder + 10);
        // No click action is given here; the button goes to LeaveRiver below instead.
        var back = UiBuilder.Button(top, "Story", UiRect.TopLeft(24, 20, 150, 56), null, BackButtonName);
        back.Color = Palette.Ink.WithAlpha(0.75f);
        // Sits on the button's canvas, which is enabled from the start, and not on the dialog's,
        // which is not.
        top.AddComponent<LeaveRiver>(l =>
        {
            l.dialog = handler;
            l.controller = controller;
            l.back = back;
        });
    }
}
