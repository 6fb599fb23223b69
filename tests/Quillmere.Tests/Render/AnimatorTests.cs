/*
 * Drives an Animator through a real Engine in fixed 0.05 s steps and checks the state it is in,
 * the sprites it hands out and the warnings it logs. Build loads a one-object scene holding the
 * animator and a fake renderer that records each sprite it receives. Most tests configure the
 * animator with the Hero graph, change parameters, step the engine and then assert, since
 * parameter changes take effect only when a step tests the transitions. The sprite arrays are
 * shared between tests and only read.
 */
using System.Numerics;

using Quillmere.Platform.Core;
using Quillmere.Platform.Render;

namespace Quillmere.Tests.Render;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class AnimatorTests
{
    /// <summary>
    /// One step is exactly one frame at 20 fps and half a frame at 10 fps, which the step counts
    /// below rely on.
    /// </summary>
    private const float Dt = 0.05f;

    private static Sprite Frame(string name) => new(new Texture2D(4, 4, name));

    /// <summary>
    /// Records every assignment, even of the same sprite, so a needless repeat by the animator
    /// would lengthen the list and fail the tests.
    /// </summary>
    private sealed class FakeRenderer : Component, ISpriteTarget
    {
        public readonly List<string> Shown = new();
        private Sprite? sprite;

        public Sprite? Sprite
        {
            get => sprite;
            set
            {
                sprite = value;
                Shown.Add(value?.Name ?? "none");
            }
        }
    }

    private static readonly Sprite[] Idle = [Frame("idle0"), Frame("idle1")];
    private static readonly Sprite[] Run = [Frame("run0"), Frame("run1"), Frame("run2")];
    private static readonly Sprite[] Jump = [Frame("jump0"), Frame("jump1")];

    /// <summary>
    /// The scene callback runs inside LoadNow, so both components are set by the time they are
    /// returned. The caller owns the engine and must dispose of it.
    /// </summary>
    private static (Engine, Animator, FakeRenderer) Build(Action<Animator> setup)
    {
        var engine = new Engine();
        Animator? animator = null;
        FakeRenderer? renderer = null;
        engine.Scenes.Register("Anim", _ =>
        {
            var o = new SceneObject("Hero");
            renderer = o.AddComponent<FakeRenderer>();
            animator = o.AddComponent(setup);
        });
        engine.Scenes.LoadNow("Anim");
        return (engine, animator!, renderer!);
    }

    /// <summary>
    /// Idle is added first and is the state the tests find the animator in at the start. Lives
    /// starts at 3, so the way to Dead stays shut until a test lowers it below 1; Dead has no
    /// transition out.
    /// </summary>
    private static void Hero(Animator a)
    {
        a.AddBool("Running");
        a.AddInteger("Lives", 3);
        a.AddTrigger("Jump");
        a.AddState("Idle", Idle, 10f);
        a.AddState("Run", Run, 20f);
        a.AddState("Jump", Jump, 20f, loop: false);
        a.AddState("Dead");
        a.AddTransition("Idle", "Run").WhenTrue("Running");
        a.AddTransition("Run", "Idle").WhenFalse("Running");
        a.AddTransition("Idle", "Jump").WhenTrigger("Jump");
        a.AddTransition("Run", "Jump").WhenTrigger("Jump");
        a.AddTransition("Jump", "Idle").AfterPlaying();
        a.AddAnyStateTransition("Dead").WhenLess("Lives", 1);
    }

    [Fact]
    public void FramesAdvanceAtTheStateRateAndReachTheSpriteTarget()
    {
        var (engine, a, renderer) = Build(Hero);
        using var _ = engine;
        var shown = new List<string>();
        // Hooked up only after the scene has loaded, yet it must match the renderer's list: no
        // sprite is handed out before the first step.
        a.ApplySprite = s => shown.Add(s.Name);
        // Time is added before the frame is picked: the state time runs from 0.05 to 0.30 s,
        // changing frame at 0.1, 0.2 and 0.3.
        engine.StepFrames(6, Dt); // 10 fps idle: a new frame every other step, looping
        Assert.Equal("Idle", a.CurrentState);
        Assert.Equal(new[] { "idle0", "idle1", "idle0", "idle1" }, renderer.Shown);
        Assert.Equal(renderer.Shown, shown);
        Assert.Same(Idle[1], a.CurrentSprite);

        engine.Time.TimeScale = 0f; // scaled time: paused with the game
        engine.StepFrames(5, Dt);
        Assert.Equal(4, renderer.Shown.Count);
    }

    [Fact]
    public void BoolTransitionsSwitchStatesBothWays()
    {
        var (engine, a, renderer) = Build(Hero);
        using var _ = engine;
        engine.StepFrames(1, Dt);
        a.SetBool("Running", true);
        engine.StepFrames(1, Dt);
        Assert.Equal(("Run", "run0"), (a.CurrentState, renderer.Shown[^1]));
        // The switching step showed run0 at time 0; two more steps reach 0.10 s, which at 20 fps
        // is frame 2.
        engine.StepFrames(2, Dt);
        Assert.Equal("run2", renderer.Shown[^1]);
        a.SetBool("Running", false);
        engine.StepFrames(1, Dt);
        Assert.Equal(("Idle", "idle0"), (a.CurrentState, renderer.Shown[^1]));
        // The step that switches state does not count towards the new state's time.
        Assert.Equal(0f, a.StateTime);
    }

    [Fact]
    public void TriggerWaitsUntilATransitionConsumesIt()
    {
        var (engine, a, _) = Build(Hero);
        using var __ = engine;
        a.AddState("Stunned");
        a.Play("Stunned"); // no transition out of here tests the trigger
        a.SetTrigger("Jump");
        engine.StepFrames(5, Dt);
        Assert.True(a.IsTriggerSet("Jump"));

        a.Play("Idle");
        engine.StepFrames(1, Dt);
        Assert.Equal("Jump", a.CurrentState);
        Assert.False(a.IsTriggerSet("Jump"));

        // Jump plays once (2 frames at 20 fps = 0.1 s) and then returns on its own; the trigger is not re-used.
        engine.StepFrames(1, Dt);
        Assert.Equal("Jump", a.CurrentState);
        engine.StepFrames(1, Dt);
        Assert.Equal("Idle", a.CurrentState);
        engine.StepFrames(3, Dt);
        Assert.Equal("Idle", a.CurrentState);

        // A trigger reset before the next step leaves nothing for the transition to consume.
        a.SetTrigger("Jump");
        a.ResetTrigger("Jump");
        engine.StepFrames(1, Dt);
        Assert.Equal("Idle", a.CurrentState);
    }

    [Fact]
    public void AnyStateTransitionWinsButDoesNotRestartItsTarget()
    {
        var (engine, a, _) = Build(Hero);
        using var __ = engine;
        a.SetBool("Running", true);
        engine.StepFrames(2, Dt);
        a.SetInteger("Lives", 0);
        a.SetTrigger("Jump"); // both apply; any-state transitions are tested first
        engine.StepFrames(1, Dt);
        Assert.Equal("Dead", a.CurrentState);
        // Only the transition taken consumes its trigger, so the losing Jump stays set.
        Assert.True(a.IsTriggerSet("Jump"));
        engine.StepFrames(3, Dt);
        // Dead's condition still holds on these steps; re-entering it each time would keep the
        // state time at 0 instead of 0.15.
        Assert.Equal(3 * Dt, a.StateTime, 4);
    }

    [Fact]
    public void MotionStatesMoveTheTransform()
    {
        var (engine, a, _) = Build(x =>
        {
            x.AddState("Bob").Motion = (t, time) => t.LocalPosition = new Vector3(0, time, 0);
        });
        using var __ = engine;
        engine.StepFrames(4, Dt);
        Assert.Equal(0.2f, a.Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void UnknownOrMistypedNamesWarnOnceAndChangeNothing()
    {
        var (engine, a, _) = Build(x =>
        {
            Hero(x);
            x.AddTransition("Idle", "Run").WhenTrue("Sprinting");
            // Has no condition, so it is tried on every step; the animator must stay in Idle and
            // warn only the first time.
            x.AddTransition("Idle", "Nowhere");
        });
        using var __ = engine;
        using var log = Log.Capture();
        a.SetBool("Flying", true);
        a.SetBool("Flying", false);
        Assert.False(a.GetBool("Flying"));
        a.SetInteger("Running", 4);
        Assert.False(a.GetBool("Running"));
        a.Play("Swimming");
        engine.StepFrames(3, Dt);
        Assert.Equal("Idle", a.CurrentState);
        // The last two warnings follow Swimming because transition names are looked up while
        // stepping, in the order the transitions were added.
        Assert.Equal(new[]
        {
            "Animator on Hero: unknown parameter \"Flying\"",
            "Animator on Hero: parameter \"Running\" is bool, not integer",
            "Animator on Hero: unknown state \"Swimming\"",
            "Animator on Hero: unknown parameter \"Sprinting\"",
            "Animator on Hero: unknown state \"Nowhere\"",
        }, log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text));
    }
}
