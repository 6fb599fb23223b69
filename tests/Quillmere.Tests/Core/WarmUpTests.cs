using System.Numerics;
using System.Runtime;

using Quillmere.Platform.Core;
using Quillmere.Platform.Physics;
using Quillmere.Tests.RandomDungeon;

namespace Quillmere.Tests.Core;

/// <summary>
/// The warm-up: background work once per key, code compiled ahead so the main thread compiles nothing
/// when it first calls it, and rehearsals on a throwaway engine that leave the running world, the
/// current engine and the game's random sequence as they were; and a warmed dungeon generates the same
/// dungeon as a cold one.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class WarmUpTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private static string Key(string what) => what + " " + Guid.NewGuid();

    // Called only by the compile test, after its warm-up; nothing else may call these first.
    private static class Prepared
    {
        public static int Sum(int[] values, int k) => Scaled(values, v => v * k);

        private static int Scaled(int[] values, Func<int, int> scale)
        {
            var sum = 0;
            foreach (var v in values) sum += scale(v);
            return sum;
        }
    }

    private static class NotPrepared
    {
        public static int Sum(int[] values, int k) => Scaled(values, v => v * k);

        private static int Scaled(int[] values, Func<int, int> scale)
        {
            var sum = 0;
            foreach (var v in values) sum += scale(v);
            return sum;
        }
    }


    [Fact]
    public void CompiledCodeIsNotCompiledAgainOnItsFirstCall()
    {
        WarmUp.Compile(Key("code"), new[] { typeof(Prepared) });
        Assert.True(WarmUp.WaitForBackground(Patience), "the background work did not finish");
        int[] values = [1, 2, 3, 4];
        // Its methods and the closure's are compiled already; the call compiles nothing here.
        var before = JitInfo.GetCompiledMethodCount(currentThread: true);
        Assert.Equal(30, Prepared.Sum(values, 3));
        Assert.Equal(0, JitInfo.GetCompiledMethodCount(currentThread: true) - before);
        // The same call on code nobody warmed compiles on this thread: the count above can show it.
        before = JitInfo.GetCompiledMethodCount(currentThread: true);
        Assert.Equal(30, NotPrepared.Sum(values, 3));
        Assert.True(JitInfo.GetCompiledMethodCount(currentThread: true) - before > 0);
    }

    [Fact]
    public void EveryPartOfTheAppCompilesAheadWithoutAFault()
    {
        using var log = Log.Capture();
        WarmUp.Compile(Key("everything"), WarmUp.TypesIn(typeof(Engine).Assembly, "Quillmere"));
        Assert.True(WarmUp.WaitForBackground(Patience));
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void BackgroundWorkRunsOnceOffTheMainThreadAndAFailureIsOnlyLogged()
    {
        var key = Key("paint");
        var runs = 0;
        var thread = -1;
        using var log = Log.Capture();
        WarmUp.InBackground(Key("fails"), () => throw new InvalidOperationException("no paint"));
        for (var i = 0; i < 3; i++)
            WarmUp.InBackground(key, () =>
            {
                Interlocked.Increment(ref runs);
                thread = Environment.CurrentManagedThreadId;
            });
        Assert.True(WarmUp.WaitForBackground(Patience));
        Assert.Equal(1, runs);
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
        Assert.Contains(log.Lines, l => l.Text.Contains("no paint") && l.Level == LogLevel.Warning);
    }

    [Fact]
    public void ARehearsalRunsOnAThrowawayEngineOnceTheBackgroundIsDoneAndLeavesTheGameAsItWas()
    {
        using var live = new Engine();
        var keep = new SceneObject("Keep");
        var template = new ObjectTemplate("Crate", () => new SceneObject("Crate"));
        var gate = new ManualResetEventSlim();
        Engine? aside = null;
        var rehearsals = 0;
        var key = Key("rehearse");
        try
        {
            WarmUp.InBackground(Key("slow"), () => gate.Wait(Patience));
            for (var i = 0; i < 2; i++)
                WarmUp.Rehearse(key, e =>
                {
                    aside = Engine.Current;
                    rehearsals++;
                    Assert.Same(e, Engine.Current);
                    template.Instantiate(null);
                    GameRandom.Range(0, 1000);
                });
            GameRandom.Seed(11);
            live.StepFrames(5);
            Assert.Equal(0, rehearsals);
        }
        finally
        {
            gate.Set();
        }
        Assert.True(WarmUp.WaitForBackground(Patience));
        live.StepFrames(5);

        Assert.Equal(1, rehearsals);
        Assert.NotNull(aside);
        Assert.NotSame(live, aside);
        Assert.Same(live, Engine.Current);
        Assert.Null(live.Find("Crate"));
        Assert.Null(live.Find("Warm-up"));
        Assert.Same(keep, live.Find("Keep"));
        // The game's random numbers go on as if nothing had drawn from them.
        var next = GameRandom.Range(0, 1_000_000);
        GameRandom.Seed(11);
        Assert.Equal(GameRandom.Range(0, 1_000_000), next);

        // Asked again in a later scene, it does not run again.
        WarmUp.Rehearse(key, _ => rehearsals++);
        live.StepFrames(3);
        Assert.Equal(1, rehearsals);
    }

    [Fact]
    public void ThePhysicsRehearsalsMeetContactsAndTriggersWithoutAFault()
    {
        using var log = Log.Capture();
        int twoD = 0, threeD = 0;
        Engine.RunAside(e => twoD = PhysicsRehearsal.TwoD(e));
        Engine.RunAside(e => threeD = PhysicsRehearsal.ThreeD(e));
        // The falling ball enters the trigger and lands on the floor in each world.
        Assert.True(twoD >= 2, $"{twoD} calls in 2D");
        Assert.True(threeD >= 2, $"{threeD} calls in 3D");
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void ARehearsalAskedNowRunsAtOnceAndOnlyOnce()
    {
        using var live = new Engine();
        var key = Key("now");
        var runs = 0;
        for (var i = 0; i < 2; i++)
            WarmUp.RehearseNow(key, e =>
            {
                Assert.NotSame(live, e);
                runs++;
            });
        Assert.Equal(1, runs);
        Assert.Same(live, Engine.Current);
    }

    [Fact]
    public void TurnedOffNothingIsWarmed()
    {
        var ran = false;
        using var live = new Engine();
        WarmUp.Enabled = false;
        try
        {
            WarmUp.InBackground(Key("off"), () => ran = true);
            WarmUp.Rehearse(Key("off"), _ => ran = true);
            WarmUp.RehearseNow(Key("off"), _ => ran = true);
            Assert.Null(live.Find("Warm-up"));
            live.StepFrames(3);
        }
        finally
        {
            WarmUp.Enabled = true;
        }
        Assert.True(WarmUp.WaitForBackground(Patience));
        Assert.False(ran);
    }

    private static List<(string Name, Vector3 At)> Dungeon(bool warm)
    {
        WarmUp.Enabled = warm;
        try
        {
            using var rig = new DungeonRig(seed: 31);
            if (warm)
            {
                Assert.True(WarmUp.WaitForBackground(Patience));
                // The menu stays up while every rehearsal has its frame.
                for (var i = 0; i < 600 && rig.Engine.Find("Warm-up") != null; i++) rig.Frames(1);
                Assert.Null(rig.Engine.Find("Warm-up"));
            }
            rig.StartGame("hard");
            rig.Seconds(3f);
            return rig.Templates.rooms.Select(r => (r.Name, r.Transform.Position)).ToList();
        }
        finally
        {
            WarmUp.Enabled = true;
        }
    }

    [Fact]
    public void AWarmedDungeonIsTheSameAsAColdOne()
    {
        // Rehearsals are once per process: the warmed run comes first, so it has them to run.
        var warm = Dungeon(warm: true);
        var cold = Dungeon(warm: false);
        Assert.True(cold.Count > 4, $"only {cold.Count} rooms");
        Assert.Equal(cold, warm);
    }
}
