using System.Numerics;

using Quillmere.Platform.Core;
using Quillmere.Platform.Physics;

namespace Quillmere.Tests.Physics;

/// <summary>A path placed in the scene answers in world space through its object's transform.</summary>
[Collection(EngineCollection.Name)]
public sealed class SplineComponentTests
{
    [Fact]
    public void WorldPointsAndHeadingsFollowTheObjectsPlaceTurnAndScale()
    {
        using var engine = new Engine();
        var o = new SceneObject("Path");
        var spline = o.AddComponent<Spline>(s => s.Path = new SplinePath(new[] { new SplineNode(Vector3.Zero, 0), new SplineNode(new Vector3(0, 0, 10), 1) }));
        Assert.Equal(new Vector3(0, 0, 5), spline.WorldPosition(0.5f));

        o.Transform.Position = new Vector3(3, 1, 0);
        o.Transform.Rotation = QuaternionEx.FromEuler(0, 90, 0);
        o.Transform.LocalScale = new Vector3(2, 2, 2);
        // +Z turned a quarter round Y points along +X; the half-way point is 10 units out at scale 2.
        Assert.True(Vector3.Distance(new Vector3(13, 1, 0), spline.WorldPosition(0.5f)) < 1e-4f);
        var forward = Vector3.Transform(Vector3.UnitZ, spline.WorldOrientation(0.5f));
        Assert.True(Vector3.Distance(Vector3.UnitX, forward) < 1e-4f);
    }

    [Fact]
    public void WithoutAPathTheObjectItselfAnswers()
    {
        using var engine = new Engine();
        var o = new SceneObject("Empty");
        o.Transform.Position = new Vector3(1, 2, 3);
        var spline = o.AddComponent<Spline>();
        Assert.Equal(new Vector3(1, 2, 3), spline.WorldPosition(0.3f));
        Assert.Equal(o.Transform.Rotation, spline.WorldOrientation(0.3f));
    }
}
