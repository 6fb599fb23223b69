/*
 * Checks which lifecycle calls a component gets, and in what order, as it is built, toggled,
 * destroyed or carried through a scene load. Cases is a table of scripts: a Build action that runs
 * inside the "Main" load, a list of frames with an optional action before each, and the expected
 * journal. CallsFollowTheLifecycle plays a script against a new engine and compares the journal as
 * one string. World carries the objects made by Build to the later actions.
 */
using Quillmere.Platform.Core;

namespace Quillmere.Tests.Core;

[Collection(EngineCollection.Name)]
public sealed class LifecycleTests
{
    // One physics step per frame.
    private const float Dt = 0.02f;

    /// <summary>
    /// Build fills this in and the frame actions read it. Parent stays null unless the case was
    /// built with UnderParent.
    /// </summary>
    private sealed class World
    {
        public SceneObject Parent = null!;
        public SceneObject Obj = null!;
        public Recorder Rec = null!;
    }

    private sealed record Case(Action<World> Build, (string Label, Action<World>? Act)[] Frames, string Expected);

    /// <summary>
    /// The component type is inferred from init. It runs before the created call, as the case
    /// disabled before creation shows: no enabled call follows.
    /// </summary>
    private static void Plain(World w, Action<Recorder>? init = null)
    {
        w.Obj = new SceneObject("obj");
        w.Rec = w.Obj.AddComponent(init);
    }

    private static void UnderParent(World w, bool parentActive = true)
    {
        w.Parent = new SceneObject("parent");
        // The parent's state is set before the child exists, so under an inactive parent the
        // component never sees an active moment.
        w.Parent.SetActive(parentActive);
        w.Obj = new SceneObject("child", w.Parent);
        w.Rec = w.Obj.AddComponent<Recorder>();
    }

    /// <summary>
    /// A frame with no action before it; the null keeps the label and semicolon out of the journal.
    /// </summary>
    private static (string, Action<World>?) Frame => ("", null);

    private static (string, Action<World>?) Do(string label, Action<World> act) => (label, act);

    // Journal: the load's calls, then per frame "|", the action's calls between "label:" and ";", then the frame's calls.
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["built active, then destroyed"] = new(w => Plain(w),
            [Frame, Frame, Do("destroy", w => Component.Destroy(w.Obj)), Frame],
            "r.created r.enabled | r.started r.update r.late | r.physics r.update r.late | destroy: r.disabled r.destroyed ; |"),
        ["built inactive, activated later"] = new(w =>
            {
                w.Obj = new SceneObject("obj");
                w.Obj.SetActive(false);
                w.Rec = w.Obj.AddComponent<Recorder>();
            },
            [Frame, Do("activate", w => w.Obj.SetActive(true)), Frame],
            "| | activate: r.created r.enabled ; r.started r.update r.late | r.physics r.update r.late"),
        ["parent deactivated, then reactivated"] = new(w => UnderParent(w),
            [Frame, Do("parent off", w => w.Parent.SetActive(false)), Frame, Do("parent on", w => w.Parent.SetActive(true))],
            "r.created r.enabled | r.started r.update r.late | parent off: r.disabled ; | | parent on: r.enabled ; r.physics r.update r.late"),
        ["under an inactive parent: dormant until the parent is on"] = new(w => UnderParent(w, parentActive: false),
            [Do("child toggled", w => { w.Obj.SetActive(false); w.Obj.SetActive(true); }), Do("parent on", w => w.Parent.SetActive(true))],
            "| child toggled: ; | parent on: r.created r.enabled ; r.started r.update r.late"),
        ["parent destroyed with it"] = new(w => UnderParent(w),
            [Frame, Do("destroy parent", w => Component.Destroy(w.Parent)), Frame],
            "r.created r.enabled | r.started r.update r.late | destroy parent: r.disabled r.destroyed ; |"),
        ["component disabled, then enabled"] = new(w => Plain(w),
            [Frame, Do("disable", w => w.Rec.Enabled = false), Do("enable", w => w.Rec.Enabled = true)],
            "r.created r.enabled | r.started r.update r.late | disable: r.disabled ; | enable: r.enabled ; r.physics r.update r.late"),
        ["disabled before creation, enabled later"] = new(w => Plain(w, r => r.Enabled = false),
            [Frame, Do("enable", w => w.Rec.Enabled = true)],
            "r.created | | enable: r.enabled ; r.started r.update r.late"),
        ["re-enabled inside its own start"] = new(w => Plain(w, r => r.WhenStarted = self => { self.Enabled = false; self.Enabled = true; }),
            [Frame, Frame],
            "r.created r.enabled | r.started r.disabled r.enabled r.update r.late | r.physics r.update r.late"),
        ["destroyed in its own per-frame call"] = new(w => Plain(w, r => r.WhenUpdated = self => Component.Destroy(self.SceneObject)),
            [Frame, Frame],
            "r.created r.enabled | r.started r.update r.disabled r.destroyed |"),
        ["scene load replaces it"] = new(w => Plain(w),
            [Frame, Do("load other", w => w.Obj.Engine.Scenes.Load("Other")), Frame],
            "r.created r.enabled | r.started r.update r.late | load other: ; r.physics r.update r.late r.disabled r.destroyed |"),
        ["kept across a load"] = new(w => Plain(w),
            [Frame, Do("keep, load other", w => { w.Obj.KeepAcrossLoads(); w.Obj.Engine.Scenes.Load("Other"); }), Frame],
            "r.created r.enabled | r.started r.update r.late | keep, load other: ; r.physics r.update r.late | r.physics r.update r.late"),
    };

    /// <summary>
    /// Only the names go through the theory data, since Case is private and holds delegates; the
    /// test looks the script up again.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void CallsFollowTheLifecycle(string name)
    {
        var c = Cases[name];
        using var engine = new Engine();
        var journal = new List<string>();
        Recorder.Journal = journal;
        var world = new World();
        // The builder closes over world, so LoadNow below has to run before the first action uses
        // its objects.
        engine.Scenes.Register("Main", _ => c.Build(world));
        engine.Scenes.Register("Other", _ => { });
        engine.Scenes.LoadNow("Main");
        foreach (var (label, act) in c.Frames)
        {
            // Written before the action, so calls made by the load stay left of the first bar and
            // an idle frame leaves a bar with nothing after it.
            journal.Add("|");
            if (act != null)
            {
                journal.Add(label + ":");
                act(world);
                journal.Add(";");
            }
            engine.Step(Dt);
        }
        Assert.Equal(c.Expected, string.Join(" ", journal));
    }
}
