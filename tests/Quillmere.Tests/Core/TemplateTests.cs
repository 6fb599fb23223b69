/*
 * Checks that an ObjectTemplate builds a fresh object per copy, places it and only then lets its
 * components hear their creation call. The factory builds a bullet with a child, and Bullet
 * records what it sees in OnCreated. The tests vary where the copy is made: under a moved parent,
 * in the active scene, under an inactive parent or inside a scene builder.
 */
using System.Numerics;

using Quillmere.Platform.Core;

namespace Quillmere.Tests.Core;

[Collection(EngineCollection.Name)]
public sealed class TemplateTests
{
    /// <summary>Notes, at its creation call, what the factory set and where it stands.</summary>
    private sealed class Bullet : Component
    {
        /// <summary>
        /// Static, so it outlives a single test; each test clears it before making copies.
        /// </summary>
        public static readonly List<string> Created = new();

        public int Damage;

        public Vector3 PositionAtCreation;

        protected internal override void OnCreated()
        {
            PositionAtCreation = Transform.Position;
            Created.Add(Name + ":" + Damage);
        }
    }

    private static ObjectTemplate BulletTemplate() => new("Bullet", () =>
    {
        var root = new SceneObject("bullet");
        root.Transform.LocalScale = new Vector3(2f);
        var bullet = root.AddComponent<Bullet>();
        bullet.Damage = 7; // set after adding: the creation call must still see it
        new SceneObject("trail", root);
        return root;
    });

    /// <summary>
    /// Allows for rounding, since a world position under a turned and scaled parent passes through
    /// that parent's transform.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute value. The dot
    /// product is the cosine of half the angle between them, so 0.9999 allows about 1.6 degrees.
    /// </summary>
    private static void AssertSameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"expected {expected}, got {actual}");

    [Fact]
    public void CopyStandsWhereAskedUnderItsParentAndIsCreatedAfterItsFieldsAreSet()
    {
        using var engine = new Engine();
        Bullet.Created.Clear();
        var parent = new SceneObject("gun");
        // Shift, turn and scale all differ from the defaults, so a position wrongly taken as local
        // to the parent would end up elsewhere.
        parent.Transform.Position = new Vector3(5, 0, 0);
        parent.Transform.Rotation = QuaternionEx.FromEuler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(3f);
        var position = new Vector3(1, 2, 3);
        var rotation = QuaternionEx.FromEuler(10, 20, 30);

        var copy = BulletTemplate().Instantiate(position, rotation, parent);

        Assert.Same(parent, copy.Parent);
        AssertNear(position, copy.Transform.Position);
        AssertSameRotation(rotation, copy.Transform.Rotation);
        // The local scale stays as the factory set it and isn't adjusted for the parent's 3.
        Assert.Equal(new Vector3(2f), copy.Transform.LocalScale);
        var bullet = copy.GetComponent<Bullet>()!;
        Assert.Equal(new[] { "bullet:7" }, Bullet.Created);
        AssertNear(position, bullet.PositionAtCreation);
        Assert.NotNull(copy.Find("trail"));
    }

    [Fact]
    public void EachCopyIsFreshAndJoinsTheActiveScene()
    {
        using var engine = new Engine();
        engine.Scenes.Register("Main", _ => { });
        engine.Scenes.LoadNow("Main");
        Bullet.Created.Clear();
        var template = BulletTemplate();
        var first = Component.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        // Changes only the first copy; the second must still show the factory's 7.
        first.GetComponent<Bullet>()!.Damage = 1;
        var second = template.Instantiate();
        Assert.NotSame(first, second);
        Assert.Equal(7, second.GetComponent<Bullet>()!.Damage);
        // Main's builder is empty, so its roots are exactly the two copies; the trails are
        // children and don't count.
        Assert.Equal(new[] { first, second }, engine.Scenes.ActiveScene!.Roots);
        Assert.Equal(2, Bullet.Created.Count);
    }

    [Fact]
    public void CopyUnderAnInactiveParentIsCreatedWhenTheParentIsActivated()
    {
        using var engine = new Engine();
        Bullet.Created.Clear();
        var parent = new SceneObject("holder");
        parent.SetActive(false);
        var copy = BulletTemplate().Instantiate(new Vector3(0, 1, 0), Quaternion.Identity, parent);
        // Creation waits until the copy is active in the hierarchy, not just until Instantiate
        // returns.
        Assert.Empty(Bullet.Created);
        Assert.False(copy.ActiveInHierarchy);
        parent.SetActive(true);
        Assert.Equal(new[] { "bullet:7" }, Bullet.Created);
    }

    [Fact]
    public void CopyMadeInsideASceneBuilderIsCreatedWhenTheBuildEnds()
    {
        using var engine = new Engine();
        Bullet.Created.Clear();
        // Starts at -1 so that a builder that never ran can't pass for a count of 0.
        var during = -1;
        engine.Scenes.Register("Main", _ =>
        {
            // Instantiate finishes here, yet the creation call stays held because the scene build
            // around it is still open.
            BulletTemplate().Instantiate(Vector3.Zero, Quaternion.Identity);
            during = Bullet.Created.Count;
        });
        engine.Scenes.LoadNow("Main");
        Assert.Equal(0, during);
        Assert.Single(Bullet.Created);
    }
}
