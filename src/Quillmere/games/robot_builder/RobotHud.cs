using Quillmere.Platform.Core;
using Quillmere.Platform.Render;
using Quillmere.Platform.UI;

namespace Quillmere.Games.RobotBuilder;

/// <summary>
/// The building screen's live parts: the count of parts placed for the chosen robot, and the camera
/// pad and way out, which give way to the end screen once it shows. Per-frame call, main thread.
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
        var pulse = 0.65f + 0.35f * MathF.Sin((float)Engine.Time.Elapsed * 3.2f);
        foreach (var ghost in ghosts) ghost.Emission = ghostGlow * new Color(pulse, pulse, pulse);
    }
}
