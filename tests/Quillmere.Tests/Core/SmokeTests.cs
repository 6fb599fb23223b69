/*
 * Runs one component and one routine through a scene load and six frames, and compares the whole
 * call order in a single list.
 */
using System.Collections;

using Quillmere.Platform.Core;

namespace Quillmere.Tests.Core;

[Collection(EngineCollection.Name)]
public sealed class SmokeTests
{
    private sealed class Probe : Component
    {
        public readonly List<string> Calls = new();

        protected internal override void OnCreated() => Calls.Add("created");

        protected internal override void OnStarted()
        {
            Calls.Add("started");
            StartRoutine(Body());
        }

        protected internal override void OnUpdate() => Calls.Add("update");

        private IEnumerator Body()
        {
            Calls.Add("r0");
            yield return null;
            Calls.Add("r1");
            yield return Wait.Seconds(0.05f);
            Calls.Add("r2");
        }
    }

    [Fact]
    public void ComponentAndRoutineRunInFrameOrder()
    {
        using var engine = new Engine();
        Probe? probe = null;
        engine.Scenes.Register("A", _ => probe = new SceneObject("p").AddComponent<Probe>());
        engine.Scenes.LoadNow("A");
        engine.StepFrames(6, 0.02f);
        // A next-frame wait resumes after that frame's update, so r1 follows the second update.
        // The 0.05 s wait then needs three steps of 0.02 (0.06), which puts r2 after the fifth
        // update.
        Assert.Equal(new[] { "created", "started", "r0", "update", "update", "r1", "update", "update", "update", "r2", "update" }, probe!.Calls);
    }
}
