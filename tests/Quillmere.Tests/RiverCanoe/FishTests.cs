using System.Numerics;

using Quillmere.Games.RiverCanoe;
using Quillmere.Platform.Core;
using Quillmere.Platform.Physics;

namespace Quillmere.Tests.RiverCanoe;

/// <summary>A fish on a straight test path of its own: when it may jump, and how a jump goes.</summary>
[Collection(EngineCollection.Name)]
public sealed class FishTests
{
    private const float Dt = 0.01f;

    /// <summary>An engine with one fish on a path along z through nodes at the given distances, with those values.</summary>
    private static (Engine Engine, Fish Fish) Pond(float[] at, float[] values, bool validate, float interval)
    {
        Fish.speedUp = 1f;
        var engine = new Engine();
        Fish? fish = null;
        engine.Scenes.Register("Pond", _ =>
        {
            var pond = new SceneObject("Pond");
            pond.AddComponent<Spline>(s => s.Path = new SplinePath(at.Select((z, i) => new SplineNode(new Vector3(0, 0, z), values[i]))));
            fish = new SceneObject("Fish", pond).AddComponent<Fish>(f =>
            {
                f.fishSpeed = 10f;
                f.jumpInterval = interval;
                f.validateBeforeJumping = validate;
            });
        });
        engine.Scenes.LoadNow("Pond");
        return (engine, fish!);
    }

    [Fact]
    public void NoJumpOnAZeroSegmentTheTimerRunsOnAndItJumpsWhereTakeOffAndLandingAgree()
    {
        // Segment 0 (0..10) has value 0; segments from 10 on have 1. A jump carries the fish 9 units.
        var (engine, fish) = Pond(new[] { 0f, 10f, 30f, 50f, 70f }, new[] { 0f, 1f, 1f, 1f, 1f }, validate: true, interval: 0.5f);
        using (engine)
        {
            var checkedAt = 0f;
            while (!fish.isJumping)
            {
                checkedAt = fish.fishDistance;
                engine.Step(Dt);
                Assert.True(fish.fishDistance < 20f, "no jump on the non-zero stretch");
            }
            // The attempt is made before the move: the fish stood on segment 1 when it took off, and had not
            // jumped anywhere on segment 0 though its timer ran far past the interval.
            Assert.InRange(checkedAt, 10f, 10f + 10f * Dt + 1e-3f);
            Assert.True(fish.jumpDuration > 0.9f);
            Assert.Equal(0f, fish.jumpTimer);
        }
    }

    [Fact]
    public void ALandingOnAStretchOfAnotherValueIsNoPlaceToJump()
    {
        // Segment 1 (10..15) is shorter than a jump and followed by a 0: never a jump there.
        var (engine, fish) = Pond(new[] { 0f, 10f, 15f, 60f }, new[] { 0f, 1f, 0f, 0f }, validate: true, interval: 0.5f);
        using (engine)
        {
            while (fish.fishDistance < 40f)
            {
                engine.Step(Dt);
                Assert.False(fish.isJumping);
            }
            Assert.True(fish.jumpTimer > 3f);
        }
    }

    [Fact]
    public void AJumpOfHeightOneLastsAboutNineTenthsOfASecondAndPeaksAtOne()
    {
        var (engine, fish) = Pond(new[] { 0f, 500f }, new[] { 0f, 0f }, validate: false, interval: 0.05f);
        using (engine)
        {
            while (!fish.isJumping) engine.Step(Dt);
            var path = fish.fishPath!;
            var duration = 0f;
            var peak = 0f;
            while (fish.isJumping)
            {
                engine.Step(Dt);
                duration += Dt;
                peak = MathF.Max(peak, fish.h);
                if (fish.isJumping)
                {
                    // Raised above the path and nosing up, then down.
                    Assert.Equal(path.WorldPosition(fish.currentFishPathParameter).Y + fish.h, fish.Transform.Position.Y, 4);
                    Assert.Equal(MathF.Sign(fish.verticalVelocity), MathF.Sign(fish.Transform.Forward.Y));
                }
            }
            Assert.Equal(2f * MathF.Sqrt(19.6f) / 9.8f, duration, 1);
            Assert.InRange(duration, 0.89f, 0.92f);
            Assert.InRange(peak, 0.99f, 1.001f);
        }
    }

    [Fact]
    public void TheFishLoopsRoundItsPathAtTheLevelsSpeed()
    {
        var (engine, fish) = Pond(new[] { 0f, 10f }, new[] { 0f, 0f }, validate: true, interval: 100f);
        using (engine)
        {
            Fish.speedUp = 3f;
            Assert.Equal(10f, fish.maxFishDistance, 2);
            for (var i = 0; i < 50; i++) engine.Step(Dt);
            // 30 units a second for half a second: 15 units round a 10 unit loop.
            Assert.Equal(5f, fish.fishDistance, 2);
            Assert.Equal(5f, fish.Transform.Position.Z, 1);
            Fish.speedUp = 1f;
        }
    }
}
