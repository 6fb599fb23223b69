/*
 * Tests platforms in two settings: OnePlatform puts a single instance of the scene's template in
 * an engine of its own, and ClimbRig runs the whole climb for the column that places and removes
 * them. In the first, a kind is forced and bodies are dropped on it to see the bounce and the
 * landing counts. In the second, the climber or the camera is moved and the group's children and
 * currentHeight are read. Difficulty and GameRandom are static, so the difficulty is set before a
 * platform starts and put back in Dispose, and tests that rely on chance seed first.
 */
using System.Numerics;

using Quillmere.Games.GoingUp;
using Quillmere.Platform.Core;
using Quillmere.Platform.Physics;
using Quillmere.Platform.Render;
using Quillmere.Scenes;

using Difficulty = Quillmere.Games.GoingUp.Going_Up_Platform_Generator.Difficulty;

namespace Quillmere.Tests.TESTgoing_up;

/// <summary>The platforms: kinds, the bounce, falling and breaking counts, the moving kind, the column and the clean-up.</summary>
[Collection(EngineCollection.Name)]
public sealed class PlatformTests : IDisposable
{
    public void Dispose() => Going_Up_Platform_Generator.difficulty = Difficulty.Easy;

    /// <summary>One platform from the scene's template in a world of its own, started, at the origin.</summary>
    private sealed class OnePlatform : IDisposable
    {
        public readonly Engine Engine = new();
        public readonly SceneObject Platform;

        /// <summary>
        /// Difficulty comes first because the kind's setup depends on it. One frame then lets the
        /// components start, and the kind is forced after that so nothing done at the start
        /// replaces it. With null the platform keeps what it got by itself.
        /// </summary>
        public OnePlatform(PlatformType? kind, Difficulty difficulty = Difficulty.Easy)
        {
            Going_Up_Platform_Generator.difficulty = difficulty;
            Platform = GoingUpScene.PlatformTemplate(null).Instantiate();
            Engine.StepFrames(1);
            if (kind is { } k) Platform.GetComponent<Going_Up_Platform_Generator>()!.SetupPlatforms(k);
        }

        public Going_Up_Platform_Jump Jump => Platform.GetComponent<Going_Up_Platform_Jump>()!;

        /// <summary>A body that falls onto the platform from 1.5 units up, then is taken away again.</summary>
        public Rigidbody2D Drop(string tag)
        {
            var ball = new SceneObject("Ball") { Tag = tag };
            ball.Transform.Position = new Vector3(0, 1.5f, 0);
            var body = ball.AddComponent<Rigidbody2D>(b => b.FreezeRotation = true);
            ball.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(0.6f, 0.6f));
            // Ends on the frame the body starts to rise, or after 120 frames if it never bounces,
            // which the callers' velocity checks then catch. The body is still in the world, so a
            // caller that drops another destroys it first.
            for (var i = 0; i < 120 && body.Velocity.Y <= 0f; i++) Engine.StepFrames(1);
            return body;
        }

        public void Dispose() => Engine.Dispose();
    }

    [Theory]
    [InlineData(PlatformType.Default, 10f, null)]
    [InlineData(PlatformType.SlowPlatforms, 8f, PlatformType.SlowPlatforms)]
    [InlineData(PlatformType.FallingPlatforms, 10f, PlatformType.FallingPlatforms)]
    [InlineData(PlatformType.DestroyPlatform, 10f, PlatformType.DestroyPlatform)]
    public void AForcedKindSetsItsBounceSpriteAndBehaviour(PlatformType kind, float bounce, PlatformType? sprite)
    {
        using var p = new OnePlatform(kind);
        var g = p.Platform.GetComponent<Going_Up_Platform_Generator>()!;
        Assert.Equal(kind, g.Type);
        Assert.Equal(bounce, p.Jump.jumpForce);
        // A null in the sprite column stands for the default art, which the plain kind uses.
        Assert.Same(GoingUpArt.Platform(sprite ?? PlatformType.Default), p.Platform.GetComponent<SpriteRenderer>()!.Sprite);
        var body = p.Platform.GetComponent<Rigidbody2D>();
        // The pattern is false both for no body and for a body that is not kinematic.
        Assert.Equal(kind is PlatformType.FallingPlatforms or PlatformType.DestroyPlatform, body is { BodyType: RigidbodyType2D.Kinematic });
        Assert.Equal(kind == PlatformType.FallingPlatforms, p.Platform.GetComponent<Going_Up_Falling_Platforms>() != null);
        Assert.Equal(kind == PlatformType.DestroyPlatform, p.Platform.GetComponent<Going_Up_Destroy_Platform>() != null);
    }

    [Theory]
    [InlineData(Difficulty.Easy, false)]
    [InlineData(Difficulty.Medium, true)]
    [InlineData(Difficulty.Difficult, true)]
    public void TheMovingKindMovesOnlyAboveEasy(Difficulty difficulty, bool moves)
    {
        using var p = new OnePlatform(PlatformType.MovingHorizontal, difficulty);
        // On Easy the platform keeps the moving kind as its Type but gets no mover, the default
        // sprite and the default bounce of 10.
        Assert.Equal(PlatformType.MovingHorizontal, p.Platform.GetComponent<Going_Up_Platform_Generator>()!.Type);
        Assert.Equal(moves, p.Platform.GetComponent<Going_Up_BackForth>() != null);
        Assert.Same(GoingUpArt.Platform(moves ? PlatformType.MovingHorizontal : PlatformType.Default), p.Platform.GetComponent<SpriteRenderer>()!.Sprite);
        if (!moves) Assert.Equal(10f, p.Jump.jumpForce);
    }

    [Fact]
    public void ABodyComingDownIsThrownUpKeepingItsSidewaysSpeed()
    {
        using var p = new OnePlatform(PlatformType.SlowPlatforms);
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(0, 1.5f, 0);
        var body = ball.AddComponent<Rigidbody2D>(b => b.FreezeRotation = true);
        ball.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(0.6f, 0.6f));
        body.Velocity = new Vector2(1.5f, 0f);
        for (var i = 0; i < 120 && body.Velocity.Y <= 0f; i++) p.Engine.StepFrames(1);
        Assert.Equal(8f, body.Velocity.Y, 1);
        Assert.Equal(1.5f, body.Velocity.X, 3);
        Assert.Equal(1, p.Jump.Bounces);

        // Coming up through it from below does nothing (the slab is one-way).
        ball.Transform.Position = new Vector3(0, -1.5f, 0);
        body.Velocity = new Vector2(0, 6f);
        p.Engine.StepFrames(40);
        Assert.Equal(1, p.Jump.Bounces);
    }

    [Theory]
    [InlineData(PlatformType.FallingPlatforms)]
    [InlineData(PlatformType.DestroyPlatform)]
    public void TheThirdLandingOfAClimberDropsOrBreaksThePlatformAndOthersDoNotCount(PlatformType kind)
    {
        using var p = new OnePlatform(kind);
        // Looks the component up on each call, so it must not be used once the platform is
        // destroyed; the loop skips it on the third landing.
        int Count() => kind == PlatformType.FallingPlatforms
            ? p.Platform.GetComponent<Going_Up_Falling_Platforms>()!.counter
            : p.Platform.GetComponent<Going_Up_Destroy_Platform>()!.counter;

        var crate = p.Drop("Untagged");
        Assert.Equal(10f, crate.Velocity.Y, 1);
        // The untagged crate is thrown up like a climber, yet the counter stays at 0.
        Assert.Equal(0, Count());
        Component.Destroy(crate.SceneObject);

        // Landings 1 and 2 raise the counter and leave the body kinematic. The third still throws
        // the climber up at 10, and the platform is destroyed or turns dynamic.
        for (var landing = 1; landing <= 3; landing++)
        {
            var climber = p.Drop("Player");
            Assert.Equal(10f, climber.Velocity.Y, 1);
            Component.Destroy(climber.SceneObject);
            if (landing < 3)
            {
                Assert.Equal(landing, Count());
                Assert.Equal(RigidbodyType2D.Kinematic, p.Platform.GetComponent<Rigidbody2D>()!.BodyType);
            }
        }
        if (kind == PlatformType.DestroyPlatform)
        {
            Assert.True(p.Platform.IsDestroyed);
            return;
        }
        Assert.Equal(RigidbodyType2D.Dynamic, p.Platform.GetComponent<Rigidbody2D>()!.BodyType);
        var y = p.Platform.Transform.Position.Y;
        p.Engine.StepFrames(30);
        Assert.True(p.Platform.Transform.Position.Y < y - 0.5f, "the platform does not fall");
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    public void AMovingPlatformFacesItsWayAndTurnsBackPastThreeAndAHalf(int seed)
    {
        // Seeded before the platform starts, so its first direction repeats from run to run; the
        // checks accept either.
        GameRandom.Seed(seed);
        using var p = new OnePlatform(PlatformType.MovingHorizontal, Difficulty.Medium);
        p.Platform.Transform.Position = new Vector3(2, 0, 0);
        p.Engine.StepFrames(1);
        var mover = p.Platform.GetComponent<Going_Up_BackForth>()!;
        var first = mover.moveDir;
        var x0 = p.Platform.Transform.Position.X;
        p.Engine.StepFrames(1);
        Assert.Equal(first ? 0.03f : -0.03f, p.Platform.Transform.Position.X - x0, 4);
        var xs = new List<float>();
        // 900 frames of 0.03 cover 27 units. From 3.5 to -3.5 and back is 14, so both ends are
        // reached whatever the first direction.
        for (var i = 0; i < 900; i++)
        {
            var before = p.Platform.Transform.Position.X;
            p.Engine.StepFrames(1);
            xs.Add(p.Platform.Transform.Position.X);
            // It moves the way it faces: a half turn about the vertical axis for -x.
            Assert.Equal(MathF.Sign(p.Platform.Transform.Right.X), MathF.Sign(xs[^1] - before));
            Assert.Equal(1f, MathF.Abs(p.Platform.Transform.Right.X), 3);
        }
        // It turns only after passing 3.5, so the range allows an overshoot of 0.07, a little over
        // two frames' movement.
        Assert.InRange(xs.Max(), 3.5f, 3.5f + 0.07f);
        Assert.InRange(xs.Min(), -3.5f - 0.07f, -3.5f);
    }

    [Fact]
    public void AMovingPlatformKeepsMovingWhileTheGameIsPaused()
    {
        using var p = new OnePlatform(PlatformType.MovingHorizontal, Difficulty.Medium);
        p.Engine.Time.TimeScale = 0f;
        var x = p.Platform.Transform.Position.X;
        p.Engine.StepFrames(10);
        // Ten frames of 0.03 make 0.3 although the time scale is 0: the step is counted per frame.
        // The absolute value allows for either direction.
        Assert.Equal(0.3f, MathF.Abs(p.Platform.Transform.Position.X - x), 3);
    }

    [Fact]
    public void EveryKindComesUpAboutAFifthOfTheTime()
    {
        GameRandom.Seed(99);
        using var p = new OnePlatform(null);
        var g = p.Platform.GetComponent<Going_Up_Platform_Generator>()!;
        var counts = new int[5];
        for (var i = 0; i < 5000; i++)
        {
            Component.Destroy(g.GetComponent<Going_Up_BackForth>());
            g.SetupPlatforms();
            // The kind's number is the index, so the kinds must run from 0 to 4.
            counts[(int)g.Type]++;
        }
        // Each kind is expected 1000 times in 5000 with a standard deviation near 28, so 120
        // either way is over four deviations. The seed makes the result repeat.
        Assert.All(counts, c => Assert.InRange(c, 880, 1120));
    }

    [Fact]
    public void TheColumnAlternatesSidesInSectionsOfFiveFromThreeUp()
    {
        using var rig = new ClimbRig(21);
        rig.StartClimb();
        var generator = rig.Named("Platforms").GetComponent<Going_Up_Static_Platforms>()!;
        // Children are taken in the order they were placed, which the checks by index rely on.
        var placed = rig.Named("Platforms").Children.Select(c => c.Transform.Position).ToList();
        Assert.True(placed.Count >= 5);
        Assert.Equal(new[] { 3f, 6f, 9f, 12f, 15f }, placed.Take(5).Select(q => q.Y));
        for (var i = 0; i < placed.Count; i++)
        {
            var x = placed[i].X;
            Assert.Equal(MathF.Round(x), x);
            // Even indexes lie left and odd ones right, and 0 is allowed on both sides. The
            // farthest X is one less than PlatformRange.
            if (i % 2 == 0) Assert.InRange(x, -(GoingUpScene.PlatformRange - 1), 0);
            else Assert.InRange(x, 0, GoingUpScene.PlatformRange - 1);
        }
        // currentHeight equals the height of the topmost platform: five platforms give 15.
        Assert.Equal(placed.Count * 3f, generator.currentHeight);
    }

    [Fact]
    public void ARangeOfOnePutsEveryPlatformInTheMiddle()
    {
        using var rig = new ClimbRig(22);
        var generator = rig.Named("Platforms").GetComponent<Going_Up_Static_Platforms>()!;
        // Set before Play, because the group is inactive until then and places nothing. The offset
        // reaches at most the range minus 1, here 0.
        generator.platform_range = 1;
        rig.StartClimb();
        rig.Seconds(2f);
        Assert.All(rig.Named("Platforms").Children, c => Assert.Equal(0f, c.Transform.Position.X));
    }

    [Fact]
    public void SectionsAreAddedOnePerFrameOnlyWhileTheColumnIsShort()
    {
        using var rig = new ClimbRig(23);
        rig.StartClimb();
        var group = rig.Named("Platforms");
        var generator = group.GetComponent<Going_Up_Static_Platforms>()!;
        var mira = rig.Named("Mira");
        var body = mira.GetComponent<Rigidbody2D>()!;
        body.GravityScale = 0f;
        body.Velocity = Vector2.Zero;
        rig.Frames(10);
        // Low down, the first sections reach far enough: nothing more is added.
        var height = generator.currentHeight;
        rig.Frames(30);
        Assert.Equal(height, generator.currentHeight);

        // Lifted far up (the camera with it), the column grows by one section a frame until it reaches spawn_dist above.
        var camera = rig.Named("Main Camera").Transform;
        var heights = new List<float>();
        for (var i = 0; i < 40; i++)
        {
            // Both are put back every frame, as the camera would otherwise ease off towards its
            // own target.
            mira.Transform.Position = new Vector3(0, 100f, 0);
            camera.Position = new Vector3(0, 100f, -10);
            rig.Engine.Step(ClimbRig.Dt);
            heights.Add(generator.currentHeight);
        }
        // Pairs each height with the next to get the growth per frame; a section of five platforms
        // 3 apart is 15.
        var steps = heights.Zip(heights.Skip(1), (a, b) => b - a).ToList();
        Assert.All(steps, s => Assert.True(s == 0f || s == 15f, $"a frame added {s}"));
        Assert.True(heights[^1] >= 100f + GoingUpScene.SpawnDistance, string.Join(" ", heights));
        // Growth stops at the first section that reaches the distance, so the overshoot is less
        // than one section.
        Assert.True(heights[^1] < 100f + GoingUpScene.SpawnDistance + 15f, string.Join(" ", heights));
    }

    [Fact]
    public void PlatformsWellBelowTheCameraAreRemoved()
    {
        using var rig = new ClimbRig(24);
        rig.StartClimb();
        var camera = rig.Named("Main Camera").Transform;
        var group = rig.Named("Platforms");
        var low = group.Children.First();
        // The limit lies between 4.9 and 5.2 below the camera: the platform survives the first
        // step and is gone by the end of the second.
        camera.Position = new Vector3(0, low.Transform.Position.Y + 4.9f, -10);
        rig.Engine.Step(ClimbRig.Dt);
        Assert.False(low.IsDestroyed);
        camera.Position = new Vector3(0, low.Transform.Position.Y + 5.2f, -10);
        rig.Engine.Step(ClimbRig.Dt);
        Assert.True(low.IsDestroyed);
    }
}
