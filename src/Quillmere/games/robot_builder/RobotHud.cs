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
    public Label? hint;
    public SceneObject? controls;

    /// <summary>The robots' names, by difficulty parameters.</summary>
    public readonly Dictionary<RobotGameManager.RobotParameters, string> names = new();

    /// <summary>The places still waiting for their parts glow brighter and dimmer.</summary>
    public readonly List<Material> ghosts = new();

    public Color ghostGlow = RobotArt.Ghost().Emission;

    /// <summary>Light added to the part under the pointer, and more to the part in hand.</summary>
    public Color hoverGlow = new(0.12f, 0.1f, 0.04f);

    public Color heldGlow = new(0.3f, 0.24f, 0.08f);

    /// <summary>What the hint says between joins, and what it cheers for a moment after each.</summary>
    public string hintText = "Drag each part onto its glowing place";

    public string[] cheers = { "Clunk! A perfect fit.", "Tick, tock, it fits!", "Splendid work!", "Another gear in place!", "Marvellous!" };

    /// <summary>Seconds a cheer and a joined part's golden flash last.</summary>
    public float cheerTime = 1.4f;

    public float flashTime = 0.5f;

    public Color flashGlow = new(0.55f, 0.4f, 0.1f);

    private MeshRenderer? lit;
    private Color litEmission;
    private int joins;
    private float sinceJoin = float.PositiveInfinity;
    private Material? flashing;
    private Color flashBase;
    // The counter's figures as last written, so its text is made only when they change.
    private int shownPlaced = -1;
    private int shownTotal = -1;

    protected internal override void OnUpdate()
    {
        if (manager == null) return;
        var robot = manager.currentRobot;
        if (robot != null)
        {
            if (title != null) title.Text = names.TryGetValue(robot, out var name) ? name : "Robot";
            var placed = Math.Min(manager.completionCount, robot.numberOfPieces);
            if (counter != null && (placed != shownPlaced || robot.numberOfPieces != shownTotal))
            {
                shownPlaced = placed;
                shownTotal = robot.numberOfPieces;
                counter.Text = $"{placed} of {shownTotal} parts in place";
            }
        }
        var done = manager.exitCanvas is { } exit && exit.SceneObject.ActiveInHierarchy;
        if (controls != null && controls.ActiveSelf == done) controls.SetActive(!done);
        Highlight(done ? null : manager.isMouseDragging ? manager.target : Hovered(), manager.isMouseDragging);
        Cheer();
        var pulse = 0.65f + 0.35f * MathF.Sin((float)Engine.Time.Elapsed * 3.2f);
        foreach (var ghost in ghosts) ghost.Emission = ghostGlow * new Color(pulse, pulse, pulse);
    }

    protected internal override void OnDisabled()
    {
        Highlight(null, false);
        EndFlash();
    }

    /// <summary>After a join: a word of cheer in the hint, and the part that joined glows gold and fades back.</summary>
    private void Cheer()
    {
        if (manager!.completionCount > joins)
        {
            joins = manager.completionCount;
            sinceJoin = 0;
            if (hint != null && cheers.Length > 0) hint.Text = cheers[(joins - 1) % cheers.Length];
            EndFlash();
            var piece = manager.target?.GetComponent<PuzzlePiece>();
            var renderer = piece is { registered: true } && piece.SceneObject.ActiveInHierarchy
                ? piece.GetComponent<MeshRenderer>()
                : piece?.targetPiece?.GetComponent<MeshRenderer>();
            flashing = renderer?.Material;
            if (flashing != null) flashBase = flashing.Emission;
        }
        else
        {
            sinceJoin += Engine.Time.DeltaTime;
        }
        if (hint != null && sinceJoin > cheerTime && hint.Text != hintText) hint.Text = hintText;
        if (flashing == null) return;
        if (sinceJoin >= flashTime)
        {
            EndFlash();
            return;
        }
        var k = 1 - sinceJoin / flashTime;
        flashing.Emission = new Color(flashBase.R + flashGlow.R * k, flashBase.G + flashGlow.G * k, flashBase.B + flashGlow.B * k);
    }

    private void EndFlash()
    {
        if (flashing != null) flashing.Emission = flashBase;
        flashing = null;
    }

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
