/*
 * Checks VectorEx.Slerp against worked results, for opposite vectors, and at eleven evenly spaced
 * steps between two vectors of different length. It needs no engine, since the blend depends on
 * its arguments alone.
 */
using System.Numerics;

using Quillmere.Platform.Core;

namespace Quillmere.Tests.Core;

/// <summary>The spherical blend of two vectors: the direction turns by angle, the length goes linearly.</summary>
public sealed class VectorExTests
{
    /// <summary>
    /// The second row blends lengths 2 and 4 to 3, so each component is 3 * 0.7071 = 2.1213. A t of
    /// 3 or -1 is held to the nearer end, and a zero vector, having no direction, takes the
    /// other's: half of length 2 gives 1.
    /// </summary>
    [Theory]
    // a, b, t, expected
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f, 0.5f, 0.70710677f, 0.70710677f, 0f)]
    [InlineData(2f, 0f, 0f, 0f, 4f, 0f, 0.5f, 2.1213203f, 2.1213203f, 0f)]
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f, 0f, 1f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f, 1f, 0f, 1f, 0f)]
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f, 3f, 0f, 1f, 0f)]
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f, -1f, 1f, 0f, 0f)]
    [InlineData(0f, 0f, 2f, 0f, 0f, 6f, 0.25f, 0f, 0f, 3f)]
    [InlineData(0f, 0f, 0f, 0f, 2f, 0f, 0.5f, 0f, 1f, 0f)]
    public void TurnsByAngleAndStretchesLinearly(float ax, float ay, float az, float bx, float by, float bz, float t, float ex, float ey, float ez)
    {
        var r = VectorEx.Slerp(new Vector3(ax, ay, az), new Vector3(bx, by, bz), t);
        Assert.True(Vector3.Distance(new Vector3(ex, ey, ez), r) < 1e-4f, $"got {r}");
    }

    [Fact]
    public void OppositeDirectionsTurnThroughARightAngleHalfWay()
    {
        var a = new Vector3(0, 0, 3);
        var half = VectorEx.Slerp(a, -a, 0.5f);
        Assert.Equal(3f, half.Length(), 4);
        // Opposite vectors fix no plane to turn in, so only the length and the right angle are
        // checked, not a particular direction.
        Assert.Equal(0f, Vector3.Dot(half, a), 3);
        Assert.True(Vector3.Distance(-a, VectorEx.Slerp(a, -a, 1f)) < 1e-4f);
    }

    [Fact]
    public void EveryStepKeepsTheAngleEvenlySpaced()
    {
        var a = new Vector3(10, 1, 0);
        var b = new Vector3(-2, 5, 7);
        var total = MathF.Acos(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)));
        for (var i = 0; i <= 10; i++)
        {
            var r = VectorEx.Slerp(a, b, i / 10f);
            // Rounding can push the dot product just past 1, where Acos would return NaN.
            var angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(r)), -1, 1));
            Assert.Equal(total * i / 10f, angle, 3);
            Assert.Equal(a.Length() + (b.Length() - a.Length()) * i / 10f, r.Length(), 3);
        }
    }
}
