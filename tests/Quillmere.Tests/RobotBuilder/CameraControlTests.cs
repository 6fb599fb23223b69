/*
 * Exercises PuzzleCameraControl on a bare engine with a camera five units in front of a target at
 * height 1. The constructor builds both and steps one frame, after which the camera faces the
 * target. Orbit tests call MoveInDirection directly with a number of seconds, so they need no
 * further frames, while a shake advances only as the engine steps. Computed positions are compared
 * through Near, and positions that must be kept or restored are compared exactly.
 */
using System.Numerics;

using Quillmere.Games.RobotBuilder;
using Quillmere.Platform.Core;

using static Quillmere.Games.RobotBuilder.PuzzleCameraControl;

namespace Quillmere.Tests.RobotBuilder;

/// <summary>The orbiting workshop camera: orbit senses, the height limit, a full turn, and shakes that end exactly where they began.</summary>
[Collection(EngineCollection.Name)]
public sealed class CameraControlTests : IDisposable
{
    private readonly Engine engine = new();
    private readonly PuzzleCameraControl control;
    private readonly SceneObject target;

    public CameraControlTests()
    {
        // A fixed seed makes the random part of the shakes the same on each run.
        GameRandom.Seed(3);
        using (engine.BeginBuild())
        {
            target = new SceneObject("Target");
            target.Transform.Position = new Vector3(0, 1, 0);
            var camera = new SceneObject("Camera");
            camera.Transform.Position = new Vector3(0, 1, -5);
            control = camera.AddComponent<PuzzleCameraControl>(c =>
            {
                c.cameraTarget = target;
                c.shakeDelta = 0.05f;
            });
        }
        engine.StepFrames(1);
    }

    public void Dispose() => engine.Dispose();

    private Transform Cam => control.Transform;

    /// <summary>
    /// Measures the distance between the two points, so the tolerance covers all three axes
    /// together.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void ItStartsLookingAtItsTarget() => Near(Vector3.UnitZ, Cam.Forward);

    [Theory]
    [InlineData(Direction.Up, 0f, 1f)]
    [InlineData(Direction.Down, 0f, -1f)]
    [InlineData(Direction.Right, 1f, 0f)]
    [InlineData(Direction.Left, -1f, 0f)]
    public void EachDirectionOrbitsTheWayItNamesAtTheAngularSpeedAndKeepsLookingAtTheTarget(Direction direction, float sideways, float upwards)
    {
        // Lowered far out of the way, because the downward case ends at y = -1.5 and must not be
        // refused.
        control.verticalLimit = -100f;
        control.MoveInDirection(direction, 2f);
        // 15 degrees a second for two seconds, on a circle of radius 5 round the target.
        var a = 30f * MathF.PI / 180f;
        // With sin 30° = 0.5 and cos 30° = 0.866, Right ends at (2.5, 1, -4.33) and Up at (0, 3.5,
        // -4.33).
        var expected = new Vector3(sideways * 5 * MathF.Sin(a), 1 + upwards * 5 * MathF.Sin(a), -5 * MathF.Cos(a));
        Near(expected, Cam.Position);
        Near(Vector3.Normalize(target.Transform.Position - Cam.Position), Cam.Forward);
    }

    [Fact]
    public void AMoveThatWouldReachTheHeightLimitIsRefusedWhole()
    {
        // Looking away from the target, at exactly the limit's height: a move of nothing lands on the limit.
        Cam.Rotation = QuaternionEx.FromEuler(0, 90, 0);
        // The camera faces away from the target, so an unchanged rotation shows that a refused
        // move also skips the turn towards the target.
        var rotation = Cam.Rotation;
        control.verticalLimit = 1f;
        control.MoveInDirection(Direction.Up, 0f);
        Assert.Equal(new Vector3(0, 1, -5), Cam.Position);
        Assert.Equal(rotation, Cam.Rotation);
        // Fifteen degrees down would put the camera at about y = -0.29, below the limit of 1.
        control.MoveInDirection(Direction.Down, 1f);
        Assert.Equal(new Vector3(0, 1, -5), Cam.Position);
        Assert.Equal(rotation, Cam.Rotation);

        // Just under the limit the same move of nothing is taken, and the camera turns to the target.
        control.verticalLimit = 0.999f;
        control.MoveInDirection(Direction.Up, 0f);
        Near(Vector3.UnitZ, Cam.Forward);
        control.MoveInDirection(Direction.Up, 1f);
        Assert.True(Cam.Position.Y > 1f);
    }

    [Fact]
    public void OrbitingUpNeverTurnsOverTheTop()
    {
        // Asks for 100 × 7.5 = 750 degrees, over two full turns, so only a stop before the top can
        // keep z negative.
        for (var i = 0; i < 100; i++) control.MoveInDirection(Direction.Up, 0.5f);
        Assert.True(Cam.Position.Z < 0, $"camera went over to {Cam.Position}");
        // One sum is enough, since a NaN or an infinity in any component leaves the sum not
        // finite.
        Assert.True(float.IsFinite(Cam.Position.X + Cam.Position.Y + Cam.Position.Z));
        Assert.InRange(Vector3.Distance(Cam.Position, target.Transform.Position), 4.999f, 5.001f);
    }

    /// <summary>
    /// Both rows add up to 360 degrees: 24 steps of 15, and 360 steps of 1.
    /// </summary>
    [Theory]
    [InlineData(Direction.Right, 24, 1f)]
    [InlineData(Direction.Left, 360, 1f / 15f)]
    public void A360DegreeOrbitComesBackToTheStart(Direction direction, int steps, float seconds)
    {
        Cam.Position = new Vector3(2, 3, -4);
        var start = Cam.Position;
        for (var i = 0; i < steps; i++) control.MoveInDirection(direction, seconds);
        // The tolerance is wider here because rounding adds up over the steps.
        Near(start, Cam.Position, 1e-3f);
        Near(Vector3.Normalize(target.Transform.Position - start), Cam.Forward, 1e-3f);
    }

    [Theory]
    [InlineData(ShakeIntensity.SinglePiece)]
    [InlineData(ShakeIntensity.Whole)]
    public void AfterShakeIntervalTheCameraIsExactlyBackHoweverFarTheShakeTookIt(ShakeIntensity intensity)
    {
        // Orbits 19.5 degrees first, so the pose to be restored is neither the starting position
        // nor the starting rotation.
        control.MoveInDirection(Direction.Right, 1.3f);
        var (position, rotation) = (Cam.Position, Cam.Rotation);
        control.Shake(intensity);
        engine.StepFrames(1);
        // The first frame moves the camera by shakeDelta times the scale of the chosen intensity,
        // whatever the direction.
        var step = Vector3.Distance(position, Cam.Position);
        var scale = intensity == ShakeIntensity.Whole ? control.wholeScale : control.singlePieceScale;
        Assert.Equal(control.shakeDelta * scale, step, 4);
        // After 31 frames the shake is still going; after 71 it is over, and the pose must equal
        // the saved one exactly, with no drift left.
        engine.StepFrames(30);
        Assert.True(control.isShaking);
        Assert.NotEqual(position, Cam.Position);
        engine.StepFrames(40);
        Assert.False(control.isShaking);
        Assert.Equal(position, Cam.Position);
        Assert.Equal(rotation, Cam.Rotation);
    }

    [Fact]
    public void AShakeStartedDuringAShakeEndsWhereTheSecondOneBegan()
    {
        var first = Cam.Position;
        control.Shake(ShakeIntensity.SinglePiece);
        engine.StepFrames(20);
        var displaced = Cam.Position;
        Assert.NotEqual(first, displaced);
        control.Shake(ShakeIntensity.Whole);
        // The second Shake replaces the stored starting position with the displaced one, which is
        // why the camera settles there and not at its first position.
        Assert.Equal(displaced, control.startingPos);
        engine.StepFrames(70);
        Assert.False(control.isShaking);
        Assert.Equal(displaced, Cam.Position);
        Assert.NotEqual(first, Cam.Position);
    }
}
