/*
 * Checks how scenes are registered, loaded, replaced, added and unloaded, and in what order
 * objects and listeners hear of it. LoadNow builds a scene during the call, while Load and
 * LoadAdditive queue a request that is carried out at the end of a step. Most tests therefore open
 * a first scene with LoadNow, make a request, step once and compare object names, open scenes and
 * the loads heard. Failures inside builders and listeners are expected in the captured log, not as
 * exceptions.
 */
using Quillmere.Platform.Core;

namespace Quillmere.Tests.Core;

[Collection(EngineCollection.Name)]
public sealed class SceneLoadTests
{
    private const float Dt = 0.02f;

    /// <summary>
    /// Registration order fixes the build numbers: Zero is 0, One is 1, Two is 2. Each builder
    /// makes one root named after its scene, so object names tell which scenes are present. Loads
    /// are written as "One#1" into the caller's list, which also picks up the opening load.
    /// </summary>
    private static Engine NewEngine(List<string> loads)
    {
        var engine = new Engine();
        foreach (var name in new[] { "Zero", "One", "Two" })
            engine.Scenes.Register(name, _ => new SceneObject(name + "Root").AddComponent<Host>());
        engine.Scenes.Loaded += s => loads.Add(s.Name + "#" + s.BuildIndex);
        return engine;
    }

    private static string Names(Engine engine) => string.Join(",", engine.Objects.Select(o => o.Name));

    [Fact]
    public void RegisterGivesBuildNumbersFromZeroAndRejectsDuplicates()
    {
        var loads = new List<string>();
        using var engine = NewEngine(loads);
        // NewEngine took numbers 0 to 2, so the fourth scene gets 3.
        Assert.Equal(3, engine.Scenes.Register("Three", _ => { }));
        Assert.Equal("Two", engine.Scenes.NameOf(2));
        Assert.Equal(1, engine.Scenes.IndexOf("One"));
        Assert.Throws<ArgumentException>(() => engine.Scenes.Register("One", _ => { }));
    }

    /// <summary>
    /// The heard column starts with Zero#0 from the opening LoadNow. In the last row the requests
    /// are not merged: One replaces Zero, Zero is built anew and replaces One, then Two is added,
    /// so four loads are heard though only two scenes stay open.
    /// </summary>
    public static TheoryData<string, string, string, string> LoadCases => new()
    {
        // request, objects after, open scenes after, loads heard
        { "single by name", "OneRoot", "One", "Zero#0 One#1" },
        { "single by number", "TwoRoot", "Two", "Zero#0 Two#2" },
        { "additive", "ZeroRoot,TwoRoot", "Zero,Two", "Zero#0 Two#2" },
        { "single, keeping a survivor", "Keeper,KeeperChild,OneRoot", "One", "Zero#0 One#1" },
        { "two in one frame, in order", "ZeroRoot,TwoRoot", "Zero,Two", "Zero#0 One#1 Zero#0 Two#2" },
    };

    [Theory]
    [MemberData(nameof(LoadCases))]
    public void LoadsReplaceOrAddScenes(string request, string objects, string open, string heard)
    {
        var loads = new List<string>();
        using var engine = NewEngine(loads);
        engine.Scenes.LoadNow(0);
        SceneObject? keeper = null;
        switch (request)
        {
            case "single by name": engine.Scenes.Load("One"); break;
            case "single by number": engine.Scenes.Load(2); break;
            case "additive": engine.Scenes.LoadAdditive("Two"); break;
            case "single, keeping a survivor":
                keeper = new SceneObject("Keeper");
                // The child is inactive when it is looked up by name below, so Find has to return
                // inactive children too. Both objects are made after the opening load and would go
                // with Zero if they weren't kept.
                new SceneObject("KeeperChild", keeper).SetActive(false);
                keeper.Find("KeeperChild")!.KeepAcrossLoads(); // a child taken out as a root survivor of its own
                keeper.KeepAcrossLoads();
                engine.Scenes.Load("One");
                break;
            case "two in one frame, in order":
                engine.Scenes.Load("One");
                engine.Scenes.Load("Zero");
                engine.Scenes.LoadAdditive("Two");
                break;
        }
        engine.Step(Dt);
        Assert.Equal(objects, Names(engine));
        Assert.Equal(open, string.Join(",", engine.Scenes.OpenScenes.Select(s => s.Name)));
        Assert.Equal(heard, string.Join(" ", loads));
        if (keeper != null)
        {
            Assert.True(keeper.SurvivesLoads);
            Assert.False(keeper.IsDestroyed);
        }
    }

    [Fact]
    public void LoadRequestedInAFrameTakesEffectAtItsEnd()
    {
        var loads = new List<string>();
        using var engine = NewEngine(loads);
        engine.Scenes.LoadNow("Zero");
        var journal = new List<string>();
        Recorder.Journal = journal;
        // The hook is set through the configure callback, so it is in place before the first
        // update. The asker goes down with Zero at the end of that step, so the request is made
        // only once.
        new SceneObject("asker").AddComponent<Recorder>(r => r.WhenUpdated = self =>
        {
            self.Engine.Scenes.Load("One");
            journal.Add("active " + self.Engine.Scenes.ActiveSceneName);
        });
        engine.Step(Dt);
        // The late call still comes after the request and the active scene is still Zero during
        // the update; only then is the old scene torn down, disabled before destroyed.
        Assert.Equal("r.created r.enabled r.started r.update active Zero r.late r.disabled r.destroyed", string.Join(" ", journal));
        Assert.Equal("One", engine.Scenes.ActiveSceneName);
        Assert.Equal("OneRoot", Names(engine));
    }

    [Fact]
    public void LoadedIsHeardAfterTheNewScenesCreationCalls()
    {
        using var engine = new Engine();
        var journal = new List<string>();
        Recorder.Journal = journal;
        engine.Scenes.Register("S", _ =>
        {
            var o = new SceneObject("o");
            o.AddComponent<Recorder>();
            journal.Add("built");
        });
        engine.Scenes.Loaded += s => journal.Add("loaded " + s.Name);
        // Sits between two good listeners: its exception must be logged without keeping the one
        // after it from being called.
        engine.Scenes.Loaded += _ => throw new InvalidOperationException("bad listener");
        engine.Scenes.Loaded += _ => journal.Add("second listener");
        using var log = Log.Capture();
        engine.Scenes.LoadNow("S");
        // "built" comes first because creation calls are held back until the builder returns.
        // There is no "started", as no frame has been stepped.
        Assert.Equal("built r.created r.enabled loaded S second listener", string.Join(" ", journal));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("bad listener", StringComparison.Ordinal));
    }

    public static TheoryData<string, string> UnknownCases => new()
    {
        { "name", "Scene 'Nowhere' couldn't be loaded because it is not in the build" },
        { "additive name", "Scene 'Nowhere' couldn't be loaded because it is not in the build" },
        { "number", "Scene '7' couldn't be loaded because it is not in the build" },
        { "negative number", "Scene '-1' couldn't be loaded because it is not in the build" },
    };

    [Theory]
    [MemberData(nameof(UnknownCases))]
    public void UnknownScenesAreLoggedNotThrown(string how, string expected)
    {
        var loads = new List<string>();
        using var engine = NewEngine(loads);
        engine.Scenes.LoadNow("Zero");
        using var log = Log.Capture();
        // Numbers outside the registered range, negative ones included, follow the same path as
        // unknown names, with the number as text in the message.
        switch (how)
        {
            case "name": engine.Scenes.Load("Nowhere"); break;
            case "additive name": engine.Scenes.LoadAdditive("Nowhere"); break;
            case "number": engine.Scenes.Load(7); break;
            default: engine.Scenes.Load(-1); break;
        }
        engine.Step(Dt);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text == expected);
        // A request that can't be met must leave the open scene alone, so the old one may not be
        // unloaded before the new one is found.
        Assert.Equal("Zero", engine.Scenes.ActiveSceneName);
        Assert.Equal("ZeroRoot", Names(engine));
    }

    [Fact]
    public void FailingBuilderIsLoggedAndKeepsWhatItBuilt()
    {
        using var engine = new Engine();
        engine.Scenes.Register("Broken", _ =>
        {
            new SceneObject("first").AddComponent<Host>();
            throw new InvalidOperationException("half built");
        });
        using var log = Log.Capture();
        engine.Scenes.LoadNow("Broken");
        // Steps once after the failed build to show that the engine keeps running and the object
        // made before the throw stays.
        engine.Step(Dt);
        Assert.NotNull(engine.Find("first"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Scene \"Broken\" failed to build:", StringComparison.Ordinal));
    }

    [Fact]
    public void ObjectsMadeByCreationCallsOfAnAdditiveSceneBelongToIt()
    {
        using var engine = new Engine();
        engine.Scenes.Register("Base", _ => new SceneObject("base"));
        // The spawner's creation call runs after this builder has returned, so Extra must remain
        // the scene for new objects until those calls are done, or "spawned" would land in Base.
        engine.Scenes.Register("Extra", _ => new SceneObject("spawner").AddComponent<Spawner>());
        engine.Scenes.LoadNow("Base");
        engine.Scenes.LoadAdditive("Extra");
        engine.Step(Dt);
        var spawned = engine.Find("spawned");
        Assert.NotNull(spawned);
        Assert.Equal("Extra", spawned.Scene.Name);

        engine.Scenes.Unload("Extra");
        // Checked with no step in between: Unload destroys the scene's objects during the call.
        Assert.True(spawned.IsDestroyed);
        Assert.Equal("base", Names(engine));
        Assert.Equal("Base", engine.Scenes.ActiveSceneName);
    }

    private sealed class Spawner : Component
    {
        protected internal override void OnCreated() => _ = new SceneObject("spawned");
    }
}
