using Quillmere.Platform.Core;
using Quillmere.Platform.Render;
using Quillmere.Platform.UI;

using Camera = Quillmere.Platform.Render.Camera;

namespace Quillmere.Games.RobotBuilder;

/// <summary>
/// The building screen's live parts: the count of parts placed for the chosen robot; the camera pad
/// and way out, which give way to the end screen once it shows; the glow of the places still empty,
/// and of the part under the pointer or in hand. Per-frame call, main thread.
/// </summary>
public sealed class RobotHud : Component
{
    public RobotGameManager? manager;
    public Label? title;
    public Label? counter;
    public SceneObject? controls;

    /// <summary>The robots' names, by difficulty parameters.</summary>
    public readonly Dictionary<RobotGameManager.RobotParameters, string> names = new();

    /// <summary>The places still waiting for their parts glow brighter and dimmer.</summary>
    public readonly List<Material> ghosts = new();

    public Color ghostGlow = RobotArt.Ghost().Emission;

    /// <summary>Light added to the part under the pointer, and more to the part in hand.</summary>
    public Color hoverGlow = new(0.12f, 0.1f, 0.04f);

    public Color heldGlow = new(0.3f, 0.24f, 0.08f);

    private MeshRenderer? lit;
    private Color litEmission;

    protected internal override void OnUpdate()
    {
        if (manager == null) return;
        var robot = manager.currentRobot;
        if (robot != null)
        {
            if (title != null) title.Text = names.TryGetValue(robot, out var name) ? name : "Robot";
            if (counter != null) counter.Text = $"{Math.Min(manager.completionCount, robot.numberOfPieces)} of {robot.numberOfPieces} parts in place";
        }
        var done = manager.exitCanvas is { } exit && exit.SceneObject.ActiveInHierarchy;
        if (controls != null && controls.ActiveSelf == done) controls.SetActive(!done);
        Highlight(done ? null : manager.isMouseDragging ? manager.target : Hovered(), manager.isMouseDragging);
        var pulse = 0.65f + 0.35f * MathF.Sin((float)Engine.Time.Elapsed * 3.2f);
        foreach (var ghost in ghosts) ghost.Emission = ghostGlow * new Color(pulse, pulse, pulse);
    }

    protected internal override void OnDisabled() => Highlight(null, false);

    private SceneObject? Hovered()
    {
        if (UiSystem.For(Engine).PointerOverUi || Camera.Main is not { } camera) return null;
        return manager!.Pick(camera, Engine.Input.PointerPosition);
    }

    /// <summary>Lights one part (the one under the pointer or in hand) and gives the last one back its own light.</summary>
    private void Highlight(SceneObject? part, bool held)
    {
        var renderer = part?.GetComponent<MeshRenderer>();
        if (renderer != lit)
        {
            if (lit != null) lit.Material.Emission = litEmission;
            lit = renderer;
            if (lit != null) litEmission = lit.Material.Emission;
        }
        if (lit == null) return;
        var add = held ? heldGlow : hoverGlow;
        lit.Material.Emission = new Color(litEmission.R + add.R, litEmission.G + add.G, litEmission.B + add.B);
    }
}
