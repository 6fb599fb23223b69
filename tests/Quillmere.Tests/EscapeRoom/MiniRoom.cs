/*
 * Builds a small scene with known coordinates, so that tests can work out distances, times and
 * hits by hand. Build is handed to EscapeRig as the scene's builder, and Start adds the step that
 * makes the character. The order inside Build matters: the camera comes before the manager, and
 * the manager and the dialogue panel before the door and the tablets that hold references to them.
 * Moving or resizing an object here changes what the numbers in the tests mean.
 */
using System.Numerics;

using Quillmere.Games.EscapeRoom;
using Quillmere.Platform.Core;
using Quillmere.Platform.Physics;
using Quillmere.Platform.Render;
using Quillmere.Platform.UI;
using Quillmere.Scenes;

using Speech = Quillmere.Games.EscapeRoom.ER_RoomDoor.Speech;

namespace Quillmere.Tests.EscapeRoom;

/// <summary>
/// A hand-made room on a still camera (1 unit = 360 px, the origin at the screen's centre): the game
/// controller with the two templates, the dialogue panel with its "Continue" button, a wall at
/// x = 1, a door below the start (y = -0.6) that needs collectibles 0 and 2 and leads to (5, 5),
/// two objects sharing index 1 to the left, a sliding slab above and a pillar to walk behind.
/// The character starts at (0, 0, 0.5) once <see cref="Start"/> has run.
/// </summary>
internal static class MiniRoom
{
    /// <summary>
    /// Only X and Y reach the character, who keeps its own depth: after the move it stands at (5,
    /// 5, 0.5).
    /// </summary>
    public static readonly Vector3 NewLocation = new(5, 5, 0);
    /// <summary>
    /// The slab starts at (0.2, 0.8, 0.3), so it travels 1.4 units to the right and its depth goes
    /// from 0.3 to 0.
    /// </summary>
    public static readonly Vector3 SlabEnd = new(1.6f, 0.8f, 0);

    public static void Build(SceneContext context)
    {
        // The value is discarded; only the access counts, and it comes before any collider is
        // added.
        _ = context.Physics2D;
        // The size is half the view's height, so 720 pixels show 2 units, which gives 360 pixels a
        // unit and a width of about 3.56 units.
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>(c => c.OrthographicSize = 1f);
        camera.Transform.Position = new Vector3(0, 0, -10);
        var controller = new SceneObject("GameController") { Tag = "GameController" };
        var manager = controller.AddComponent<ER_GameManager>(m =>
        {
            m.characterTemplates = new List<ObjectTemplate?> { EscapeRoomScene.CharacterTemplate("Mira", true), EscapeRoomScene.CharacterTemplate("Tamsin", false) };
            m.templatePosition = new Vector3(0, 0, 0.5f);
            m.mainCamera = camera;
        });
        var help = UiBuilder.Canvas("Help", 10);
        UiBuilder.Button(help, "Close", UiRect.Centered(0, 0, 200, 60), manager.HideHelpPanel, "Close");
        // Hidden until ShowHelpPanel is called; the manager keeps the object so that it can switch
        // it on and off.
        help.SceneObject.SetActive(false);
        manager.help = help.SceneObject;
        var hud = UiBuilder.Canvas("Hud", 5);
        manager.helpButton = UiBuilder.Button(hud, "Help", UiRect.TopLeft(10, 10, 100, 50), manager.ShowHelpPanel, "Help");

        var canvas = UiBuilder.Canvas("Dialogue", 8);
        var line = UiBuilder.Label(canvas, "", UiRect.Centered(0, 200, 800, 80));
        var name = UiBuilder.Label(canvas, "", UiRect.Centered(0, 120, 300, 40));
        // Made without a handler because the panel that handles it needs this button in its list
        // first; the listener is added once both exist.
        var ok = UiBuilder.Button(canvas, "OK", UiRect.Centered(400, 300, 160, 50), null, "Continue");
        ok.SceneObject.SetActive(false);
        var panel = canvas.SceneObject.AddComponent<ER_TextPanel>(t =>
        {
            t.userPanel = name;
            t.textPanel = line;
            t.buttons = new List<Button> { ok };
        });
        ok.OnClick.AddListener(panel.HidePanel);
        canvas.SceneObject.SetActive(false);

        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(1, 0, 0);
        // The near face is at x = 0.95 (1 less half of 0.1), and the wall covers y from -2 to 2,
        // beyond the view's edge at 1, so no path in view leads round it.
        wall.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(0.1f, 4f));

        var door = new SceneObject("Door");
        door.Transform.Position = new Vector3(0, -0.6f, 0);
        // Covers x from -0.2 to 0.2 and y from -0.65 to -0.55, which leaves room for a short walk
        // straight down from the start.
        door.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(0.4f, 0.1f));
        door.AddComponent<SpriteRenderer>(s => s.Color = new Color(0.2f, 0.4f, 0.6f));
        door.AddComponent<ER_RoomDoor>(d =>
        {
            d.gameManager = manager;
            d.textPanel = panel;
            // Both tablets in this room have index 1, so reading them collects neither of these.
            d.indexesOfItemsNeeded = new List<int> { 0, 2 };
            d.denySequence = new List<Speech> { new("Deny", "Not yet.") };
            d.allowSequence = new List<Speech> { new("Allow", "Pass."), new("user", "Thank you!") };
        });
        door.AddComponent<ER_ChangeRoom>(r =>
        {
            r.newLocation = NewLocation;
            r.newSortingOrder = 3;
            // The door dims its own sprite, which therefore has to be added before this lookup.
            r.objectsToToggleOff = new List<SpriteRenderer> { door.GetComponent<SpriteRenderer>()! };
        });

        foreach (var y in new[] { 0.4f, -0.4f })
        {
            var item = new SceneObject("Tablet " + y);
            item.Transform.Position = new Vector3(-0.8f, y, 0);
            item.AddComponent<BoxCollider2D>(c =>
            {
                c.IsTrigger = true;
                c.Size = new Vector2(0.2f, 0.2f);
            });
            item.AddComponent<ER_Interactable>(i =>
            {
                i.textPanel = canvas.SceneObject;
                i.text = new List<string> { "A line." };
                i.collectibleIndex = 1;
            });
        }

        var slab = new SceneObject("Slab");
        slab.Transform.Position = new Vector3(0.2f, 0.8f, 0.3f);
        slab.AddComponent<BoxCollider2D>(c =>
        {
            // The trigger spans x 0.05 to 0.35 and y 0.65 to 0.95, so a walk to (0.2, 0.75) ends
            // inside it.
            c.IsTrigger = true;
            c.Size = new Vector2(0.3f, 0.3f);
        });
        slab.AddComponent<ER_DoorSlide>(d => d.endPosition = SlabEnd);

        var pillar = new SceneObject("Pillar");
        pillar.Transform.Position = new Vector3(0.5f, 0.5f, 0);
        // The order the pillar must return to once the character has left its trigger.
        pillar.AddComponent<SpriteRenderer>(s => s.SortingOrder = 2);
        pillar.AddComponent<BoxCollider2D>(c =>
        {
            c.IsTrigger = true;
            c.Size = new Vector2(0.1f, 0.1f);
        });
        pillar.AddComponent<ER_ChangeOrder>();
    }

    /// <summary>A rig on this room with the game started (the character made) and its first frames run.</summary>
    public static EscapeRig Start()
    {
        // The room has no start button, so StartGame is called directly; before that call the
        // rig's Player is null. The caller owns the rig and must dispose it.
        var rig = new EscapeRig(Build);
        rig.Manager.StartGame();
        rig.Frames(2);
        return rig;
    }
}
