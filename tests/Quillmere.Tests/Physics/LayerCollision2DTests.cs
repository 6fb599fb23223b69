/*
 * Checks that two layers set apart in the 2D world neither call listeners nor push each other, and
 * that the rule can change while shapes touch. Box builds overlapping shapes whose Recorder
 * components write to one log; engine steps then fill that log, and the test compares it and the
 * positions. The log is cleared before each rule change, so a later check sees only what the next
 * step reported.
 */
using System.Numerics;

using Quillmere.Platform.Core;
using Quillmere.Platform.Physics;

namespace Quillmere.Tests.Physics;

/// <summary>Layer pairs set apart in the 2D world: no calls, no push-out, and touching pairs end.</summary>
[Collection(EngineCollection.Name)]
public sealed class LayerCollision2DTests
{
    private static SceneObject Box(string name, List<string> log, Vector2 at, int layer, bool trigger, bool dynamic = false)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = new Vector3(at, 0);
        o.AddComponent<Recorder>(r => r.Log = log);
        // Without gravity only a push-out can move the body, so any change of its position shows
        // that a contact was resolved.
        if (dynamic) o.AddComponent<Rigidbody2D>(b => b.GravityScale = 0);
        o.AddComponent<BoxCollider2D>(c => c.IsTrigger = trigger);
        return o;
    }

    [Fact]
    public void IgnoredLayersNeitherReportNorPushAndOthersStillMeet()
    {
        using var engine = new Engine();
        var world = Physics2D.For(engine);
        world.IgnoreLayerCollision(8, 9);
        Assert.True(world.GetIgnoreLayerCollision(9, 8));
        Assert.False(world.GetIgnoreLayerCollision(8, 8));
        var log = new List<string>();
        Box("A", log, Vector2.Zero, 8, trigger: true);
        Box("B", log, new Vector2(0.5f, 0), 9, trigger: true);
        Box("C", log, new Vector2(-0.5f, 0), 8, trigger: true);
        var wall = Box("W", log, new Vector2(0, 3), 8, trigger: false);
        var mover = Box("M", log, new Vector2(0.4f, 3), 9, trigger: false, dynamic: true);
        engine.StepFrames(3, 0.02f);
        Assert.Equal(new[] { "trigger A<C", "trigger C<A" }, log);
        Assert.Equal(new Vector3(0.4f, 3, 0), mover.Transform.Position);

        // Set apart while touching: the pair ends in the next step; joined again it begins anew.
        log.Clear();
        // A layer can also be set apart from itself. Layers 8 and 9 stay ignored here, so only the
        // A and C pair ends.
        world.IgnoreLayerCollision(8, 8);
        engine.StepFrames(1, 0.02f);
        Assert.Equal(new[] { "untrigger A<C", "untrigger C<A" }, log);
        log.Clear();
        world.IgnoreLayerCollision(8, 9, ignore: false);
        engine.StepFrames(1, 0.02f);
        // Two pairs begin in this step, so membership is checked and not their order.
        Assert.Contains("contact M<W", log);
        Assert.Contains("trigger A<B", log);
        Assert.NotEqual(0.4f, mover.Transform.Position.X);
        Assert.Equal(new Vector3(0, 3, 0), wall.Transform.Position);
    }
}
