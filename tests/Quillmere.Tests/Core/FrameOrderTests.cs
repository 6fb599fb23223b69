/*
 * Pins down the order of phases inside one frame, the number of physics steps a frame takes and
 * the time values seen during them. A journal list shared by the recorders, the simulation, the
 * hooks and the routines gathers their calls in sequence, so the order is compared as one string.
 * The physics tests count steps instead, from frames of known length and time scale.
 */
using System.Collections;

using Quillmere.Platform.Core;

namespace Quillmere.Tests.Core;

[Collection(EngineCollection.Name)]
public sealed class FrameOrderTests
{
    /// <summary>
    /// Stands in the physics phase as a probe: Steps gives the count per frame and the journal
    /// entry gives the position within the frame.
    /// </summary>
    private sealed class Simulation(List<string> journal) : IPhysicsSimulation
    {
        public int Steps;

        public void Simulate(float step)
        {
            Steps++;
            journal.Add("simulate");
        }
    }

    [Fact]
    public void PhasesRunInFrameOrder()
    {
        using var engine = new Engine();
        var journal = new List<string>();
        Recorder.Journal = journal;
        engine.AddSimulation(new Simulation(journal));
        engine.AddAfterInputHook(() => journal.Add("input hook"));
        engine.Scenes.Loaded += scene => journal.Add("loaded " + scene.Name);
        engine.Scenes.Register("Main", _ => new SceneObject("a").AddComponent<Recorder>(r =>
        {
            r.Label = "a";
            r.WhenUpdated = self =>
            {
                if (self.Engine.Time.FrameCount == 1)
                {
                    // Everything below takes effect in frame 2.
                    self.StartRoutine(NextFrame(journal));
                    // Must start in frame 1: its first wait ends in frame 2 and only then does it
                    // ask for the end of that frame.
                    self.StartRoutine(NextThenEndOfFrame(journal));
                    self.Invoke(() => journal.Add("delayed"), 0f);
                    new SceneObject("b").AddComponent<Recorder>(b => b.Label = "b");
                }
                else
                {
                    // The load is only requested here. The rest of the frame still runs, and the
                    // old scene's objects are torn down after the end-of-frame routines.
                    self.Engine.Scenes.Load("Next");
                }
            };
        }));
        engine.Scenes.Register("Next", _ => { });
        engine.Scenes.LoadNow("Main");
        engine.Step(0.02f);
        // Drops what the load and frame 1 wrote, leaving frame 2 alone to be compared.
        journal.Clear();

        engine.Step(0.02f);

        // b was created during frame 1's updates, so it is started in frame 2 after the physics
        // phase and has no physics call there.
        Assert.Equal(
            "input hook a.physics simulate b.started a.update b.update routine delayed a.late b.late end of frame "
            + "a.disabled a.destroyed b.disabled b.destroyed loaded Next",
            string.Join(" ", journal));
    }

    private static IEnumerator NextFrame(List<string> journal)
    {
        yield return null;
        journal.Add("routine");
    }

    private static IEnumerator NextThenEndOfFrame(List<string> journal)
    {
        yield return Wait.NextFrame;
        yield return Wait.EndOfFrame;
        journal.Add("end of frame");
    }

    /// <summary>
    /// Scaled time piles up and is spent in steps of 0.02 s, the remainder carrying over. With 0.05
    /// s frames, the first makes 2 steps and leaves 0.01, the second has 0.06 and makes 3. In the
    /// stall case 12 + 13 steps are 0.5 s over two frames, so a 1 s frame counts as about 0.25 s.
    /// </summary>
    public static TheoryData<float, float, int[]> StepCases => new()
    {
        { 1f, 0.02f, [1, 1, 1] },
        { 1f, 0.01f, [0, 1, 0, 1] },
        { 1f, 0.05f, [2, 3, 2, 3] },
        { 1f, 1f / 60f, [0, 1, 1, 1, 1, 1, 0] },
        { 0.5f, 0.02f, [0, 1, 0, 1] },
        { 2f, 0.02f, [2, 2] },
        { 0f, 0.05f, [0, 0, 0] },
        // A stall is cut to the longest frame and fully stepped; the remainder carries on.
        { 1f, 1f, [12, 13] },
    };

    [Theory]
    [MemberData(nameof(StepCases))]
    public void PhysicsStepsFollowAccumulatedScaledTime(float timeScale, float dt, int[] expected)
    {
        using var engine = new Engine();
        var simulation = new Simulation(new List<string>());
        engine.AddSimulation(simulation);
        engine.Time.TimeScale = timeScale;
        var counts = new List<int>();
        foreach (var _ in expected)
        {
            // Steps keeps a running total, so the frame's own count is the difference.
            var before = simulation.Steps;
            engine.Step(dt);
            counts.Add(simulation.Steps - before);
        }
        Assert.Equal(expected, counts);
    }

    [Fact]
    public void DeltaTimeReadsTheFixedStepInsidePhysicsSteps()
    {
        using var engine = new Engine();
        var seen = new List<(float Delta, bool InStep)>();
        new SceneObject("p").AddComponent<DeltaProbe>(p => p.Seen = seen);
        engine.Time.TimeScale = 0.5f;
        engine.StepFrames(3, 0.1f);
        Assert.Contains((GameTime.FixedDeltaTime, true), seen);
        Assert.Contains((0.05f, false), seen);
        // Contains above is satisfied by a single match; this rules out a physics step that saw
        // another delta.
        Assert.DoesNotContain(seen, s => s.InStep && s.Delta != GameTime.FixedDeltaTime);
        // Three frames of 0.1 s at half speed give 0.15 s scaled and 0.3 s unscaled.
        Assert.Equal(0.15, engine.Time.Elapsed, 5);
        Assert.Equal(0.3, engine.Time.UnscaledElapsed, 5);
        Assert.Equal(3, engine.Time.FrameCount);
    }

    private sealed class DeltaProbe : Component
    {
        public List<(float, bool)> Seen = null!;

        /// <summary>
        /// Both overrides record the same pair, so the flag alone tells which phase an entry came
        /// from.
        /// </summary>
        protected internal override void OnUpdate() => Seen.Add((Engine.Time.DeltaTime, Engine.Time.InPhysicsStep));

        protected internal override void OnPhysicsStep() => Seen.Add((Engine.Time.DeltaTime, Engine.Time.InPhysicsStep));
    }
}
