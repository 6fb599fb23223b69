using System.Numerics;

using Quillmere.Games.RobotBuilder;
using Quillmere.Platform.Audio;
using Quillmere.Platform.Core;
using Quillmere.Platform.Physics;
using Quillmere.Platform.Render;

namespace Quillmere.Scenes;

/// <summary>
/// "RobotBuilder", Jonah Pell's clockwork workshop in London, 1843: three automatons in pieces at three
/// benches (wood, steel and brass, easy to difficult), the start camera over the whole workshop, the
/// player camera that orbits the chosen robot, the screens, the join sound, the fanfare and the music.
/// Every loose piece lies, seen from its robot's build viewpoint, at the same depth as its place, so
/// it can be dragged there in the plane facing the camera.
/// </summary>
public static partial class RobotBuilderScene
{
    /// <summary>Where each robot stands along the workshop (x), easy to difficult.</summary>
    public static readonly float[] StationX = { -7f, 0f, 7f };

    /// <summary>The height the build camera looks level at, and the centre it orbits.</summary>
    public const float EyeHeight = 1.45f;

    /// <summary>How far in front of its robot the build camera stands.</summary>
    public const float BuildDistance = 5.4f;

    public const float BenchTop = 0.85f;
    public const float ShelfTop = 1.85f;

    public static void Build(SceneContext context)
    {
        GameWarmUp.Code(Host.SceneNames.RobotBuilder, typeof(RobotGameManager), typeof(RobotBuilderScene));
        // The pointer's ray meets the pieces and the scenery in this scene's 3D world.
        _ = context.Physics3D;

        var sun = new SceneObject("Lamp Light");
        sun.Transform.EulerAngles = new Vector3(38, 24, 0);
        sun.AddComponent<DirectionalLight>(l =>
        {
            l.Color = Color.Hex("#ffe7c2");
            l.Intensity = 0.95f;
            l.Ambient = Color.Hex("#5e5068");
        });

        var startCamera = new SceneObject("Start Camera");
        startCamera.Transform.Position = new Vector3(0, 3.1f, -11.8f);
        startCamera.Transform.LookAt(new Vector3(0, 1.35f, 0));
        var start = startCamera.AddComponent<Camera>(WorkshopLens);

        var playerObject = new SceneObject("Player Camera") { Tag = "MainCamera" };
        var player = playerObject.AddComponent<Camera>(WorkshopLens);
        player.Enabled = false;
        var orbitCentre = new SceneObject("Camera Target");
        orbitCentre.Transform.Position = new Vector3(StationX[1], EyeHeight, 0);
        var cameraControl = playerObject.AddComponent<PuzzleCameraControl>(c =>
        {
            c.cameraTarget = orbitCentre;
            c.angSpeed = 40f;
            c.verticalLimit = 0.5f;
            c.shakeInterval = 0.35f;
            c.shakeDelta = 0.012f;
            c.singlePieceScale = 1f;
            c.wholeScale = 3f;
        });

        BuildWorkshop();

        var robots = new[]
        {
            BuildRobot(Easy(), StationX[0]),
            BuildRobot(Medium(), StationX[1]),
            BuildRobot(Hard(), StationX[2]),
        };

        var managerObject = new SceneObject("Robot Game Manager") { Tag = "GameController" };
        var joinSource = managerObject.AddComponent<AudioSource>(s =>
        {
            s.Clip = RobotSounds.Join;
            s.Volume = 0.8f;
        });
        var fanfare = new SceneObject("Fanfare", managerObject).AddComponent<AudioSource>(s => s.Clip = RobotSounds.Fanfare);
        new SceneObject("Music", managerObject).AddComponent<AudioSource>(s =>
        {
            s.Clip = RobotSounds.Music;
            s.Loop = true;
            s.Volume = 0.45f;
            s.PlayOnStart = true;
        });
        var manager = managerObject.AddComponent<RobotGameManager>(m =>
        {
            m.playerCamera = player;
            m.startCamera = start;
            m.robotJoinSound = joinSource.Clip;
            m.easyRobotParameters = robots[0].Parameters;
            m.mediumRobotParameters = robots[1].Parameters;
            m.hardRobotParameters = robots[2].Parameters;
            m.snapDistance = 0.1f;
            m.cameraControl = cameraControl;
            m.fanfare = fanfare;
        });

        BuildScreens(manager, cameraControl, orbitCentre, robots);
        GameWarmUp.Physics();
    }

    private static void WorkshopLens(Camera c)
    {
        c.Orthographic = false;
        c.FieldOfView = 50f;
        c.NearClip = 0.2f;
        c.FarClip = 80f;
        c.Background = Color.Hex("#2a1f24");
    }

    /// <summary>Floor, walls with London windows, lamps, wall gears and the calculating engine at the back.</summary>
    private static void BuildWorkshop()
    {
        var room = new SceneObject("Workshop");
        Solid(room, "Floor", Mesh.Box(new Vector3(30, 0.2f, 26)), RobotArt.Floor(), new Vector3(0, -0.1f, -8.8f));
        Solid(room, "Back Wall", Mesh.Box(new Vector3(30, 7, 0.3f)), RobotArt.Bricks(), new Vector3(0, 3.5f, 4.2f));
        Solid(room, "Left Wall", Mesh.Box(new Vector3(0.3f, 7, 14)), RobotArt.Bricks(), new Vector3(-13, 3.5f, 1));
        Solid(room, "Right Wall", Mesh.Box(new Vector3(0.3f, 7, 14)), RobotArt.Bricks(), new Vector3(13, 3.5f, 1));
        Solid(room, "Skirting", Mesh.Box(new Vector3(30, 0.3f, 0.1f)), RobotArt.DarkWood(), new Vector3(0, 0.15f, 4.02f));
        foreach (var x in new[] { -10.5f, -3.5f, 3.5f, 10.5f })
        {
            Decor(room, "Window", Mesh.Box(new Vector3(1.9f, 2.4f, 0.05f)), RobotArt.Window(), new Vector3(x, 3.4f, 4.03f));
            Decor(room, "Sill", Mesh.Box(new Vector3(2.2f, 0.12f, 0.3f)), RobotArt.DarkWood(), new Vector3(x, 2.15f, 3.95f));
        }
        // Gas lamps between the windows.
        foreach (var x in new[] { -7f, 0f, 7f })
        {
            Decor(room, "Lamp Arm", Mesh.Box(new Vector3(0.08f, 0.08f, 0.5f)), RobotArt.Metal(RobotArt.Iron), new Vector3(x, 4.6f, 3.8f));
            Decor(room, "Lamp Glass", Mesh.Sphere(0.22f, 16, 10), RobotArt.LampGlow(), new Vector3(x, 4.45f, 3.55f));
            Decor(room, "Lamp Cap", Mesh.Cone(0.25f, 0.2f, 16), RobotArt.Metal(RobotArt.Brass), new Vector3(x, 4.72f, 3.55f));
        }
        // Big gears on the back wall, turning slowly all the time.
        (float X, float Y, float R, int Teeth, float Speed)[] wallGears =
        {
            (-5.2f, 5.3f, 0.9f, 16, 12f), (-3.85f, 5.95f, 0.55f, 10, -19f),
            (5.1f, 5.4f, 0.8f, 14, -14f), (6.3f, 6.1f, 0.45f, 9, 25f),
            (-11.5f, 1.3f, 0.6f, 12, 10f), (11.6f, 1.4f, 0.6f, 12, -10f),
        };
        foreach (var (x, y, r, teeth, speed) in wallGears)
        {
            var gear = Decor(room, "Wall Gear", Mesh.Gear(r, 0.12f, teeth, r * 0.16f, r * 0.18f), RobotArt.Metal(RobotArt.Brass, 0.05f), new Vector3(x, y, 4.0f), new Vector3(90, 0, 0));
            gear.AddComponent<GearSpin>(g => g.degreesPerSecond = speed);
        }
        BuildCalculatingEngine(room, new Vector3(-3.5f, 0, 2.9f));
        BuildCalculatingEngine(room, new Vector3(3.5f, 0, 2.9f));
    }

    /// <summary>A column-and-wheel calculating engine against the wall, its figure wheels turning.</summary>
    private static void BuildCalculatingEngine(SceneObject room, Vector3 at)
    {
        var engine = new SceneObject("Calculating Engine", room);
        engine.Transform.Position = at;
        Solid(engine, "Base", Mesh.Box(new Vector3(2.2f, 0.3f, 0.9f)), RobotArt.DarkWood(), new Vector3(0, 0.15f, 0));
        Decor(engine, "Top", Mesh.Box(new Vector3(2.2f, 0.12f, 0.9f)), RobotArt.DarkWood(), new Vector3(0, 2.3f, 0));
        for (var c = 0; c < 4; c++)
        {
            var x = -0.75f + c * 0.5f;
            Decor(engine, "Column", Mesh.Cylinder(0.04f, 2.0f, 8), RobotArt.Metal(RobotArt.Steel), new Vector3(x, 1.3f, 0));
            for (var w = 0; w < 6; w++)
            {
                var wheel = Decor(engine, "Figure Wheel", Mesh.Gear(0.2f, 0.08f, 10, 0.035f), RobotArt.Metal(RobotArt.Brass, 0.04f), new Vector3(x, 0.5f + w * 0.3f, 0));
                wheel.AddComponent<GearSpin>(g => g.degreesPerSecond = (c + w) % 3 == 0 ? 0f : (c % 2 == 0 ? 18f : -24f) * (1 + w * 0.15f));
            }
        }
        Decor(engine, "Crank", Mesh.Cylinder(0.03f, 0.5f, 8), RobotArt.Metal(RobotArt.Iron), new Vector3(1.2f, 2.0f, 0), new Vector3(0, 0, 90));
    }

    /// <summary>A drawn mesh with a box collider of its size (scenery the pointer's ray can meet).</summary>
    private static SceneObject Solid(SceneObject parent, string name, Mesh mesh, Material material, Vector3 localPosition, Vector3? euler = null)
    {
        var o = Decor(parent, name, mesh, material, localPosition, euler);
        var (min, max) = mesh.Bounds();
        o.AddComponent<BoxCollider>(c =>
        {
            c.Size = max - min;
            c.Center = (max + min) / 2;
        });
        return o;
    }

    /// <summary>A drawn mesh without a collider.</summary>
    private static SceneObject Decor(SceneObject parent, string name, Mesh mesh, Material material, Vector3 localPosition, Vector3? euler = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = localPosition;
        if (euler is { } e) o.Transform.LocalRotation = QuaternionEx.FromEuler(e);
        o.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.Material = material;
        });
        return o;
    }
}
