/*
 * Checks where 3D rays hit after a collider's transform chain changes, how equal distances are
 * ordered and which rays hit nothing. Chain gives a box two ancestors; a row of Moves names an
 * entry in Changes, which is applied between two casts along the same ray. The other tests build
 * their own objects and cast without stepping the engine, so the queries alone must notice moved,
 * disabled or re-enabled colliders.
 */
using System.Numerics;

using Quillmere.Platform.Core;
using Quillmere.Platform.Physics;
using Quillmere.Platform.Render;

namespace Quillmere.Tests.Physics;

[Collection(EngineCollection.Name)]
public sealed class Raycast3DTests
{
    /// <summary>
    /// Starts at z -10 with a unit direction, so a hit distance is the front face's z plus 10. The
    /// untouched Chain box has its centre at z 3 and its face at 2.5, which gives 12.5.
    /// </summary>
    private static readonly Ray AlongZ = new(new Vector3(0, 0, -10), Vector3.UnitZ);

    /// <summary>Grand (origin) / Parent (local z 1) / Box (unit box, local z 2), with Other at z 6 to move to.</summary>
    private sealed class Chain
    {
        public Chain()
        {
            Grand = new SceneObject("Grand");
            Parent = new SceneObject("Parent", Grand);
            Parent.Transform.LocalPosition = new Vector3(0, 0, 1);
            Box = new SceneObject("Box", Parent);
            Box.Transform.LocalPosition = new Vector3(0, 0, 2);
            Collider = Box.AddComponent<BoxCollider>();
            Other = new SceneObject("Other");
            Other.Transform.Position = new Vector3(0, 0, 6);
        }

        public SceneObject Grand { get; }

        public SceneObject Parent { get; }

        public SceneObject Box { get; }

        public SceneObject Other { get; }

        public BoxCollider Collider { get; }
    }

    /// <summary>
    /// Keys must match the names in Moves, or the lookup throws. Position sets a world place while
    /// LocalPosition stays relative to the parent. With keepWorldPose false the box keeps its local
    /// z of 2: under Other at 6 it lands at 8, and without a parent at 2.
    /// </summary>
    private static readonly Dictionary<string, Action<Chain>> Changes = new()
    {
        ["own position"] = c => c.Box.Transform.Position = new Vector3(0, 0, 5),
        ["own local position off the ray"] = c => c.Box.Transform.LocalPosition = new Vector3(3, 0, 0),
        ["own scale"] = c => c.Box.Transform.LocalScale = new Vector3(1, 1, 3),
        ["own rotation"] = c => c.Box.Transform.EulerAngles = new Vector3(0, 45, 0),
        ["parent moved"] = c => c.Parent.Transform.Position = new Vector3(0, 0, 4),
        ["parent scaled"] = c => c.Parent.Transform.LocalScale = new Vector3(1, 1, 4),
        ["grandparent moved"] = c => c.Grand.Transform.LocalPosition = new Vector3(0, 0, -3),
        ["grandparent turned"] = c => c.Grand.Transform.EulerAngles = new Vector3(0, 180, 0),
        ["re-parented"] = c => c.Box.SetParent(c.Other, keepWorldPose: false),
        ["unparented"] = c => c.Box.SetParent(null, keepWorldPose: false),
        ["size"] = c => c.Collider.Size = new Vector3(1, 1, 3),
    };

    public static TheoryData<string, float> Moves => new()
    {
        // Expected distance to the box's front face after the change; -1 for a miss.
        { "own position", 14.5f },
        { "own local position off the ray", -1f },
        { "own scale", 11.5f },
        { "own rotation", 13f - 0.70711f }, // nearest edge half a diagonal in front of the centre
        { "parent moved", 15.5f },
        { "parent scaled", 17f },          // centre at 1 + 2 * 4, half depth 2
        { "grandparent moved", 9.5f },
        { "grandparent turned", 6.5f },    // centre swings to z = -3
        { "re-parented", 17.5f },
        { "unparented", 11.5f },
        { "size", 11.5f },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void ColliderIsHitWhereItIsAfterItsTransformChainChanged(string change, float expected)
    {
        using var engine = new Engine();
        var chain = new Chain();
        // The first cast builds the shape; the change must not be missed by the second.
        Assert.True(Physics3D.Raycast(AlongZ, out var before));
        Assert.Equal(12.5f, before.Distance, 0.001f);

        Changes[change](chain);
        var hits = Physics3D.RaycastAll(AlongZ);
        // A negative expectation stands for a miss, as no real hit has a distance below zero.
        if (expected < 0f)
        {
            Assert.Empty(hits);
            return;
        }
        var hit = Assert.Single(hits);
        Assert.Same(chain.Collider, hit.Collider);
        Assert.Equal(expected, hit.Distance, 0.001f);
        // Checks the point apart from the distance, so the two cannot disagree about where the
        // face is.
        Assert.Equal(-10f + expected, hit.Point.Z, 0.001f);
    }

    [Fact]
    public void EqualDistancesGoToTheEarlierRegisteredCollider()
    {
        using var engine = new Engine();
        SceneObject Box(string name, float z, float depth)
        {
            var o = new SceneObject(name);
            o.Transform.Position = new Vector3(0, 0, z);
            o.AddComponent<BoxCollider>(c => c.Size = new Vector3(1, 1, depth));
            return o;
        }
        // Registered first so that its removal disturbs the stored order of the colliders made
        // after it.
        var filler = Box("Filler", 20, 1);
        Box("TieA", 0.5f, 1);                 // front face at z = 0
        Box("Far", 5, 1);
        Box("TieB", 1, 2);                    // front face at z = 0 as well
        // Taking an early collider out moves the last one into its place inside the world.
        filler.GetComponent<BoxCollider>()!.Enabled = false;
        Box("Near", -3, 1);

        var hits = Physics3D.RaycastAll(AlongZ);
        // TieA and TieB are both 10 away. TieB was the last collider when Filler left, so it may
        // now be stored ahead of TieA; the order of a tie has to come from registration, not from
        // storage.
        Assert.Equal(new[] { "Near", "TieA", "TieB", "Far" }, hits.Select(h => h.SceneObject.Name));
        // Compared without tolerance, because a tiny difference would mean that the distances and
        // not the tie rule had decided the order.
        Assert.Equal(hits[1].Distance, hits[2].Distance);

        // Re-enabled, the filler keeps its first registration; the front-face ties still go to TieA.
        filler.GetComponent<BoxCollider>()!.Enabled = true;
        // With depth 1 its front face moves to z 0, making a three-way tie that Filler leads as
        // the earliest registered.
        filler.Transform.Position = new Vector3(0, 0, 0.5f);
        hits = Physics3D.RaycastAll(AlongZ);
        Assert.Equal(new[] { "Near", "Filler", "TieA", "TieB", "Far" }, hits.Select(h => h.SceneObject.Name));
    }

    /// <summary>
    /// The first four rows have a ray that cannot be normalised or placed. The last has a sound ray
    /// aimed at the target but a limit below zero.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float> Degenerate => new()
    {
        { "zero direction", new Vector3(0, 0, -10), Vector3.Zero, float.PositiveInfinity },
        { "infinite direction", new Vector3(0, 0, -10), new Vector3(0, 0, float.PositiveInfinity), float.PositiveInfinity },
        { "NaN direction", new Vector3(0, 0, -10), new Vector3(float.NaN, 0, 1), float.PositiveInfinity },
        { "NaN origin", new Vector3(float.NaN, 0, -10), Vector3.UnitZ, float.PositiveInfinity },
        { "negative reach", new Vector3(0, 0, -10), Vector3.UnitZ, -1f },
    };

    [Theory]
    [MemberData(nameof(Degenerate))]
    public void DegenerateRaysHitNothing(string name, Vector3 origin, Vector3 direction, float maxDistance)
    {
        using var engine = new Engine();
        var o = new SceneObject("Target");
        o.AddComponent<SphereCollider>();
        // Proves that the target can be hit, so the empty result below is due to the ray and not
        // to the scene.
        Assert.NotEmpty(Physics3D.RaycastAll(AlongZ));
        Assert.True(Physics3D.RaycastAll(new Ray(origin, direction), maxDistance).Length == 0, name);
    }
}
