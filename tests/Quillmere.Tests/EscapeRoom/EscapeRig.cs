using System.Numerics;

using Quillmere.Games.EscapeRoom;
using Quillmere.Host;
using Quillmere.Platform.Core;
using Quillmere.Platform.Input;
using Quillmere.Platform.Render;
using Quillmere.Platform.UI;
using Quillmere.Scenes;
using Quillmere.Tests.TestSupport;

namespace Quillmere.Tests.EscapeRoom;

/// <summary>
/// An engine driven only through input: pointer taps on buttons or on world points (turned into
/// screen pixels by the main camera), delivered by the engine's input poll. Owns its engine, with
/// the real "EscapeRoom" scene or a hand-made one, or drives the host fixture's.
/// </summary>
internal sealed class EscapeRig : SceneRig
{
    /// <summary>A fresh engine with one scene built by <paramref name="build"/> (the real one when null), loaded and one frame run.</summary>
    public EscapeRig(Action<SceneContext>? build = null)
        : base(SceneNames.EscapeRoom, build ?? EscapeRoomScene.Build)
    {
    }

    public EscapeRig(Engine engine)
        : base(engine)
    {
    }

    public ER_GameManager Manager => Engine.FindWithTag("GameController")!.GetComponent<ER_GameManager>()!;

    public ER_PlayerMovement? Player => Engine.FindWithTag("Player")?.GetComponent<ER_PlayerMovement>();

    public Vector2 PlayerAt => Player is { } p ? new Vector2(p.Transform.Position.X, p.Transform.Position.Y) : new Vector2(float.NaN);

    public ER_TextPanel Panel => Engine.Objects.Select(o => o.GetComponent<ER_TextPanel>()).First(p => p != null)!;

    public bool PanelShown => Panel.SceneObject.ActiveInHierarchy;

    public void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds / Dt - 1e-3f));

    /// <summary>Runs frames until <paramref name="done"/> holds; false when <paramref name="seconds"/> of game time pass first.</summary>
    public bool Until(Func<bool> done, float seconds)
    {
        for (var i = 0; i < seconds / Dt; i++)
        {
            if (done()) return true;
            Frames(1);
        }
        return done();
    }

    public bool Visible(string button) => Engine.FindComponents<Button>().Any(b => b.Name == button && b.Visible);

    /// <summary>Presses and releases the visible button named <paramref name="name"/> with the pointer, over two frames.</summary>
    public void Tap(string name)
    {
        var button = Engine.FindComponents<Button>().FirstOrDefault(b => b.Name == name && b.Visible)
            ?? throw new InvalidOperationException($"no visible button \"{name}\"");
        var r = button.ScreenRect;
        TapScreen(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
    }

    /// <summary>A pointer tap on the screen pixel that shows <paramref name="world"/> now.</summary>
    public void TapWorld(Vector2 world)
    {
        var camera = Camera.Main ?? throw new InvalidOperationException("no main camera");
        var p = camera.WorldToScreenPoint(new Vector3(world, 0));
        TapScreen(new Vector2(p.X, p.Y));
    }

    /// <summary>Every tap so far as input-script lines, by frame number, to replay the same game in the window.</summary>
    public readonly List<string> Recorded = new();

    public void TapScreen(Vector2 at)
    {
        var frame = Engine.Time.FrameCount + 1;
        Recorded.Add(FormattableString.Invariant($"f{frame} pointer down {at.X} {at.Y}"));
        Recorded.Add(FormattableString.Invariant($"f{frame + 1} pointer up {at.X} {at.Y}"));
        Send(s => s.PointerDown(at.X, at.Y));
        Frames(1);
        Send(s => s.PointerUp(at.X, at.Y));
        Frames(1);
    }

    public void Press(KeyCode key)
    {
        Send(s => s.KeyDown(key));
        Frames(1);
        Send(s => s.KeyUp(key));
        Frames(1);
    }
}
