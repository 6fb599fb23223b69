/*
 * Exercises the score counter, the arrow and collision relays, and the halt and reset hooks
 * against a running engine. Each test builds its scene in the callback given to ServicesRig, whose
 * constructor loads the scene and steps one frame, so objects caught there have started before the
 * test body uses them. The body then calls a service directly or sends pointer events through rig
 * frames, and reads back public state. The score and the reset event are reached through static
 * members, so what one scene leaves for the next is part of what is checked.
 */
using System.Numerics;

using Quillmere.Platform.Audio;
using Quillmere.Platform.Core;
using Quillmere.Platform.Physics;
using Quillmere.Services;

namespace Quillmere.Tests.Services;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel, which matters here because
/// Engine.Current and the services' static members are shared by the whole process.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ScoreAndRelayTests
{
    /// <summary>Counts what the score's bell sends to the audio device.</summary>
    private sealed class CountingOutput : IAudioOutput
    {
        /// <summary>
        /// Clip names in the order played; the count is also the source of the voice numbers.
        /// </summary>
        public List<string> Played { get; } = new();

        public int Play(AudioClip clip, float volume, bool loop)
        {
            Played.Add(clip.Name);
            // Counting after the add gives voices 1, 2, 3 and so on, so no two plays share a
            // number and none gets 0.
            return Played.Count;
        }

        public void Stop(int voice)
        {
        }

        public void SetVolume(int voice, float volume)
        {
        }

        public void Update()
        {
        }
    }

    /// <summary>
    /// Zero and negative scores are legal, and int.MinValue shows that the value reaches the text
    /// without being clamped or negated.
    /// </summary>
    [Theory]
    [InlineData(6, true, "6", 1)]
    [InlineData(0, false, "0", 0)]
    [InlineData(-3, false, "-3", 0)]
    [InlineData(int.MinValue, false, "-2147483648", 0)]
    public void SetCounterShowsTheValueAndRingsOnlyWhenAsked(int value, bool ding, string text, int rings)
    {
        var output = new CountingOutput();
        ScoreCounter? counter = null;
        using var rig = new ServicesRig(r =>
        {
            // The rig has made its engine before it runs this callback, so Engine.Current is the
            // engine under test. The output is in place before the score object exists.
            Engine.Current!.Services.Set<IAudioOutput>(output);
            counter = ServicesKit.AddScore(ServicesKit.AddHud());
        });
        ScoreCounter.SetCounter(value, ding);
        Assert.Equal(text, counter!.scoreText!.Text);
        Assert.Equal(value, ScoreCounter.Score());
        Assert.Equal(rings, output.Played.Count);
        // No frame runs between the ring and this check, so a bell that was started cannot have
        // finished yet.
        Assert.Equal(ding, counter.GetComponent<AudioSource>()!.IsPlaying);
    }

    [Fact]
    public void BellRestartsFromItsStartOnEachRing()
    {
        using var rig = new ServicesRig(r => ServicesKit.AddScore(ServicesKit.AddHud()));
        var bell = ScoreCounter.singleton!.GetComponent<AudioSource>()!;
        ScoreCounter.SetCounter(1, true);
        // Two frames of 0.2 s bring the bell to about 0.4 s, the middle of the range below.
        rig.Frame(dt: 0.2f);
        rig.Frame(dt: 0.2f);
        Assert.InRange(bell.Time, 0.35f, 0.45f);
        // Rings while the first ring is still sounding; the position must drop from about 0.4 to 0
        // at once, without waiting for a frame.
        ScoreCounter.SetCounter(2, true);
        Assert.Equal(0f, bell.Time, 0.001f);
    }

    [Fact]
    public void ScoreWithoutACounterIsZeroAndANewSceneStartsAtZero()
    {
        // This rig is disposed before the next line, so the 9 belongs to a scene that is gone.
        using (new ServicesRig(r => ServicesKit.AddScore(ServicesKit.AddHud())))
            ScoreCounter.SetCounter(9, false);
        using var rig = new ServicesRig(_ => { });
        // With no counter in the scene the call must neither throw nor store anything: the score
        // reads 0, not 9 or 4.
        ScoreCounter.SetCounter(4, true);
        Assert.Equal(0, ScoreCounter.Score());

        using var next = new ServicesRig(r => ServicesKit.AddScore(ServicesKit.AddHud()));
        Assert.Equal(0, ScoreCounter.Score());
    }

    [Fact]
    public void ArrowFlagsFollowEachButtonSeparately()
    {
        ArrowButtonInput? found = null;
        using var rig = new ServicesRig(r =>
        {
            found = new SceneObject("Player").AddComponent<ArrowButtonInput>();
            ServicesKit.AddArrowButtons(ServicesKit.AddHud());
        });
        var input = found!;
        // Not given one, the relay took the player's input when the scene started.
        var pass = rig.Engine.FindComponent<PassArrowInput>()!;
        Assert.Same(input, pass.canoe);

        // Both are held together and then let go one at a time, so a relay that kept one shared
        // flag would fail at the (false, true) step.
        pass.LeftArrowDown();
        pass.RightArrowDown();
        Assert.Equal((true, true), (input.leftButttonPressed, input.rightButtonPressed));
        pass.LeftArrowUp();
        Assert.Equal((false, true), (input.leftButttonPressed, input.rightButtonPressed));
        pass.RightArrowUp();
        Assert.Equal((false, false), (input.leftButttonPressed, input.rightButtonPressed));
    }

    [Theory]
    [InlineData("Left Arrow", true, false)]
    [InlineData("Right Arrow", false, true)]
    public void HoldingAnOnScreenArrowSetsItsFlagUntilReleased(string button, bool left, bool right)
    {
        ArrowButtonInput? input = null;
        using var rig = new ServicesRig(r =>
        {
            input = new SceneObject("Player").AddComponent<ArrowButtonInput>();
            ServicesKit.AddArrowButtons(ServicesKit.AddHud(), input);
        });
        var p = ServicesRig.CenterOf(rig.Element(button));
        rig.Frame(s => s.PointerDown(p.X, p.Y));
        // A frame without events shows that the flag lasts as long as the hold, not just for the
        // frame of the press.
        rig.Frame();
        Assert.Equal((left, right), (input!.leftButttonPressed, input.rightButtonPressed));
        // Released away from the button still ends the hold.
        rig.Frame(s => s.PointerMove(640, 300));
        // Sent a frame after the move, so the pointer is already off the button when the release
        // arrives.
        rig.Frame(s => s.PointerUp(640, 300));
        Assert.Equal((false, false), (input.leftButttonPressed, input.rightButtonPressed));
    }

    [Fact]
    public void ArrowRelayWithoutAnInputRelaysNothing()
    {
        using var rig = new ServicesRig(r => ServicesKit.AddArrowButtons(ServicesKit.AddHud()));
        var pass = rig.Engine.FindComponent<PassArrowInput>()!;
        Assert.Null(pass.canoe);
        pass.LeftArrowDown();
        rig.Tap("Right Arrow");
        // The rig clears its log after the scene's first frame, so this covers the two presses
        // above and not the scene's start.
        Assert.DoesNotContain(rig.Logs.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void ContactBeginsOfTheChildAreRelayedOnceEach()
    {
        var triggers = new List<string>();
        var collisions = new List<Collision3D>();
        SceneObject? boat = null;
        SceneObject? log = null;
        using var rig = new ServicesRig(_ =>
        {
            boat = new SceneObject("Boat");
            // Without gravity the boat keeps to the z axis, where the fish and the log lie.
            boat.AddComponent<Rigidbody3D>(b => b.UseGravity = false);
            // The body is on the parent while the collider and the relay are on this child, so
            // contacts have to be reported at the child.
            var hull = new SceneObject("Hull", boat);
            hull.AddComponent<BoxCollider>();
            hull.AddComponent<PassCollisionUp>();
            var fish = new SceneObject("Fish");
            fish.Transform.Position = new Vector3(0, 0, 2f);
            fish.AddComponent<SphereCollider>(c => c.IsTrigger = true);
            log = new SceneObject("Log");
            log.Transform.Position = new Vector3(0, 0, 4f);
            log.AddComponent<BoxCollider>();
        });
        var relay = rig.Engine.FindComponent<PassCollisionUp>()!;
        relay.doOnTriggerEnter = other => triggers.Add("old " + other.SceneObject.Name);
        // Assignment replaces the handler above; if both ran, "old Fish" would be in the list too.
        relay.doOnTriggerEnter = other => triggers.Add(other.SceneObject.Name);
        relay.doOnCollisionEnter = collisions.Add;

        // Drift forward through the fish and into the log, then sit against it.
        boat!.GetComponent<Rigidbody3D>()!.Velocity = new Vector3(0, 0, 2f);
        // 120 frames of 0.02 s at 2 units a second would cover 4.8 units: past the fish at 2 and
        // up against the log at 4, with frames to spare in which a repeated begin would show.
        for (var i = 0; i < 120; i++) rig.Frame(dt: 0.02f);

        Assert.Equal(new[] { "Fish" }, triggers);
        var hit = Assert.Single(collisions);
        Assert.Same(log, hit.OtherObject);
    }

    [Fact]
    public void HaltAndResetHooksRunWhatIsSetAndNothingOtherwise()
    {
        using var rig = new ServicesRig(_ => new SceneObject("Rock").AddComponent<HaltObjects>());
        var runs = new List<string>();
        var halt = rig.Engine.FindComponent<HaltObjects>()!;
        // No handler is set yet, so this must pass quietly and leave the list empty.
        halt.Halt();
        halt.haltHandler = () => runs.Add("halt");
        halt.Halt();

        var reset = new ResetLevel();
        reset.DoReset();
        reset.onResetLevel = () => runs.Add("level");
        reset.DoReset();
        reset.ClearResetHandler();
        // Runs after the handler is cleared, so "level" must appear once, not twice.
        reset.DoReset();
        Assert.Equal(new[] { "halt", "level" }, runs);
    }

    [Fact]
    public void ResetControllerHandlersSurviveSceneLoadsAndAllRun()
    {
        // The event is static and outlives every engine. Clearing it here and in the finally block
        // keeps handlers of other tests out of this one, and this test's handlers out of later
        // ones.
        ResetController.resetEvent = null;
        try
        {
            var runs = new List<string>();
            ResetController.Reset();
            // The scene is closed as soon as it has added its handler, so "first" can only run
            // later if the handler outlives its engine.
            using (new ServicesRig(_ => ResetController.AddResetHandler(() => runs.Add("first"))))
            {
            }
            using var rig = new ServicesRig(_ => ResetController.AddResetHandler(() => runs.Add("second")));
            ResetController.Reset();
            Assert.Equal(new[] { "first", "second" }, runs);
        }
        finally
        {
            ResetController.resetEvent = null;
        }
    }
}
