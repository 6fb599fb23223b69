/*
 * Checks the engine's component index by asking it and a plain walk the same questions after every
 * kind of change. Walk gives the expected ids and ExpectIndexMatchesWalk compares them with three
 * lookups for four types, so each step of the main test is one change followed by one comparison.
 * The light test follows the same rules through DirectionalLight.Main, and the last test runs a
 * busy scene and counts the bytes allocated. The small marker components exist so that results can
 * be compared by id.
 */
using System.Numerics;

using Quillmere.Platform.Core;
using Quillmere.Platform.Render;
using Quillmere.Platform.UI;

namespace Quillmere.Tests.Core;

/// <summary>
/// The engine answers component lookups from an index kept as components come and go; the answers must
/// stay those of a walk over every object (active objects only, destroyed components left out, in the
/// order of the objects' creation and then of adding), through adding to old and inactive objects,
/// disabling, deactivating, destroying and scene loads. A frame of a settled scene allocates nothing.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ComponentIndexTests
{
    /// <summary>
    /// Lets lookups be tried by interface as well as by class, and gives results of every type an
    /// id to compare.
    /// </summary>
    private interface ITagged
    {
        string Id { get; }
    }

    private abstract class Marker : Component, ITagged
    {
        public string Id { get; set; } = "";
    }

    private sealed class Red : Marker;

    private sealed class Blue : Marker;

    // The lookups as they were answered before the index: a walk of every live object.
    private static List<string> Walk<T>(Engine engine) where T : class
    {
        // Objects are taken in the engine's order and components in each object's own, so the list
        // fixes the expected order as well as the members. Each match is cast to ITagged, so T
        // must select tagged components only.
        var ids = new List<string>();
        foreach (var o in engine.Objects.ToArray())
            if (o.ActiveInHierarchy)
                foreach (var c in o.Components.ToArray())
                    if (c is T && !c.IsDestroyed) ids.Add(((ITagged)c).Id);
        return ids;
    }

    private static void ExpectIndexMatchesWalk(Engine engine, string step)
    {
        void Same<T>() where T : class
        {
            // The walk is the reference; the list, the enumerated view and the single lookup must
            // each agree with it. With no match, both sides of the last comparison are null.
            var walked = Walk<T>(engine);
            var found = engine.FindComponents<T>().Select(c => ((ITagged)c).Id).ToList();
            Assert.True(walked.SequenceEqual(found), $"{step}, {typeof(T).Name}: walk [{string.Join(",", walked)}] index [{string.Join(",", found)}]");
            var viewed = new List<string>();
            foreach (var c in engine.ComponentsOf<T>()) viewed.Add(((ITagged)c).Id);
            Assert.Equal(walked, viewed);
            Assert.Equal(walked.FirstOrDefault(), (engine.FindComponent<T>() as ITagged)?.Id);
        }
        // Two concrete classes, their abstract base and an interface: one added Red has to appear
        // in three of these four answers.
        Same<Red>();
        Same<Blue>();
        Same<Marker>();
        Same<ITagged>();
    }

    [Fact]
    public void LookupsFollowEveryChangeToTheObjectsAndTheirComponents()
    {
        using var engine = new Engine();
        engine.Scenes.Register("First", _ =>
        {
            var a = new SceneObject("a");
            a.AddComponent<Red>(r => r.Id = "a-red");
            new SceneObject("a1", a).AddComponent<Blue>(b => b.Id = "a1-blue");
        });
        engine.Scenes.Register("Second", _ => new SceneObject("s").AddComponent<Blue>(b => b.Id = "s-blue"));
        engine.Scenes.LoadNow("First");
        engine.StepFrames(1);
        // Indexes made now, before the changes, so each change must update them.
        ExpectIndexMatchesWalk(engine, "first scene");

        var keeper = new SceneObject("keeper");
        // Marks the object to outlive the later load of Second, where its component must still be
        // found.
        keeper.KeepAcrossLoads();
        keeper.AddComponent<Red>(r => r.Id = "keeper-red");
        var late = new SceneObject("late");
        late.AddComponent<Blue>(b => b.Id = "late-blue");
        var a = engine.Find("a")!;
        // Added to an older object: it comes before the newer objects' components.
        a.AddComponent<Blue>(b => b.Id = "a-blue-late");
        ExpectIndexMatchesWalk(engine, "added to an old object");

        var hidden = new SceneObject("hidden");
        // Deactivated before the component is added, so the index meets a component that must stay
        // out of the answers until the object is activated.
        hidden.SetActive(false);
        hidden.AddComponent<Red>(r => r.Id = "hidden-red");
        ExpectIndexMatchesWalk(engine, "added to an inactive object");
        hidden.SetActive(true);
        ExpectIndexMatchesWalk(engine, "inactive object activated");

        var redOfA = a.GetComponent<Red>()!;
        redOfA.Enabled = false;
        // Disabled components are still found; the enabled-only lookup skips them.
        ExpectIndexMatchesWalk(engine, "disabled");
        // The order is a, keeper, hidden; with a-red disabled, the first enabled Red is the
        // keeper's.
        Assert.Equal("keeper-red", engine.ComponentsOf<Red>().FirstEnabled()!.Id);
        redOfA.Enabled = true;
        Assert.Equal("a-red", engine.ComponentsOf<Red>().FirstEnabled()!.Id);

        // Takes a1-blue out as well, since a1 is a child of a and the walk asks for activity in
        // the hierarchy.
        a.SetActive(false);
        ExpectIndexMatchesWalk(engine, "parent deactivated");
        a.SetActive(true);
        // No frame is stepped between destroying and comparing, so the lookups must leave the
        // component out at once.
        Component.Destroy(late.GetComponent<Blue>());
        ExpectIndexMatchesWalk(engine, "component destroyed");
        late.AddComponent<Blue>(b => b.Id = "late-blue-again");
        Component.Destroy(engine.Find("a1"));
        ExpectIndexMatchesWalk(engine, "object destroyed");

        engine.Scenes.LoadNow("Second");
        engine.StepFrames(1);
        ExpectIndexMatchesWalk(engine, "scene changed");
        // Objects a, late and hidden went with the first scene. The keeper was created before s,
        // so its component comes first.
        Assert.Equal(new[] { "keeper-red", "s-blue" }, engine.FindComponents<Marker>().Select(m => m.Id));
    }

    [Fact]
    public void TheMainLightIsTheFirstEnabledOneOnAnActiveObject()
    {
        using var engine = new Engine();
        var first = new SceneObject("sun").AddComponent<DirectionalLight>();
        var second = new SceneObject("moon").AddComponent<DirectionalLight>();
        Assert.Same(first, DirectionalLight.Main);
        first.Enabled = false;
        Assert.Same(second, DirectionalLight.Main);
        second.SceneObject.SetActive(false);
        // Nothing qualifies now: the first light is disabled and the second sits on an inactive
        // object.
        Assert.Null(DirectionalLight.Main);
        first.Enabled = true;
        Assert.Same(first, DirectionalLight.Main);
        Component.Destroy(first.SceneObject);
        second.SceneObject.SetActive(true);
        Assert.Same(second, DirectionalLight.Main);
    }

    /// <summary>
    /// Does each frame the kind of work that could allocate unnoticed: component lookups, walks
    /// over children and components, and transform changes in both the update and the physics step.
    /// </summary>
    private sealed class Busy : Component
    {
        public int Frames;
        public DirectionalLight? Light;
        public Label? Label;

        protected internal override void OnUpdate()
        {
            Frames++;
            Light = DirectionalLight.Main;
            Label = Engine.FindComponent<Label>();
            foreach (var child in SceneObject.Children) child.Transform.LocalPosition += new Vector3(0.001f, 0, 0);
            foreach (var c in SceneObject.Components) _ = c.Enabled;
        }

        protected internal override void OnPhysicsStep() => Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.01f);
    }

    [Fact]
    public void ASettledFrameAllocatesNothing()
    {
        using var engine = new Engine();
        new SceneObject("sun").AddComponent<DirectionalLight>();
        var busy = new SceneObject("busy").AddComponent<Busy>();
        for (var i = 0; i < 20; i++) new SceneObject("child " + i, busy.SceneObject);
        var canvas = UiBuilder.Canvas("HUD");
        UiBuilder.Label(canvas, "Score", UiRect.TopLeft(10, 10, 200, 30), 20, TextAlign.MiddleLeft);
        UiBuilder.Button(canvas, "Go", UiRect.TopLeft(10, 60, 200, 50));
        // Warm-up frames, so that first-use work such as building indexes and growing buffers
        // falls outside the measurement.
        engine.StepFrames(200);

        // Counts the current thread's allocations only, so work done on other threads does not
        // show in the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 300; i++) engine.Step(1f / 60f);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // 200 warm-up frames plus 300 measured ones, one update each; this and the next two checks
        // show that the work really ran, so zero bytes cannot come from an idle scene.
        Assert.Equal(500, busy.Frames);
        Assert.NotNull(busy.Light);
        Assert.NotNull(busy.Label);
        Assert.Equal(0, allocated);
    }
}
