/*
 * Checks object and component lookups against one small fixed tree of active and inactive objects.
 * Build makes the tree and returns its objects by name, so a test can compare references and not
 * just names. It must run after the Engine is created, since the objects are not told which engine
 * they belong to. The theories then run a table of queries, where null or an empty string stands
 * for "nothing found".
 */
using Quillmere.Platform.Core;

namespace Quillmere.Tests.Core;

[Collection(EngineCollection.Name)]
public sealed class FindTests
{
    /// <summary>
    /// Id tells the markers apart in results, so that lookups returning several components can be
    /// compared as a joined list.
    /// </summary>
    private sealed class Marker : Component
    {
        public string Id = "";
    }

    /// <summary>
    /// world
    ///   a (tag Enemy, Marker a)
    ///     b (inactive, Marker b)
    ///       c (tag Enemy, Marker c)
    ///   d (tag Enemy, inactive)
    /// other (tag Enemy)
    /// </summary>
    private static Dictionary<string, SceneObject> Build()
    {
        var world = new SceneObject("world");
        var a = new SceneObject("a", world) { Tag = "Enemy" };
        a.AddComponent<Marker>(m => m.Id = "a");
        var b = new SceneObject("b", a);
        b.AddComponent<Marker>(m => m.Id = "b");
        var c = new SceneObject("c", b) { Tag = "Enemy" };
        c.AddComponent<Marker>(m => m.Id = "c");
        var d = new SceneObject("d", world) { Tag = "Enemy" };
        d.SetActive(false);
        // Only b itself is switched off. c stays switched on but counts as inactive through its
        // parent, which separates a check of the whole chain from a check of the object's own
        // flag.
        b.SetActive(false);
        var other = new SceneObject("other") { Tag = "Enemy" };
        return new() { ["world"] = world, ["a"] = a, ["b"] = b, ["c"] = c, ["d"] = d, ["other"] = other };
    }

    [Fact]
    public void FindByTagSeesActiveObjectsOnly()
    {
        using var engine = new Engine();
        var o = Build();
        Assert.Same(o["a"], engine.FindWithTag("Enemy"));
        Assert.Equal(new[] { "a", "other" }, engine.FindAllWithTag("Enemy").Select(x => x.Name));
        Assert.Null(engine.FindWithTag("Nobody"));
        // Turning b on is enough to bring back c, whose own flag was never cleared; d stays
        // hidden. The results follow the tree, with c between a and other.
        o["b"].SetActive(true);
        Assert.Equal(new[] { "a", "c", "other" }, engine.FindAllWithTag("Enemy").Select(x => x.Name));
    }

    /// <summary>
    /// A bare name matches at any depth, so "a" is found under world, while a query with a slash is
    /// walked down from a root object.
    /// </summary>
    public static TheoryData<string, string?> EngineFindCases => new()
    {
        { "a", "a" },
        { "c", null },            // under an inactive object
        { "world/a", "a" },
        { "/world/a", "a" },
        { "/world", "world" },
        { "world/a/b", null },    // inactive
        { "world/a/b/c", null },  // below an inactive one
        { "a/b", null },          // a path starts at a root
        { "world/zzz", null },
        { "/", null },
        { "", null },
    };

    [Theory]
    [MemberData(nameof(EngineFindCases))]
    public void EngineFindByNameOrPath(string query, string? expected)
    {
        using var engine = new Engine();
        var o = Build();
        Assert.Same(expected == null ? null : o[expected], engine.Find(query));
    }

    /// <summary>
    /// Unlike the engine's search, a bare name here matches direct children only. Empty segments
    /// are skipped, so "a//b/" walks a, then b.
    /// </summary>
    public static TheoryData<string, string?> PathCases => new()
    {
        { "a", "a" },
        { "a/b/c", "c" },         // inactive ones included below an object
        { "a//b/", "b" },
        { "b", null },            // not a direct child
        { "a/x", null },
    };

    [Theory]
    [MemberData(nameof(PathCases))]
    public void FindByPathBelowAnObject(string path, string? expected)
    {
        using var engine = new Engine();
        var o = Build();
        Assert.Same(expected == null ? null : o[expected], o["world"].Find(path));
    }

    /// <summary>
    /// Both directions include the starting object: from b with inactive ones allowed, the children
    /// search gives b and c and the parent search gives b. Without them, the search from c skips c
    /// and b and reaches a.
    /// </summary>
    public static TheoryData<string, bool, string, string> LookupCases => new()
    {
        // from, includeInactive, in-children ids, in-parent id
        { "world", false, "a", "" },
        { "world", true, "a,b,c", "" },
        { "b", false, "", "a" },
        { "b", true, "b,c", "b" },
        { "c", false, "", "a" },
        { "c", true, "c", "c" },
    };

    [Theory]
    [MemberData(nameof(LookupCases))]
    public void ComponentLookupsHonourTheInactiveFlag(string from, bool includeInactive, string inChildren, string inParent)
    {
        using var engine = new Engine();
        var o = Build();
        var start = o[from];
        Assert.Equal(inChildren, string.Join(",", start.GetComponentsInChildren<Marker>(includeInactive).Select(m => m.Id)));
        // Splitting an empty string gives one empty entry, so index 0 exists even when nothing is
        // expected and equals the fallback for a null result.
        Assert.Equal(inChildren.Split(',')[0], start.GetComponentInChildren<Marker>(includeInactive)?.Id ?? "");
        Assert.Equal(inParent, start.GetComponentInParent<Marker>(includeInactive)?.Id ?? "");
    }

    [Fact]
    public void DestroyedComponentsAreNotFound()
    {
        using var engine = new Engine();
        var o = Build();
        var marker = o["a"].GetComponent<Marker>()!;
        // No frame is stepped after this, so the lookups must stop seeing the marker at once.
        Component.Destroy(marker);
        Assert.Null(o["a"].GetComponent<Marker>());
        Assert.False(o["a"].TryGetComponent<Marker>(out _));
        // Empty because a's marker is destroyed and those of b and c are inactive; activating b
        // below brings the latter two back.
        Assert.Empty(engine.FindComponents<Marker>());
        o["b"].SetActive(true);
        Assert.Equal(new[] { "b", "c" }, engine.FindComponents<Marker>().Select(m => m.Id));
    }
}
