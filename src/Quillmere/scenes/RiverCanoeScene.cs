using System.Numerics;

using Quillmere.Games.RiverCanoe;
using Quillmere.Platform.Audio;
using Quillmere.Platform.Core;
using Quillmere.Platform.Physics;
using Quillmere.Platform.Render;
using Quillmere.Services;

namespace Quillmere.Scenes;

/// <summary>
/// "ShipGame", the river canoe of chapter 5: a meandering river through a green valley down to the
/// floating gardens; the canoe with Itzel and her paddle, its guard points and the camera with its low
/// and high viewpoints; rocks, logs, sunken carts and moored boats in the water (the hard ones left out
/// on easy); fish swimming and jumping on loops across the river; the screens, music and sounds. The run
/// starts from the opening message and the difficulty panel.
/// </summary>
public static partial class RiverCanoeScene
{
    /// <summary>Object names tests and scenes look up.</summary>
    public const string ControllerName = "Canoe";

    public const string CanoeModelName = "Canoe with Girl";

    public static void Build(SceneContext context)
    {
        GameWarmUp.Code(Host.SceneNames.ShipGame, typeof(CanoeDodgingController), typeof(RiverCanoeScene));
        _ = context.Physics3D;
        var river = BuildValley();
        var controller = BuildCanoe(river);
        var hard = BuildObstacles();
        new SceneObject("Level").AddComponent<RemoveHardObstacles>(r => r.hardObstacles = hard.ToArray());
        BuildFish();
        BuildWater();
        BuildScreens(controller);
        new SceneObject("Startup").AddComponent<Game1Startup>();
        GameWarmUp.Physics();
    }

    private static CanoeDodgingController BuildCanoe(Spline river)
    {
        var holder = new SceneObject(ControllerName);
        holder.AddComponent<ArrowButtonInput>();
        holder.AddComponent<AudioSource>(s =>
        {
            s.Clip = CanoeSounds.Music;
            s.Loop = true;
            s.Volume = 0.5f;
        });
        holder.AddComponent<Animator>(a =>
        {
            a.AddTrigger("Start");
            a.AddState("Waiting");
            a.AddState("Afloat");
            a.AddTransition("Waiting", "Afloat").WhenTrigger("Start");
        });

        var model = new SceneObject(CanoeModelName, holder);
        model.AddComponent<Rigidbody3D>(b =>
        {
            b.IsKinematic = true;
            b.UseGravity = false;
        });
        model.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(0.9f, 0.9f, 3.2f);
            c.Center = new Vector3(0, 0.1f, 0);
        });
        model.AddComponent<PassCollisionUp>();
        var canoe = new SceneObject("canoe", model);
        var body = new SceneObject("Model", canoe);
        body.AddComponent<MeshRenderer>(m =>
        {
            m.Mesh = CanoeArt.CanoeWithGirl();
            m.Material = new Material(Color.White);
        });
        var paddle = new SceneObject("Paddle", body);
        paddle.AddComponent<MeshRenderer>(m =>
        {
            m.Mesh = CanoeArt.Paddle();
            m.Material = new Material(Color.White);
        });
        body.AddComponent<CanoeMotion>(m => m.paddle = paddle.Transform);
        var guards = new SceneObject("Guard Points", canoe);
        (string Name, Vector3 At)[] points =
        {
            ("Bow Left", new Vector3(-0.35f, 0.3f, 1.5f)), ("Bow Right", new Vector3(0.35f, 0.3f, 1.5f)),
            ("Stern Left", new Vector3(-0.35f, 0.3f, -1.5f)), ("Stern Right", new Vector3(0.35f, 0.3f, -1.5f)),
        };
        foreach (var (name, at) in points) new SceneObject(name, guards).Transform.LocalPosition = at;

        // The camera rides behind the canoe on the river's middle line; up and down swing it between these.
        var low = new SceneObject("Camera Low", holder);
        low.Transform.LocalPosition = new Vector3(0, 1.9f, -6.2f);
        low.Transform.LocalRotation = QuaternionEx.FromEuler(8, 0, 0);
        var high = new SceneObject("Camera High", holder);
        high.Transform.LocalPosition = new Vector3(0, 11f, -11f);
        high.Transform.LocalRotation = QuaternionEx.FromEuler(40, 0, 0);
        var cam = new SceneObject("Canoe Camera", holder) { Tag = "MainCamera" };
        cam.AddComponent<Camera>(c =>
        {
            c.Orthographic = false;
            c.FieldOfView = 55;
            c.NearClip = 0.3f;
            c.FarClip = 1200f;
            c.Background = CanoeArt.SkyHorizon;
        });

        var controller = holder.AddComponent<CanoeDodgingController>(c =>
        {
            c.riverSpline = river;
            c.cameraLowPosition = low;
            c.cameraHighPosition = high;
            c.endOfGameMusic = CanoeSounds.End;
            c.resetLevel = new ResetLevel();
        });
        // Where the run begins, before the first step places it.
        holder.Transform.Position = RiverPath.PositionAt(0) - new Vector3(0, PathHeight, 0);
        holder.Transform.Rotation = RiverPath.OrientationAt(0);
        cam.Transform.LocalPosition = Vector3.Lerp(low.Transform.LocalPosition, high.Transform.LocalPosition, 0.5f);
        cam.Transform.LocalRotation = Quaternion.Lerp(low.Transform.LocalRotation, high.Transform.LocalRotation, 0.5f);
        return controller;
    }
}
