using System.Numerics;

using Quillmere.Games.EscapeRoom;
using Quillmere.Platform.Audio;
using Quillmere.Platform.Core;
using Quillmere.Platform.Physics;
using Quillmere.Platform.Render;
using Quillmere.Platform.Render.Art;

namespace Quillmere.Scenes;

/// <summary>
/// "EscapeRoom", the palace storerooms: four sandstone rooms on two floors (the storeroom and the hall
/// of doubling below, the gallery of squares and the feather room above), joined by speaking doors
/// that ask for the next number of the patterns carved, written and painted in their rooms; the
/// camera that follows the character; the two character templates; the screens and the sounds.
/// </summary>
public static partial class EscapeRoomScene
{
    /// <summary>The floor of a room, inside its walls.</summary>
    public const float RoomWidth = 2.4f;
    public const float RoomHeight = 1.4f;

    /// <summary>Height of the back wall seen from the front, above the floor.</summary>
    public const float WallFace = 0.32f;
    public const float WallThickness = 0.08f;

    /// <summary>Half the height the camera shows.</summary>
    public const float ViewSize = 1.2f;

    /// <summary>Sorting layers: the floor and walls lie under everything that stands on the floor.</summary>
    public const string GroundLayer = "Ground";
    public const string StandingLayer = ER_GameManager.CharacterLayer;

    /// <summary>Where scenery draws while the character is in front of it.</summary>
    public const int SceneryOrder = 5;

    /// <summary>The character's walking speed here, a little brisker than the component's default.</summary>
    public const float WalkSpeed = 0.6f;

    public static void Build(SceneContext context)
    {
        GameWarmUp.Code(Host.SceneNames.EscapeRoom, typeof(ER_GameManager), typeof(EscapeRoomScene));
        _ = context.Physics2D;
        // The ground must draw below the standing layer however the names were first met.
        SortingLayers.Define(GroundLayer, -1);
        SortingLayers.Define(StandingLayer, 1);

        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cameraObject.Transform.Position = new Vector3(Rooms[0].Centre, -10);
        var camera = cameraObject.AddComponent<Camera>(c =>
        {
            c.Orthographic = true;
            c.OrthographicSize = ViewSize;
            c.Background = Palette.Shade(Palette.Night, -0.45f);
        });
        cameraObject.AddComponent<ER_CameraFollow>(f => f.smoothing = 2.5f);

        var controller = new SceneObject("GameController") { Tag = "GameController" };
        var manager = controller.AddComponent<ER_GameManager>(m =>
        {
            m.characterTemplates = new List<ObjectTemplate?> { CharacterTemplate("Mira", mira: true), CharacterTemplate(ER_GameManager.CharacterName, mira: false) };
            m.templatePosition = new Vector3(Rooms[0].Centre + Rooms[0].Arrival, 0);
            m.mainCamera = camera;
            m.characterSpeed = WalkSpeed;
        });
        var sounds = BuildSounds(controller);

        var panel = BuildScreens(manager, sounds);
        BuildRooms(manager, panel, sounds);
        GameWarmUp.Ask(Host.SceneNames.EscapeRoom, PaintCharacters, manager.characterTemplates.OfType<ObjectTemplate>());
    }

    /// <summary>A character: its picture and its animator, whose states follow "animstate" (the facing) and "walking".</summary>
    public static ObjectTemplate CharacterTemplate(string name, bool mira) => new(name, () =>
    {
        var o = new SceneObject(name) { Tag = "Player" };
        o.AddComponent<SpriteRenderer>(s => s.Sprite = EscapeArt.Explorer(mira, Facing.Down, 0));
        o.AddComponent<Animator>(a => WalkCycle(a, mira));
        return o;
    });

    /// <summary>Paints both characters' pictures, every facing and step, into the art kit's cache. Thread-safe.</summary>
    private static void PaintCharacters()
    {
        foreach (var mira in new[] { true, false })
            foreach (var facing in new[] { Facing.Down, Facing.Right, Facing.Left, Facing.Up })
                for (var step = 0; step < 2; step++) EscapeArt.Explorer(mira, facing, step);
    }

    private static void WalkCycle(Animator a, bool mira)
    {
        a.AddInteger("animstate", (int)ER_PlayerMovement.Direction.DOWN);
        a.AddBool("walking");
        (ER_PlayerMovement.Direction Direction, Facing Facing)[] ways =
        {
            (ER_PlayerMovement.Direction.DOWN, Facing.Down), (ER_PlayerMovement.Direction.RIGHT, Facing.Right),
            (ER_PlayerMovement.Direction.LEFT, Facing.Left), (ER_PlayerMovement.Direction.UP, Facing.Up),
        };
        foreach (var (direction, facing) in ways)
            a.AddState("Idle " + facing, new[] { EscapeArt.Explorer(mira, facing, 0) }, 1f);
        foreach (var (direction, facing) in ways)
        {
            a.AddState("Walk " + facing, new[] { EscapeArt.Explorer(mira, facing, 0), EscapeArt.Explorer(mira, facing, 1) }, 6f);
            a.AddAnyStateTransition("Walk " + facing).WhenTrue("walking").WhenEquals("animstate", (int)direction);
            a.AddAnyStateTransition("Idle " + facing).WhenFalse("walking").WhenEquals("animstate", (int)direction);
        }
    }

    private static ER_SoundBoard BuildSounds(SceneObject controller)
    {
        var effects = controller.AddComponent<AudioSource>();
        var musicObject = new SceneObject("Music", controller);
        var music = musicObject.AddComponent<AudioSource>(s =>
        {
            s.Clip = EscapeSounds.Music;
            s.Volume = 0.45f;
        });
        return controller.AddComponent<ER_SoundBoard>(b =>
        {
            b.effects = effects;
            b.music = music;
        });
    }
}
