/*
 * Places the obstacles and the fish on the river from two tables written in river coordinates:
 * distance down the path and offset to the right of its middle. OnRiver turns such a pair into a
 * world point and heading, so BuildObstacles and BuildFish both follow the bends of RiverPath.
 * Build runs BuildObstacles first, hands the hard obstacles it returns to RemoveHardObstacles, and
 * then runs BuildFish. Sizes, paints and speeds come from remainders of the table index, not from
 * random numbers, so moving a row changes the look of the rows after it.
 */
using System.Numerics;

using Quillmere.Games.RiverCanoe;
using Quillmere.Platform.Core;
using Quillmere.Platform.Physics;
using Quillmere.Platform.Render;
using Quillmere.Platform.Render.Art;

namespace Quillmere.Scenes;

/// <summary>What is in the river: the obstacles with their descriptions (the hard ones go on easy) and the fish on their looping paths.</summary>
public static partial class RiverCanoeScene
{
    /// <summary>
    /// Boat is the fallback in both Describe and BuildObstacles, so a kind added here without a
    /// case in each would be named and built as a moored boat.
    /// </summary>
    public enum Hazard
    {
        Rock,
        Log,
        Cart,
        Boat,
    }

    /// <summary>One obstacle: how far down the river, how far right of the middle (world units), what, turned how, and whether easy leaves it out.</summary>
    public readonly record struct Placement(float Along, float Side, Hazard Kind, float Turn, bool Hard);

    /// <summary>
    /// Rows lie 11 to 13 units apart and stay within 5 of the middle, inside RiverHalfWidth (7.5).
    /// The index sets a rock's size and wording and a boat's paint.
    /// </summary>
    public static readonly Placement[] Obstacles =
    {
        new(30, -2.5f, Hazard.Rock, 0, false),
        new(43, 3.0f, Hazard.Log, 30, false),
        new(55, -0.5f, Hazard.Rock, 0, true),
        new(66, -5.0f, Hazard.Boat, 0, false),
        new(79, 2.0f, Hazard.Rock, 0, false),
        new(91, -2.0f, Hazard.Log, -25, true),
        new(103, 3.6f, Hazard.Cart, 0, false),
        new(115, -2.8f, Hazard.Rock, 0, false),
        new(126, 1.2f, Hazard.Rock, 0, true),
        new(138, 5.0f, Hazard.Boat, 0, false),
        new(150, -1.0f, Hazard.Log, 40, false),
        new(162, 2.8f, Hazard.Rock, 0, true),
        new(174, -3.4f, Hazard.Cart, 0, false),
        new(186, 0.8f, Hazard.Log, -35, false),
        new(198, -5.0f, Hazard.Boat, 0, true),
        new(210, 2.2f, Hazard.Rock, 0, false),
        new(222, -1.8f, Hazard.Rock, 0, false),
        new(234, 3.2f, Hazard.Log, 25, true),
        new(246, -2.4f, Hazard.Cart, 0, false),
        new(258, 1.6f, Hazard.Rock, 0, false),
        new(270, -3.6f, Hazard.Rock, 0, true),
        new(282, 5.0f, Hazard.Boat, 0, false),
        new(294, -0.6f, Hazard.Log, -30, false),
    };

    /// <summary>Where the fish swim: how far down the river and how far right of the middle their loop is centred.</summary>
    public static readonly (float Along, float Side)[] FishPonds =
    {
        (37, 1.0f), (61, 1.5f), (85, -1.0f), (109, 0.5f), (132, -1.5f), (156, 1.0f),
        (180, -0.5f), (204, -1.0f), (228, 1.0f), (252, -0.5f), (276, 0.5f), (303, 1.0f),
    };

    /// <summary>What each kind of obstacle is called in the set-back message.</summary>
    public static string Describe(Hazard kind, int index) => kind switch
    {
        Hazard.Rock => index % 2 == 0 ? "a big rock" : "a mossy rock",
        Hazard.Log => "a floating log",
        Hazard.Cart => "a sunken cart",
        _ => "a moored boat",
    };

    /// <summary>World point on the water <paramref name="side"/> units right of the river's middle, <paramref name="along"/> units down it, and the river's heading there.</summary>
    public static (Vector3 Point, Quaternion Heading) OnRiver(float along, float side)
    {
        var path = RiverPath;
        // The path takes a parameter, not a distance; converting first keeps the table's spacing
        // in world units however the nodes are spread.
        var t = path.ParameterAt(along);
        var heading = path.OrientationAt(t);
        // The path runs PathHeight (2) above the water, so the subtraction brings the point down
        // to 0. The offset follows the heading's own X axis and so stays square to the river in a
        // bend.
        var point = path.PositionAt(t) - new Vector3(0, PathHeight, 0) + Vector3.Transform(Vector3.UnitX, heading) * side;
        return (point, heading);
    }

    /// <summary>
    /// Builds all rows whatever the difficulty and returns the hard ones, so that they can be taken
    /// out once a level is known.
    /// </summary>
    private static List<SceneObject> BuildObstacles()
    {
        var root = new SceneObject("Obstacles");
        var hard = new List<SceneObject>();
        var boatPaint = new[] { Palette.Terracotta, Palette.Teal, Palette.Berry, Palette.Honey };
        for (var i = 0; i < Obstacles.Length; i++)
        {
            var o = Obstacles[i];
            var (point, heading) = OnRiver(o.Along, o.Side);
            var obj = new SceneObject($"{o.Kind} {i + 1}", root) { Tag = "Obstacle" };
            obj.Transform.Position = point;
            // The right-hand factor applies first: the row's turn in the obstacle's own frame,
            // then the river's heading. A log is long in X, so turn 0 lies straight across and 30
            // lies 30 degrees off that, in any bend.
            obj.Transform.Rotation = heading * QuaternionEx.FromEuler(0, o.Turn, 0);
            Mesh mesh;
            switch (o.Kind)
            {
                case Hazard.Rock:
                    // Cycles through 1.0, 1.15 and 1.3; index 4 gives 1.15 and a box of about 2.4
                    // by 1.8 by 2.2.
                    var radius = 1.0f + (i % 3) * 0.15f;
                    mesh = CanoeArt.Rock(radius, i);
                    obj.AddComponent<BoxCollider>(c =>
                    {
                        c.Size = new Vector3(radius * 2.1f, radius * 1.6f, radius * 1.9f);
                    });
                    break;
                case Hazard.Log:
                    mesh = CanoeArt.Log(3.6f, 0.32f);
                    // The 3.6 repeats the length passed to CanoeArt.Log, so change both together
                    // or the box no longer fits the log.
                    obj.AddComponent<BoxCollider>(c => c.Size = new Vector3(3.6f, 0.7f, 0.7f));
                    break;
                case Hazard.Cart:
                    mesh = CanoeArt.SunkenCart();
                    obj.AddComponent<BoxCollider>(c =>
                    {
                        c.Size = new Vector3(2.4f, 1.4f, 1.8f);
                        // Raised by 0.4, the 1.4 high box reaches from 0.3 below the water to 1.1
                        // above it.
                        c.Center = new Vector3(0, 0.4f, 0);
                    });
                    break;
                default:
                    // The last argument is the sign of the side, telling the mesh which bank the
                    // boat is nearer; a side of 0 would count as left.
                    mesh = CanoeArt.MooredBoat(boatPaint[i % boatPaint.Length], o.Side > 0 ? 1f : -1f);
                    obj.AddComponent<BoxCollider>(c => c.Size = new Vector3(1.4f, 1.0f, 4.2f));
                    break;
            }
            obj.AddComponent<MeshRenderer>(m =>
            {
                m.Mesh = mesh;
                m.Material = new Material(Color.White);
            });
            var description = Describe(o.Kind, i);
            obj.AddComponent<Obstacle>(x => x.shortDescription = description);
            if (o.Hard) hard.Add(obj);
        }
        return hard;
    }

    /// <summary>
    /// Makes one pond for each entry of FishPonds; the pond holds the looping path and its fish is
    /// a child of it.
    /// </summary>
    private static void BuildFish()
    {
        var root = new SceneObject("Fish");
        Color[] bodies = { Palette.Gold, Palette.Sunset, Color.Hex("#c9d6df"), Palette.Honey };
        for (var i = 0; i < FishPonds.Length; i++)
        {
            var (along, side) = FishPonds[i];
            var (centre, heading) = OnRiver(along, side);
            var pond = new SceneObject("Fish Pond " + (i + 1), root);
            // The water is at 0, so the loop lies 0.12 under the surface.
            pond.Transform.Position = centre + new Vector3(0, -0.12f, 0);
            pond.Transform.Rotation = heading;
            // A loop across the river, wider than long; jumping is allowed on the upstream half (value 1).
            const int nodes = 9;
            // Half the loop's width across the river. Centres are at most 1.5 off the middle, so
            // the nodes reach 5.1 at the furthest, well inside the banks.
            var rx = 3.6f;
            var rz = 2.4f + (i % 3) * 0.5f;
            var loop = new List<SplineNode>();
            var clockwise = i % 2 == 0 ? 1f : -1f;
            // Counts up to and including nodes: ten entries, where k % nodes puts the last exactly
            // on the first and closes the loop.
            for (var k = 0; k <= nodes; k++)
            {
                var a = MathF.Tau * (k % nodes) / nodes * clockwise;
                // Integer division makes nodes / 2 equal 4, so k from 0 to 4 (0 to 160 degrees)
                // gets 1 and the rest 0. The sign of clockwise mirrors Z, so the jumping half
                // swaps between even and odd ponds.
                var jump = k < nodes / 2 + 1 ? 1f : 0f;
                loop.Add(new SplineNode(new Vector3(MathF.Cos(a) * rx, 0, MathF.Sin(a) * rz), jump));
            }
            pond.AddComponent<Spline>(s => s.Path = new SplinePath(loop));
            var fish = new SceneObject("Fish", pond);
            fish.AddComponent<MeshRenderer>(m =>
            {
                m.Mesh = CanoeArt.FishModel(bodies[i % bodies.Length], Palette.Sunset);
                m.Material = new Material(Color.White) { Emission = new Color(0.08f, 0.06f, 0.02f) };
            });
            fish.AddComponent<SphereCollider>(c =>
            {
                c.IsTrigger = true;
                c.Radius = 0.6f;
            });
            // A for loop's variable is shared by its lambdas; the copy keeps this pond's number.
            var index = i;
            fish.AddComponent<Fish>(f =>
            {
                // Remainders by 3 and 4 repeat together only after 12, so the twelve fish all
                // differ. Index 5 gets speed 6, interval 3 and height 1.3.
                f.fishSpeed = 4f + (index % 3);
                f.jumpInterval = 2.5f + (index % 4) * 0.5f;
                f.jumpHeight = 1f + (index % 2) * 0.3f;
                // Off for indexes 2, 5, 8 and 11, which are also the fish with the top speed of 6.
                f.validateBeforeJumping = index % 3 != 2;
            });
        }
    }
}
