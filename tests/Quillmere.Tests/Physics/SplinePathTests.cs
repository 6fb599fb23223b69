/*
 * Checks the spline path's geometry, its length table, its orientations and its node values
 * without an engine or scene. The length, node and round-trip theories run over the named courses
 * in Paths, while the other tests pick one or build a small path with Path or Node. A parameter
 * runs from 0 to 1 and gives each segment an equal share, however long it is, whereas length
 * measures distance along the curve. Repeated nodes separate the two, since the parameter advances
 * there while the length stands still.
 */
using System.Numerics;

using Quillmere.Platform.Physics;

namespace Quillmere.Tests.Physics;

public sealed class SplinePathTests
{
    private static readonly Dictionary<string, SplinePath> Paths = new()
    {
        // Uneven spacing on a straight line.
        ["straight"] = Path((0, 0, 0), (1, 0, 0), (3, 0, 0), (6, 0, 0)),
        // Half a circle of radius 10 in the ground plane, nodes every 30 degrees.
        ["arc"] = new SplinePath(Enumerable.Range(0, 7).Select(i =>
            new SplineNode(new Vector3(10 * MathF.Cos(i * MathF.PI / 6), 0, 10 * MathF.Sin(i * MathF.PI / 6)), i))),
        // A river-like course that climbs, turns and doubles back.
        ["winding"] = Path((0, 0, 0), (5, 1, 20), (-8, 2, 35), (0, 0, 60), (30, -3, 62), (31, -3, 10)),
        // Repeated nodes in the middle and at the end.
        ["coincident"] = Path((0, 0, 0), (4, 0, 0), (4, 0, 0), (4, 0, 5), (8, 0, 5), (8, 0, 5)),
    };

    public static TheoryData<string> PathNames => new(Paths.Keys);

    [Theory]
    [MemberData(nameof(PathNames))]
    public void LengthToParameterToLengthRoundTrips(string name)
    {
        var path = Paths[name];
        // The allowance grows with the path, so a length of 100 may be off by 0.01, while paths
        // shorter than 1 keep 0.0001.
        var tolerance = 1e-4f * MathF.Max(1, path.Length);
        for (var i = 0; i <= 500; i++)
        {
            var length = path.Length * i / 500;
            // Goes from length to parameter and back, not the other way round: along repeated
            // nodes many parameters share one length, so a parameter could not be recovered.
            Assert.InRange(path.LengthAt(path.ParameterAt(length)), length - tolerance, length + tolerance);
        }
        Assert.Equal(0, path.ParameterAt(-5));
        // Travel by length must reach the end, also past repeated end nodes.
        Assert.Equal(1, path.ParameterAt(path.Length));
        Assert.Equal(1, path.ParameterAt(path.Length * 2));
        Assert.Equal(0, path.LengthAt(0));
        Assert.Equal(path.Length, path.LengthAt(1));
    }

    [Theory]
    [MemberData(nameof(PathNames))]
    public void PassesThroughEveryNode(string name)
    {
        var path = Paths[name];
        for (var i = 0; i < path.Nodes.Count; i++)
        {
            // Node i lies at i / SegmentCount whatever the spacing. With six nodes and five
            // segments, node 2 is at 0.4.
            var at = path.PositionAt((float)i / path.SegmentCount);
            Assert.True(Vector3.Distance(at, path.Nodes[i].Position) < 1e-4f, $"node {i}: {at}");
        }
    }

    [Theory]
    [MemberData(nameof(PathNames))]
    public void LengthIsCloseToTheTrueCurveLength(string name)
    {
        // The table's chords against a far finer sampling of the same curve.
        var fine = new SplinePath(Paths[name].Nodes, 8192);
        // Chords cut corners, so a coarser table can only come out shorter than a finer one, apart
        // from rounding. The next line limits that shortfall to one part in 10000.
        Assert.True(Paths[name].Length <= fine.Length + 1e-3f);
        Assert.True(Paths[name].Length >= fine.Length * (1 - 1e-4f), $"{Paths[name].Length} vs {fine.Length}");
    }

    [Fact]
    public void AStraightPathStaysOnItsLineAndLooksAlongIt()
    {
        var path = Paths["straight"];
        Assert.Equal(6, path.Length, 1e-4f);
        var previous = -1f;
        for (var i = 0; i <= 100; i++)
        {
            var t = i / 100f;
            var p = path.PositionAt(t);
            Assert.True(MathF.Abs(p.Y) < 1e-5f && MathF.Abs(p.Z) < 1e-5f, p.ToString());
            // Uneven spacing can make a smooth curve overshoot a node and turn back, which would
            // show here as a falling x.
            Assert.True(p.X >= previous - 1e-5f, "went backwards");
            previous = p.X;
            var q = path.OrientationAt(t);
            // An orientation turns +Z into the direction of travel and +Y into up.
            AssertNear(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, q));
            AssertNear(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, q));
        }
    }

    [Fact]
    public void OrientationOnAnArcFollowsTheTangentWithUpKept()
    {
        var path = Paths["arc"];
        // Along a circle the direction of travel is perpendicular to the radius and turns with it.
        foreach (var i in new[] { 1, 2, 3, 4, 5 })
        {
            var angle = i * MathF.PI / 6;
            var q = path.OrientationAt(i / 6f);
            AssertNear(new Vector3(-MathF.Sin(angle), 0, MathF.Cos(angle)), Vector3.Transform(Vector3.UnitZ, q), 2e-3f);
            AssertNear(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, q));
        }
    }

    [Fact]
    public void OrientationOnASlopeTiltsUpWithIt()
    {
        var path = Path((0, 0, 0), (0, -5, 10), (0, -10, 20));
        var q = path.OrientationAt(0.5f);
        var forward = Vector3.Transform(Vector3.UnitZ, q);
        var up = Vector3.Transform(Vector3.UnitY, q);
        AssertNear(Vector3.Normalize(new Vector3(0, -5, 10)), forward);
        // Up has to lean with the slope to stay perpendicular to forward. The exact tilt gives y =
        // 10 / 11.18, about 0.894.
        Assert.True(up.Y > 0.8f && MathF.Abs(Vector3.Dot(up, forward)) < 1e-4f, up.ToString());
        AssertNear(Vector3.UnitX, Vector3.Transform(Vector3.UnitX, q));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void AVerticalPathHasAUsableOrientation(int direction)
    {
        var path = Path((0, 0, 0), (0, 5 * direction, 0), (0, 10 * direction, 0));
        var q = path.OrientationAt(0.3f);
        AssertNear(new Vector3(0, direction, 0), Vector3.Transform(Vector3.UnitZ, q));
        AssertNear(Vector3.UnitX, Vector3.Transform(Vector3.UnitX, q));
    }

    [Fact]
    public void CoincidentNodesGiveNoNaN()
    {
        // Covers zero-length segments, a path with no length at all and a single node, where
        // dividing by a length or normalising a direction could yield NaN.
        var paths = new[]
        {
            Paths["coincident"],
            Path((1, 2, 3), (1, 2, 3), (1, 2, 3)),
            Path((1, 2, 3)),
        };
        foreach (var path in paths)
        {
            Assert.True(float.IsFinite(path.Length));
            for (var i = 0; i <= 200; i++)
            {
                var t = i / 200f;
                var p = path.PositionAt(t);
                var q = path.OrientationAt(t);
                Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"position at {t}");
                Assert.True(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W), $"orientation at {t}");
                Assert.Equal(1, q.Length(), 1e-4f);
                Assert.True(float.IsFinite(path.ValueAt(t)) && float.IsFinite(path.LengthAt(t)));
                Assert.True(float.IsFinite(path.ParameterAt(path.Length * t)));
            }
        }
        Assert.Equal(0, paths[1].Length);
        // With no movement anywhere there is no direction to follow, so the orientation falls back
        // to no rotation.
        Assert.Equal(Quaternion.Identity, paths[1].OrientationAt(0.5f));
    }

    [Fact]
    public void AtARepeatedNodeTheDirectionComesFromWhereThePathMoves()
    {
        // The second segment has length zero; the turn from +X to +Z happens there.
        var path = Paths["coincident"];
        // Parameter 0.3 is the middle of the second of five segments. Either the incoming +X or
        // the outgoing +Z is accepted, but not a direction unrelated to both.
        var forward = Vector3.Transform(Vector3.UnitZ, path.OrientationAt(1.5f / 5));
        Assert.True(forward.X > 0.5f || forward.Z > 0.5f, forward.ToString());
        // The zero-length segment covers parameters 0.2 to 0.4, so the length is the same at both
        // ends.
        Assert.Equal(path.LengthAt(0.2f), path.LengthAt(0.4f), 1e-5f);
        // The first parameter that reaches the repeated node's length.
        Assert.Equal(0.2f, path.ParameterAt(path.LengthAt(0.3f)), 1e-5f);
    }

    [Fact]
    public void NodeValuesInterpolateAlongEachSegment()
    {
        var path = new SplinePath([Node(0, 0), Node(10, 10), Node(20, 10), Node(21, -2)]);
        // Three segments take a third each, so 5/6 is halfway through the last one, between 10 and
        // -2, which gives 4. Parameters outside the range take the nearest end's value, and NaN
        // counts as the start.
        var cases = new (float T, float Value)[] { (0, 0), (1 / 6f, 5), (1 / 3f, 10), (0.5f, 10), (5 / 6f, 4), (1, -2), (-1, 0), (3, -2), (float.NaN, 0) };
        foreach (var (t, value) in cases) Assert.Equal(value, path.ValueAt(t), 1e-4f);
    }

    [Fact]
    public void SegmentsAndTheirStartValues()
    {
        var path = new SplinePath([Node(0, 7), Node(10, 0), Node(20, 3), Node(21, 9)]);
        // A parameter of 1 belongs to the last segment, 2, and not to a fourth one. The small step
        // past 1/3 keeps rounding from deciding which side of the node is meant.
        var cases = new (float T, int Segment)[] { (0, 0), (0.333f, 0), (1 / 3f + 1e-4f, 1), (0.5f, 1), (0.7f, 2), (1, 2), (-0.5f, 0), (1.5f, 2), (float.NaN, 0) };
        foreach (var (t, segment) in cases)
        {
            Assert.Equal(segment, path.SegmentAt(t));
            Assert.Equal(path.Nodes[segment].Value, path.SegmentStartValueAt(t));
        }
        Assert.Equal(3, path.SegmentStartValue(2));
        // Four nodes make three segments, so the last node's value 9 starts none and index 3 is
        // out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => path.SegmentStartValue(3));
    }

    [Fact]
    public void InvalidNodesAreRefused()
    {
        // Assert.Throws wants this exact type, so a derived exception such as
        // ArgumentNullException would fail the test.
        Assert.Throws<ArgumentException>(() => new SplinePath([]));
        Assert.Throws<ArgumentException>(() => Path((0, 0, 0), (float.NaN, 0, 0)));
    }

    private static SplineNode Node(float x, float value) => new(new Vector3(x, 0, 0), value);

    /// <summary>
    /// Node values are all 0, as these paths are used for their shape only.
    /// </summary>
    private static SplinePath Path(params (float X, float Y, float Z)[] points) =>
        new(points.Select(p => new SplineNode(new Vector3(p.X, p.Y, p.Z), 0)));

    /// <summary>
    /// The tolerance limits the distance between the vectors, not each component. A NaN makes the
    /// comparison false, so it fails here too.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
