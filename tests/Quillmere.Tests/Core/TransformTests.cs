/*
 * Checks how transforms turn local values into world values and back: round trips under moved,
 * rotated and scaled parents, reparenting, Euler angles and LookAt. The pose rows are turned by
 * Chain into a grandparent, a parent and a child left at its defaults, and results are compared
 * through AssertNear for vectors and AssertSameRotation for quaternions. Tests that make scene
 * objects create an Engine first and hold it to the end. The collection attribute keeps this class
 * from running in parallel with others in the same collection.
 */
using System.Numerics;

using Quillmere.Platform.Core;

namespace Quillmere.Tests.Core;

[Collection(EngineCollection.Name)]
public sealed class TransformTests
{
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The absolute value is needed because q and -q describe the same rotation. The dot product is
    /// the cosine of half the angle between the two, so 0.9999 allows a difference of about 1.6
    /// degrees.
    /// </summary>
    private static void AssertSameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"expected {expected}, got {actual}");

    // Grandparent and parent poses: position, Euler degrees, uniform scale.
    public static TheoryData<Vector3, Vector3, float, Vector3, Vector3, float> Chains => new()
    {
        { Vector3.Zero, Vector3.Zero, 1f, Vector3.Zero, Vector3.Zero, 1f },
        { new(1, 2, 3), Vector3.Zero, 1f, new(-4, 0, 2), Vector3.Zero, 1f },
        { Vector3.Zero, new(0, 90, 0), 1f, new(1, 0, 0), Vector3.Zero, 1f },
        { new(3, 0, -1), new(0, 45, 0), 2f, new(0, 1, 0), new(30, 0, 0), 0.5f },
        { new(-2, 5, 7), new(10, 200, 35), 3f, new(1, -1, 4), new(-60, 15, 90), 0.25f },
    };

    private static (SceneObject Parent, SceneObject Child) Chain(Vector3 gp, Vector3 ge, float gs, Vector3 pp, Vector3 pe, float ps)
    {
        var grand = new SceneObject("grand");
        grand.Transform.LocalPosition = gp;
        grand.Transform.LocalEulerAngles = ge;
        grand.Transform.LocalScale = new Vector3(gs);
        var parent = new SceneObject("parent", grand);
        parent.Transform.LocalPosition = pp;
        parent.Transform.LocalEulerAngles = pe;
        parent.Transform.LocalScale = new Vector3(ps);
        return (parent, new SceneObject("child", parent));
    }

    [Theory]
    [MemberData(nameof(Chains))]
    public void WorldAndLocalValuesRoundTrip(Vector3 gp, Vector3 ge, float gs, Vector3 pp, Vector3 pe, float ps)
    {
        using var engine = new Engine();
        var (parent, child) = Chain(gp, ge, gs, pp, pe, ps);
        var world = new Vector3(4, -3, 2);
        var rotation = QuaternionEx.FromEuler(25, -40, 70);
        child.Transform.Position = world;
        child.Transform.Rotation = rotation;
        AssertNear(world, child.Transform.Position);
        AssertSameRotation(rotation, child.Transform.Rotation);

        // The world position is the parent's pose applied to the local one, built up by hand.
        var gRot = QuaternionEx.FromEuler(ge);
        var pRot = QuaternionEx.FromEuler(pe);
        // The grandparent scales the parent's offset, then turns it, then moves it. In the fourth
        // row (0, 1, 0) * 2 gives (0, 2, 0), the 45 degree yaw leaves that unchanged, and adding
        // (3, 0, -1) gives (3, 2, -1).
        var parentWorld = gp + Vector3.Transform(pp * gs, gRot);
        // The product gRot * pRot turns by the parent first and by the grandparent second;
        // swapping the factors breaks the rows where both are rotated.
        var byHand = parentWorld + Vector3.Transform(child.Transform.LocalPosition * (gs * ps), gRot * pRot);
        AssertNear(byHand, child.Transform.Position);
        AssertSameRotation(gRot * pRot * child.Transform.LocalRotation, child.Transform.Rotation);
        // Compared without tolerance, which works because the rows' scale products, such as 3 *
        // 0.25 = 0.75, are exact in float.
        Assert.Equal(new Vector3(gs * ps), child.Transform.LossyScale);

        var point = new Vector3(0.5f, -2, 9);
        AssertNear(point, parent.Transform.InverseTransformPoint(parent.Transform.TransformPoint(point)));
    }

    [Theory]
    [MemberData(nameof(Chains))]
    public void SetParentKeepsTheWorldPoseOrTheLocalOne(Vector3 gp, Vector3 ge, float gs, Vector3 pp, Vector3 pe, float ps)
    {
        using var engine = new Engine();
        var (parent, _) = Chain(gp, ge, gs, pp, pe, ps);
        var mover = new SceneObject("mover");
        mover.Transform.Position = new Vector3(7, 1, -5);
        mover.Transform.Rotation = QuaternionEx.FromEuler(0, 30, 10);
        mover.Transform.LocalScale = new Vector3(1.5f);

        // With the default arguments the world pose must survive, so the local values have to
        // change: in the last row the chain's scale is 0.75, and a world scale of 1.5 needs a
        // local scale of 2.
        mover.SetParent(parent);
        AssertNear(new Vector3(7, 1, -5), mover.Transform.Position);
        AssertSameRotation(QuaternionEx.FromEuler(0, 30, 10), mover.Transform.Rotation);
        AssertNear(new Vector3(1.5f), mover.Transform.LossyScale);
        Assert.Same(parent.Scene, mover.Scene);

        mover.SetParent(null);
        AssertNear(new Vector3(7, 1, -5), mover.Transform.Position);
        AssertNear(new Vector3(1.5f), mover.Transform.LocalScale);

        // Here the local numbers stay and are read relative to the new parent, so the mover's
        // world pose may jump.
        mover.SetParent(parent, keepWorldPose: false);
        AssertNear(new Vector3(7, 1, -5), mover.Transform.LocalPosition);
    }

    [Fact]
    public void SetParentRefusesCycles()
    {
        using var engine = new Engine();
        var a = new SceneObject("a");
        var b = new SceneObject("b", a);
        var c = new SceneObject("c", b);
        Assert.Throws<InvalidOperationException>(() => a.SetParent(c));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
        // The path proves that the refused calls left the hierarchy as it was.
        Assert.Equal("a/b/c", c.Path);
    }

    public static TheoryData<Vector3> EulerCases => new()
    {
        Vector3.Zero,
        new(10, 20, 30),
        new(80, 350, 5),
        new(300, 100, 200),
        new(0, 180, 0),
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void EulerAnglesRoundTrip(Vector3 degrees)
    {
        var q = QuaternionEx.FromEuler(degrees);
        // Rotations are compared instead of angles, since several triples give one rotation: (300,
        // 100, 200) equals (-60, 100, -160).
        AssertSameRotation(q, QuaternionEx.FromEuler(QuaternionEx.ToEuler(q)));
    }

    public static TheoryData<Vector3, Vector3, Vector3> LeftHandedCases => new()
    {
        // Euler degrees, turns +Z (forward) into, turns +Y into
        { new(0, 90, 0), Vector3.UnitX, Vector3.UnitY },     // yaw right
        { new(90, 0, 0), -Vector3.UnitY, Vector3.UnitZ },    // pitch down
        { new(0, 0, 90), Vector3.UnitZ, -Vector3.UnitX },    // roll
        { new(90, 90, 0), -Vector3.UnitY, Vector3.UnitX },   // Z, then X, then Y
    };

    [Theory]
    [MemberData(nameof(LeftHandedCases))]
    public void EulerRotationsTurnTheAxesLeftHanded(Vector3 degrees, Vector3 forward, Vector3 up)
    {
        using var engine = new Engine();
        var o = new SceneObject("o");
        o.Transform.EulerAngles = degrees;
        AssertNear(forward, o.Transform.Forward);
        AssertNear(up, o.Transform.Up);
        // The angles themselves must come back, even at a pitch of 90 where yaw and roll turn
        // about the same axis and the split between them is a matter of choice: (90, 90, 0) has to
        // return with roll 0.
        AssertNear(degrees, o.Transform.EulerAngles, 0.05f);
    }

    [Fact]
    public void LookAtPointsForwardAtTheTargetKeepingUp()
    {
        using var engine = new Engine();
        var parent = new SceneObject("p");
        // The turned parent makes the test fail if LookAt stores a world rotation as the local
        // one.
        parent.Transform.Rotation = QuaternionEx.FromEuler(0, 70, 0);
        var o = new SceneObject("o", parent);
        o.Transform.Position = new Vector3(1, 1, 1);
        o.Transform.LookAt(new Vector3(4, 1, 5));
        // The target lies (3, 0, 4) away, a distance of 5, hence (0.6, 0, 0.8).
        AssertNear(new Vector3(0.6f, 0, 0.8f), o.Transform.Forward);
        AssertNear(Vector3.UnitY, o.Transform.Up);
        AssertNear(Vector3.UnitX * 0.8f - Vector3.UnitZ * 0.6f, o.Transform.Right);
    }
}
