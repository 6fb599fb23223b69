using System.Numerics;

using Quillmere.Games.RobotBuilder;
using Quillmere.Host;
using Quillmere.Platform.Core;
using Quillmere.Platform.Input;
using Quillmere.Platform.Render;
using Quillmere.Platform.UI;
using Quillmere.Scenes;
using Quillmere.Tests.TestSupport;

namespace Quillmere.Tests.RobotBuilder;

/// <summary>
/// The real "RobotBuilder" scene on an engine, driven only through input: pointer presses, moves and
/// releases on the screen, and keys, delivered by the engine's input poll one frame at a time.
/// </summary>
internal sealed class RobotRig : SceneRig
{
    /// <summary>A fresh engine with only the workshop, loaded and one frame run.</summary>
    public RobotRig()
        : base(SceneNames.RobotBuilder, RobotBuilderScene.Build)
    {
    }

    /// <summary>Drives an engine someone else owns (the host fixture), where the workshop is loaded.</summary>
    public RobotRig(Engine engine)
        : base(engine)
    {
    }

    public RobotGameManager Manager => Engine.FindWithTag("GameController")!.GetComponent<RobotGameManager>()!;

    public PuzzleCameraControl CameraControl => Engine.Find("Player Camera")!.GetComponent<PuzzleCameraControl>()!;

    public Camera MainCamera => Camera.Main!;

    public void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds / Dt));

    public void PointerDown(Vector2 at) => Send(s => s.PointerDown(at.X, at.Y));

    public void PointerMove(Vector2 at) => Send(s => s.PointerMove(at.X, at.Y));

    public void PointerUp(Vector2 at) => Send(s => s.PointerUp(at.X, at.Y));

    public void Wheel(float notches) => Send(s => s.Wheel(0, notches));

    public Button VisibleButton(string name) => Engine.FindComponents<Button>().FirstOrDefault(b => b.Name == name && b.Visible)
        ?? throw new InvalidOperationException($"no visible button \"{name}\"");

    public static Vector2 Centre(UiElement e)
    {
        var r = e.ScreenRect;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    /// <summary>Presses and releases the visible button named <paramref name="name"/> with the pointer, over two frames.</summary>
    public void Tap(string name)
    {
        var at = Centre(VisibleButton(name));
        PointerDown(at);
        Frames(1);
        PointerUp(at);
        Frames(1);
    }

    /// <summary>Difficulty card, then the preview's build button.</summary>
    public void StartBuilding(string difficulty)
    {
        Tap(difficulty);
        Tap("Build");
    }

    public RobotGameManager.RobotParameters Robot(string difficulty) => difficulty switch
    {
        "easy" => Manager.easyRobotParameters,
        "medium" => Manager.mediumRobotParameters,
        _ => Manager.hardRobotParameters,
    };

    /// <summary>Where the main camera shows a world point, in screen pixels.</summary>
    public Vector2 OnScreen(Vector3 world)
    {
        var s = MainCamera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Presses on the piece where the camera shows it, moves the pointer in <paramref name="steps"/> frames to
    /// where the camera shows <paramref name="to"/> (its place unless given), and releases there.
    /// </summary>
    public void Drag(PuzzlePiece piece, Vector3? to = null, int steps = 12)
    {
        var from = OnScreen(piece.Transform.Position);
        var end = OnScreen(to ?? piece.targetPiece!.Transform.Position);
        PointerDown(from);
        Frames(1);
        for (var i = 1; i <= steps; i++)
        {
            PointerMove(Vector2.Lerp(from, end, i / (float)steps));
            Frames(1);
        }
        PointerUp(end);
        Frames(1);
    }

    public PadPointer Pad => Engine.FindComponent<RobotCursor>()!.pad!;

    /// <summary>Steers the pad's pointer with the stick until it is within a few pixels of <paramref name="goal"/>, then lets the stick go.</summary>
    public void PadTo(Vector2 goal)
    {
        var perFrame = Pad.Speed * Dt;
        for (var i = 0; i < 600; i++)
        {
            var delta = goal - Pad.Position;
            if (delta.Length() < 3f) break;
            float Axis(float d) => Math.Abs(d) < 1.5f ? 0f : Math.Sign(d) * Math.Clamp(Math.Abs(d) / perFrame, 0.25f, 1f);
            var (x, y) = (Axis(delta.X), -Axis(delta.Y));
            Send(s => s.Stick(x, y));
            Frames(1);
        }
        Send(s => s.Stick(0, 0));
        Frames(1);
    }

    public void PadButton(bool down)
    {
        Send(s =>
        {
            if (down) s.KeyDown(KeyCode.GamepadA);
            else s.KeyUp(KeyCode.GamepadA);
        });
        Frames(1);
    }
}
