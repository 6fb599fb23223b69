/*
 * Checks walking and what walking sets off, by sending taps and keys through the rig, running
 * frames and then reading positions, animator values, sorting orders and colours. Each test builds
 * its own MiniRoom and disposes it, so no walk carries over to the next. The waits follow from
 * that room's coordinates and a speed of 0.5 units a second. A tap runs two frames itself, for
 * press and release, so a walk is already under way when the next line runs.
 */
using System.Numerics;

using Quillmere.Games.EscapeRoom;
using Quillmere.Platform.Input;
using Quillmere.Platform.Render;

using Direction = Quillmere.Games.EscapeRoom.ER_PlayerMovement.Direction;

namespace Quillmere.Tests.EscapeRoom;

/// <summary>Walking where the player taps, its locks and stops, room changes, draw order and the sliding slab.</summary>
[Collection(EngineCollection.Name)]
public sealed class MovementTests
{
    /// <summary>
    /// The downward target is nearer than the others because the door's collider begins at y =
    /// -0.55. The last row taps the spot where the character stands: no walk starts and the
    /// animator keeps its values.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, Direction.RIGHT, true)]
    [InlineData(-0.5f, 0f, Direction.LEFT, true)]
    [InlineData(0f, 0.5f, Direction.UP, true)]
    [InlineData(0f, -0.3f, Direction.DOWN, true)]
    [InlineData(0f, 0f, Direction.RIGHT, false)]
    public void ATapSetsTheFacingAndTheWalk(float dx, float dy, Direction facing, bool walks)
    {
        using var rig = MiniRoom.Start();
        var player = rig.Player!;
        var animator = player.GetComponent<Animator>()!;
        var before = animator.GetInteger("animstate");
        rig.TapWorld(new Vector2(dx, dy));
        rig.Frames(3);
        Assert.Equal(facing, player.direction);
        Assert.Equal(walks, animator.GetBool("walking"));
        Assert.Equal(walks ? (int)facing : before, animator.GetInteger("animstate"));
        // The character starts at the origin, so its position is also its displacement; a positive
        // dot product with the tapped offset means it moved towards the target.
        if (!walks) Assert.Equal(Vector2.Zero, rig.PlayerAt);
        else Assert.True(Vector2.Dot(rig.PlayerAt, new Vector2(dx, dy)) > 0, $"walked the wrong way: {rig.PlayerAt}");
        // The tapped point has depth 0, yet the character must keep its 0.5.
        Assert.Equal(0.5f, player.Transform.Position.Z);
        // Builds the state's name from the enum value: RIGHT becomes "Walk Right".
        if (walks) Assert.Equal("Walk " + facing.ToString()[0] + facing.ToString()[1..].ToLowerInvariant(), animator.CurrentState);
        else Assert.Equal("Idle Down", animator.CurrentState);
    }

    [Fact]
    public void TheWalkEndsOnTheTargetAtTheCharactersSpeed()
    {
        using var rig = MiniRoom.Start();
        rig.TapWorld(new Vector2(-0.3f, 0.2f));
        rig.Seconds(0.5f);
        // 0.5 units a second: a quarter of a unit in half a second, along the line to the target.
        Assert.InRange(rig.PlayerAt.Length(), 0.23f, 0.27f);
        // The target is about 0.36 units away, a walk of 0.72 seconds, so after 1.5 seconds it has
        // ended and the character must have stayed there.
        rig.Seconds(1f);
        Assert.True(Vector2.Distance(rig.PlayerAt, new Vector2(-0.3f, 0.2f)) < 1e-4f);
        Assert.False(rig.Player!.GetComponent<Animator>()!.GetBool("walking"));
    }

    [Fact]
    public void ATapWhileLockedIsNotRemembered()
    {
        using var rig = MiniRoom.Start();
        rig.Player!.LockedMovement = true;
        rig.TapWorld(new Vector2(0.5f, 0f));
        rig.Seconds(0.5f);
        Assert.Equal(Vector2.Zero, rig.PlayerAt);
        // Unlocking and waiting again would reveal a target that had been stored during the lock.
        rig.Player.LockedMovement = false;
        rig.Seconds(0.5f);
        Assert.Equal(Vector2.Zero, rig.PlayerAt);
        Assert.False(rig.Player.GetComponent<Animator>()!.GetBool("walking"));
    }

    [Fact]
    public void AWallStopsTheWalkAndTheNextTapWalksAgain()
    {
        using var rig = MiniRoom.Start();
        rig.TapWorld(new Vector2(0.9f, 0.05f));
        rig.Seconds(1f);
        // After one second the character is only about halfway to the first target; this tap
        // redirects it to a point beyond the wall.
        rig.TapWorld(new Vector2(1.8f, 0.05f));
        rig.Seconds(3f);
        Assert.False(rig.Player!.CanMove);
        // The upper bound is the wall's near face, 1 - 0.05 = 0.95.
        Assert.InRange(rig.PlayerAt.X, 0.8f, 0.95f);
        var stopped = rig.PlayerAt;
        rig.Seconds(1f);
        // Exact equality rules out creeping along the wall or being pushed back from it.
        Assert.Equal(stopped, rig.PlayerAt);
        // At most 0.55 units back, which takes 1.1 seconds, so the wait below is long enough.
        rig.TapWorld(new Vector2(0.4f, 0.05f));
        rig.Seconds(1.5f);
        Assert.True(Vector2.Distance(rig.PlayerAt, new Vector2(0.4f, 0.05f)) < 1e-3f);
    }

    [Fact]
    public void TapsOnTheInterfaceAreNotWalks()
    {
        using var rig = MiniRoom.Start();
        rig.Tap("Help");
        rig.Frames(2);
        Assert.Equal(Vector2.Zero, rig.PlayerAt);
    }

    [Fact]
    public void KeysWalkAndLettingGoStops()
    {
        using var rig = MiniRoom.Start();
        rig.Hold(KeyCode.LeftArrow);
        rig.Seconds(0.4f);
        rig.Release(KeyCode.LeftArrow);
        // The release needs a frame to be handled before the resting position is read.
        rig.Frames(1);
        var at = rig.PlayerAt;
        // 0.4 seconds at 0.5 units a second make 0.2 units to the left, with some slack for whole
        // frames.
        Assert.InRange(at.X, -0.22f, -0.17f);
        Assert.Equal(Direction.LEFT, rig.Player!.direction);
        rig.Seconds(0.5f);
        Assert.Equal(at, rig.PlayerAt);
    }

    [Fact]
    public void ARoomChangeMovesTheCharacterWhoThenStandsAndDimsOrLightsTheScenery()
    {
        using var rig = MiniRoom.Start();
        rig.TapWorld(new Vector2(0.5f, 0.3f));
        rig.Frames(5);
        var change = rig.Engine.Find("Door")!.GetComponent<ER_ChangeRoom>()!;
        var sprite = change.objectsToToggleOff![0];
        // Called directly, without the door's conversation or its needed items, while the walk to
        // (0.5, 0.3) is still going on.
        change.MovePlayer();
        Assert.Equal(new Vector3(5, 5, 0.5f), rig.Player!.Transform.Position);
        Assert.Equal(3, rig.Player.GetComponent<SpriteRenderer>()!.SortingOrder);
        // Only alpha changes, to 0.3; the door's own red, green and blue stay.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.3f), sprite.Color);
        rig.Seconds(1f);
        // Still there a second later, so the old walk's target was dropped with the move.
        Assert.Equal(new Vector2(5, 5), rig.PlayerAt);

        change.objectsToToggleOn = change.objectsToToggleOff;
        // With the same sprite in both lists the result would depend on their order, so this one
        // is emptied; MovePlayer has to accept null here.
        change.objectsToToggleOff = null;
        change.MovePlayer();
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), sprite.Color);
    }

    [Fact]
    public void SceneryDrawsInFrontWhileTheCharacterIsBehindIt()
    {
        using var rig = MiniRoom.Start();
        var pillar = rig.Engine.Find("Pillar")!.GetComponent<SpriteRenderer>()!;
        rig.TapWorld(new Vector2(0.5f, 0.6f));
        // The target is about 0.78 units away, some 1.6 seconds of walking; the wait ends at the
        // first frame in which the order changes.
        rig.Until(() => pillar.SortingOrder != 2, 4f);
        Assert.Equal(ER_GameManager.CharacterOrder + 1, pillar.SortingOrder);
        rig.TapWorld(new Vector2(0.1f, -0.2f));
        rig.Seconds(3f);
        Assert.Equal(2, pillar.SortingOrder);
    }

    [Fact]
    public void TheSlabWaitsHalfASecondThenSlidesToItsEndAndStays()
    {
        using var rig = MiniRoom.Start();
        var slab = rig.Engine.Find("Slab")!;
        var start = slab.Transform.Position;
        rig.TapWorld(new Vector2(0.2f, 0.75f));
        var slide = slab.GetComponent<ER_DoorSlide>()!;
        Assert.True(rig.Until(() => slide.canMove, 4f));
        // At 60 frames a second the half second is 30 frames, so after 29 the slab must not have
        // moved yet.
        rig.Frames(29);
        Assert.Equal(start, slab.Transform.Position);
        var furthest = 0f;
        for (var i = 0; i < 180; i++)
        {
            rig.Frames(1);
            // Keeps the largest X of all frames, so an overshoot that is corrected later still
            // fails.
            furthest = MathF.Max(furthest, slab.Transform.Position.X);
        }
        Assert.Equal(MiniRoom.SlabEnd, slab.Transform.Position);
        Assert.True(furthest <= MiniRoom.SlabEnd.X);
        Assert.False(slide.canMove);

        // Leaves the slab's old place and comes back to it: a second visit must not move the slab
        // again.
        rig.TapWorld(new Vector2(0.2f, 0.1f));
        rig.Seconds(1.5f);
        rig.TapWorld(new Vector2(0.2f, 0.75f));
        rig.Seconds(1.5f);
        Assert.Equal(MiniRoom.SlabEnd, slab.Transform.Position);
    }

    [Fact]
    public void ClosingTheHelpPanelUnlocksButLeavesTheCharacterStanding()
    {
        using var rig = MiniRoom.Start();
        rig.TapWorld(new Vector2(-0.5f, 0.3f));
        rig.Frames(10);
        rig.Tap("Help");
        Assert.True(rig.Player!.LockedMovement);
        Assert.False(rig.Visible("Help"));
        var at = rig.PlayerAt;
        // Tapped while the panel holds the lock, so it must have no effect now or after closing.
        rig.TapWorld(new Vector2(0.5f, -0.3f));
        rig.Seconds(0.5f);
        Assert.Equal(at, rig.PlayerAt);
        rig.Tap("Close");
        Assert.False(rig.Player.LockedMovement);
        Assert.True(rig.Visible("Help"));
        // Neither the walk that Help interrupted nor the tap made under the panel may resume after
        // unlocking.
        rig.Seconds(1f);
        Assert.Equal(at, rig.PlayerAt);
        rig.TapWorld(new Vector2(0f, 0.3f));
        rig.Seconds(0.5f);
        Assert.NotEqual(at, rig.PlayerAt);
    }
}
