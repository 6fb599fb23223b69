/*
 * Describes the three robots as data and turns each description into scene objects. Easy, Medium
 * and Hard each return a RobotDesign, and BuildRobot walks its part list, making for each part a
 * ghost at its place, a rest spot on a bench or shelf, and a loose piece that starts out
 * assembled. Fixed decoration comes from the design's own Frame callback, which runs before the
 * parts. One RobotLife per robot collects motions from both and is then attached to a disabled
 * animator. The returned BuiltRobot carries what the game manager and the screens need.
 */
using System.Numerics;

using Quillmere.Games.RobotBuilder;
using Quillmere.Platform.Core;
using Quillmere.Platform.Physics;
using Quillmere.Platform.Render;

namespace Quillmere.Scenes;

/// <summary>The three automatons: their models, places, loose pieces, benches, viewpoints and crates.</summary>
public static partial class RobotBuilderScene
{
    /// <summary>How a model part moves once the robot is alive.</summary>
    private enum Motion
    {
        /// <summary>
        /// Matches no case in BuildRobot's switch, so such a part gets no motion of its own and
        /// stays fixed within the frame.
        /// </summary>
        None,
        Head,
        ArmLeft,
        ArmRight,
        GearForward,
        GearBack,
    }

    /// <summary>Where a loose piece waits on its station: x from the robot, which surface, and how it lies.</summary>
    private readonly record struct Rest(float X, float Surface, Vector3 Euler);

    /// <summary>One part: its shape, its place on the model (from the robot's feet) and its finished material.</summary>
    private sealed record Part(string Name, Mesh Mesh, Vector3 Place, Func<Material> Finish, Rest Rest, Vector3 PlaceEuler = default, Motion Moves = Motion.None);

    /// <summary>
    /// Key is what the screens hand to StartGame, so it has to agree with the entry in
    /// Difficulties. Frame runs before the parts are made, so it can add to the frame and to the
    /// RobotLife but cannot reach a part. UsingBones decides whether BuildRobot fills the restore
    /// list.
    /// </summary>
    private sealed record RobotDesign(string Key, string Name, string Tagline, bool UsingBones, Part[] Parts, Action<SceneObject, RobotLife> Frame);

    /// <summary>A robot as built: its parameters for the manager and what the screens show of it.</summary>
    public sealed record BuiltRobot(string Key, string Name, string Tagline, RobotGameManager.RobotParameters Parameters, SceneObject Centre, List<Material> Ghosts);

    /// <summary>
    /// Negative x is the left bench, positive the right. The tops reach from 1.05 to 2.95 on either
    /// side of the station, so the whole part has to fit inside that span to look supported.
    /// </summary>
    private static Rest Bench(float x, Vector3 euler = default) => new(x, BenchTop, euler);

    /// <summary>
    /// The shelf covers z -0.25 to 0.35 only. A rest takes the z of its part's place, so the gears,
    /// placed at z -0.25, wait on the bench, which reaches forward to -0.45.
    /// </summary>
    private static Rest Shelf(float x, Vector3 euler = default) => new(x, ShelfTop, euler);

    /// <summary>
    /// Tips a part's y axis sideways, so arms and legs lie along the length of the bench.
    /// </summary>
    private static readonly Vector3 Lying = new(0, 0, 90);

    /// <summary>
    /// Tips the y axis onto z. A gear's axle runs along y, so without this it would lie flat and
    /// show the build camera only its rim.
    /// </summary>
    private static readonly Vector3 Upright = new(90, 0, 0);

    /// <summary>
    /// Heights count from the floor and so include the 0.3 stand. The body, 0.62 tall and centred
    /// at 1.11, spans 0.80 to 1.42 and meets the fixed legs, which end at 0.81. The part count in
    /// the tagline is plain text, so change it along with the list.
    /// </summary>
    private static RobotDesign Easy() => new("easy", "Pip", "A little wooden helper: 4 big parts", false, new[]
    {
        new Part("Body", Mesh.Box(new Vector3(0.62f, 0.62f, 0.44f)), new Vector3(0, 1.11f, 0), RobotArt.Wood, Bench(-2.05f)),
        new Part("Head", Mesh.Box(new Vector3(0.46f, 0.4f, 0.4f)), new Vector3(0, 1.72f, 0), RobotArt.Wood, Shelf(1.7f), Moves: Motion.Head),
        new Part("Left Arm", Mesh.Capsule(0.09f, 0.56f, 16, 10), new Vector3(-0.42f, 1.1f, 0), RobotArt.DarkWood, Bench(2.2f, Lying), Moves: Motion.ArmLeft),
        new Part("Right Arm", Mesh.Capsule(0.09f, 0.56f, 16, 10), new Vector3(0.42f, 1.1f, 0), RobotArt.DarkWood, Shelf(-1.9f, Lying), Moves: Motion.ArmRight),
    }, (frame, life) =>
    {
        Legs(frame, 0.17f, 0.09f, RobotArt.DarkWood);
        Decor(frame, "Neck", Mesh.Cylinder(0.07f, 0.14f, 12), RobotArt.DarkWood(), new Vector3(0, 1.47f, 0));
        // The head is 0.4 deep, so its face is at z -0.2, and eyes centred at -0.215 show a little
        // more than half of each sphere.
        Eyes(frame, life, 0.11f, 1.74f, -0.215f);
        Gear(frame, life, "Chest Gear", 0.15f, new Vector3(0, 1.12f, -0.245f), 90f);
        var key = new SceneObject("Wind-up Key", frame);
        // The turn makes the key's y axis point out of the robot's back, so its children are
        // spaced along y: the bow at y 0.14 ends up near z 0.44.
        key.Transform.LocalPosition = new Vector3(0, 1.12f, 0.3f);
        key.Transform.LocalRotation = QuaternionEx.FromEuler(90, 0, 0);
        Decor(key, "Shaft", Mesh.Cylinder(0.03f, 0.2f, 8), RobotArt.Metal(RobotArt.Brass), Vector3.Zero);
        Decor(key, "Bow", Mesh.Ring(0.1f, 0.025f, 16, 6), RobotArt.Metal(RobotArt.Brass), new Vector3(0, 0.14f, 0), new Vector3(0, 0, 90));
        life.Spin(key, -120f);
    });

    /// <summary>
    /// The one design with UsingBones set, so its ghosts also get an entry in the restore list. The
    /// legs are loose parts, and Frame therefore adds only the feet, whose 0.15 has to match the
    /// legs' x.
    /// </summary>
    private static RobotDesign Medium() => new("medium", "Tock", "Our steel friend: 6 parts", true, new[]
    {
        new Part("Body", Mesh.Cylinder(0.32f, 0.72f, 24), new Vector3(0, 1.15f, 0), RobotArt.SteelPlate, Bench(-2.1f)),
        new Part("Head", Mesh.Box(new Vector3(0.5f, 0.42f, 0.42f)), new Vector3(0, 1.8f, 0), RobotArt.SteelPlate, Bench(2.3f), Moves: Motion.Head),
        new Part("Left Arm", Mesh.Capsule(0.085f, 0.66f, 16, 10), new Vector3(-0.45f, 1.15f, 0), () => RobotArt.Metal(RobotArt.Steel), Shelf(-2.0f, Lying), Moves: Motion.ArmLeft),
        new Part("Right Arm", Mesh.Capsule(0.085f, 0.66f, 16, 10), new Vector3(0.45f, 1.15f, 0), () => RobotArt.Metal(RobotArt.Steel), Shelf(2.0f, Lying), Moves: Motion.ArmRight),
        new Part("Left Leg", Mesh.Cylinder(0.095f, 0.5f, 16), new Vector3(-0.15f, 0.63f, 0), () => RobotArt.Metal(RobotArt.Iron), Bench(1.5f, Lying)),
        new Part("Right Leg", Mesh.Cylinder(0.095f, 0.5f, 16), new Vector3(0.15f, 0.63f, 0), () => RobotArt.Metal(RobotArt.Iron), Bench(-1.35f)),
    }, (frame, life) =>
    {
        Feet(frame, 0.15f);
        Decor(frame, "Neck", Mesh.Cylinder(0.08f, 0.14f, 12), RobotArt.Metal(RobotArt.Iron), new Vector3(0, 1.54f, 0));
        Eyes(frame, life, 0.12f, 1.83f, -0.235f);
        Decor(frame, "Antenna", Mesh.Cylinder(0.02f, 0.22f, 8), RobotArt.Metal(RobotArt.Iron), new Vector3(0, 2.12f, 0));
        var tip = Decor(frame, "Antenna Tip", Mesh.Sphere(0.06f, 12, 8), RobotArt.Eye(), new Vector3(0, 2.26f, 0));
        // The tip has a material of its own, apart from the eyes' glass, so it needs its own Glow.
        // Decor adds a MeshRenderer to what it makes, which is why the lookup cannot be null.
        life.Glow(tip.GetComponent<MeshRenderer>()!.Material);
        Gear(frame, life, "Big Chest Gear", 0.13f, new Vector3(-0.1f, 1.22f, -0.345f), 80f);
        // Opposite signs and matching rim speeds make the two gears look meshed: 0.13 * 80 = 10.4
        // against 0.09 * 115 = 10.35. Change a radius and its speed together.
        Gear(frame, life, "Small Chest Gear", 0.09f, new Vector3(0.11f, 1.06f, -0.345f), -115f);
    });

    /// <summary>
    /// The loose gears follow the same meshing rule through their Motion values: 0.22 * 90 = 19.8
    /// against 0.13 * 150 = 19.5. They are Upright both at rest and in place, so they keep their
    /// facing from bench to robot.
    /// </summary>
    private static RobotDesign Hard() => new("difficult", "Brassy", "A brass gentleman: 9 small parts", false, new[]
    {
        new Part("Body", Mesh.Box(new Vector3(0.7f, 0.78f, 0.42f)), new Vector3(0, 1.2f, 0), RobotArt.BrassPlate, Bench(-2.2f)),
        new Part("Head", Mesh.Sphere(0.26f, 24, 16), new Vector3(0, 1.9f, 0), RobotArt.BrassPlate, Bench(2.6f), Moves: Motion.Head),
        new Part("Top Hat", Mesh.Cylinder(0.19f, 0.3f, 20), new Vector3(0, 2.29f, 0), () => RobotArt.Metal(RobotArt.Iron), Shelf(-1.35f)),
        new Part("Left Arm", Mesh.Capsule(0.09f, 0.7f, 16, 10), new Vector3(-0.47f, 1.2f, 0), () => RobotArt.Metal(RobotArt.Copper), Shelf(-2.3f, Lying), Moves: Motion.ArmLeft),
        new Part("Right Arm", Mesh.Capsule(0.09f, 0.7f, 16, 10), new Vector3(0.47f, 1.2f, 0), () => RobotArt.Metal(RobotArt.Copper), Shelf(2.3f, Lying), Moves: Motion.ArmRight),
        new Part("Left Leg", Mesh.Capsule(0.11f, 0.62f, 16, 10), new Vector3(-0.19f, 0.62f, 0), () => RobotArt.Metal(RobotArt.Copper), Bench(1.45f, Lying)),
        new Part("Right Leg", Mesh.Capsule(0.11f, 0.62f, 16, 10), new Vector3(0.19f, 0.62f, 0), () => RobotArt.Metal(RobotArt.Copper), Shelf(1.45f, Lying)),
        new Part("Big Gear", Mesh.Gear(0.22f, 0.07f, 14, 0.045f, 0.04f), new Vector3(-0.08f, 1.28f, -0.25f), () => RobotArt.Metal(RobotArt.Steel, 0.06f), Bench(2.0f, Upright), Upright, Motion.GearForward),
        new Part("Small Gear", Mesh.Gear(0.13f, 0.07f, 10, 0.035f, 0.03f), new Vector3(0.2f, 1.0f, -0.25f), () => RobotArt.Metal(RobotArt.Iron, 0.08f), Bench(-1.45f, Upright), Upright, Motion.GearBack),
    }, (frame, life) =>
    {
        Feet(frame, 0.19f);
        Decor(frame, "Neck", Mesh.Cylinder(0.08f, 0.14f, 12), RobotArt.Metal(RobotArt.Iron), new Vector3(0, 1.63f, 0));
        // The brim is fixed and its top is at 2.145, while the loose hat, 0.3 tall and centred at
        // 2.29, starts at 2.14, so the two close without a gap.
        Decor(frame, "Hat Brim", Mesh.Cylinder(0.3f, 0.03f, 24), RobotArt.Metal(RobotArt.Iron), new Vector3(0, 2.13f, 0));
        Eyes(frame, life, 0.09f, 1.94f, -0.235f);
        foreach (var side in new[] { -1f, 1f })
            Decor(frame, "Shoulder Bolt", Mesh.Sphere(0.07f, 12, 8), RobotArt.Metal(RobotArt.Brass, 0.05f), new Vector3(side * 0.38f, 1.5f, 0));
    });

    /// <summary>
    /// Works in world space around stationX and returns the robot assembled, with its pieces
    /// standing at their places and the rest spots recorded for later use. Nothing here moves a
    /// piece to its bench.
    /// </summary>
    private static BuiltRobot BuildRobot(RobotDesign design, float stationX)
    {
        var robot = new SceneObject("Robot " + design.Name);
        robot.Transform.Position = new Vector3(stationX, 0, 0);
        Solid(robot, "Stand", Mesh.Cylinder(0.6f, 0.3f, 28), RobotArt.DarkWood(), new Vector3(0, 0.15f, 0));
        Decor(robot, "Stand Rim", Mesh.Ring(0.6f, 0.03f, 28, 6), RobotArt.Metal(RobotArt.Brass, 0.05f), new Vector3(0, 0.29f, 0));
        var frame = new SceneObject("Frame", robot);
        var life = new RobotLife().Bob(frame);
        // Runs before the loop below, so the design's own gears, eyes and key are registered with
        // life ahead of the part motions.
        design.Frame(frame, life);

        BuildBench(stationX, -1);
        BuildBench(stationX, 1);

        var collection = new SceneObject(design.Name + " Pieces").AddComponent<PuzzlePieceCollection>();
        var rests = new SceneObject(design.Name + " Rest Spots");
        var pieces = new List<PuzzlePiece>();
        var restores = new List<RobotGameManager.RestoreMaterial>();
        var ghosts = new List<Material>();
        // The index picks the ghost's look, and pieces, ghosts and restores are all filled in the
        // order of design.Parts.
        foreach (var (part, index) in design.Parts.Select((p, i) => (p, i)))
        {
            var ghost = RobotArt.Ghost(index);
            ghosts.Add(ghost);
            var place = Decor(frame, part.Name + " Place", part.Mesh, ghost, part.Place, part.PlaceEuler);
            // A touch smaller than its piece, so a piece laid over it hides it wholly.
            place.Transform.LocalScale = new Vector3(0.97f);
            // Finish is a factory, called here for the ghost's later look and again below for the
            // loose piece. The list stays empty for designs without bones.
            if (design.UsingBones) restores.Add(new RobotGameManager.RestoreMaterial { renderer = place.GetComponent<MeshRenderer>(), material = part.Finish() });
            // Motions are registered on the place inside the frame, not on the loose piece, which
            // hangs under the collection.
            switch (part.Moves)
            {
                case Motion.Head: life.Turn(place, 25f); break;
                case Motion.ArmLeft: life.Swing(place, 30f); break;
                // The extra pi is the one thing that sets this swing apart from the left arm's.
                case Motion.ArmRight: life.Swing(place, 30f, MathF.PI); break;
                case Motion.GearForward: life.Spin(place, 90f); break;
                case Motion.GearBack: life.Spin(place, -150f); break;
            }

            var rest = new SceneObject(part.Name + " Rest", rests);
            var restRotation = QuaternionEx.FromEuler(part.Rest.Euler);
            // Subtracting this offset puts the turned mesh exactly on its surface. Pip's body
            // reaches 0.31 below its centre, so on the bench its rest height is 0.85 + 0.31 =
            // 1.16.
            var lowest = LowestPoint(part.Mesh, restRotation);
            var placeWorld = place.Transform.Position;
            // The same depth as the place: the build camera looks straight down +z.
            rest.Transform.Position = new Vector3(stationX + part.Rest.X, part.Rest.Surface - lowest, placeWorld.Z);
            rest.Transform.Rotation = restRotation;

            var piece = new SceneObject(part.Name, collection.SceneObject);
            // The piece's parent is the collection, not the frame, so the place's world position
            // and rotation are copied over. The scale is not, which keeps the piece larger than
            // its ghost.
            piece.Transform.Position = placeWorld;
            piece.Transform.Rotation = place.Transform.Rotation;
            piece.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = part.Mesh;
                r.Material = part.Finish();
            });
            // Bounds are taken from the unturned mesh, so the box is in the piece's own space and
            // turns with it.
            var (min, max) = part.Mesh.Bounds();
            piece.AddComponent<BoxCollider>(c =>
            {
                c.Size = max - min;
                c.Center = (max + min) / 2;
            });
            pieces.Add(piece.AddComponent<PuzzlePiece>(p =>
            {
                p.targetPiece = place;
                p.initialPosition = rest;
            }));
        }
        collection.puzzlePieces = pieces.ToArray();

        // Attached only now, when both Frame and the loop have registered their motions. It is
        // then disabled so the robot holds still, and the manager receives it through the
        // parameters.
        var animator = robot.AddComponent<Animator>(a => life.Attach(a));
        animator.Enabled = false;

        // The crate the parts came in: it goes when building starts.
        var crate = Solid(new SceneObject(design.Name + " Crate Spot"), "Crate", Mesh.Box(new Vector3(0.6f)), RobotArt.Crate(), new Vector3(stationX + 1.05f, 0.3f, -1.1f), new Vector3(0, 20, 0));

        var startView = new SceneObject(design.Name + " Preview View");
        startView.Transform.Position = new Vector3(stationX - 2.1f, 2.3f, -3.7f);
        // Aims to the right of the robot, which therefore appears left of the middle, clear of the
        // preview card on the right edge of the screen.
        startView.Transform.LookAt(new Vector3(stationX + 0.75f, 1.25f, 0));
        var buildView = new SceneObject(design.Name + " Build View");
        buildView.Transform.Position = new Vector3(stationX, EyeHeight, -BuildDistance);
        // Same height and x as the build view but at the robot's own depth. BuildScreens moves the
        // camera's orbit target here when this robot is chosen.
        var centre = new SceneObject(design.Name + " Centre");
        centre.Transform.Position = new Vector3(stationX, EyeHeight, 0);

        var parameters = new RobotGameManager.RobotParameters
        {
            puzzlePieceCollection = collection,
            cameraStartLocation = startView,
            cameraBuildLocation = buildView,
            boxPlatform = crate,
            animator = animator,
            numberOfPieces = pieces.Count,
            usingBones = design.UsingBones,
            restoreMaterialList = restores.ToArray(),
        };
        return new BuiltRobot(design.Key, design.Name, design.Tagline, parameters, centre, ghosts);
    }

    /// <summary>A workbench with a shelf above it, on one side of a station (side -1 left, +1 right).</summary>
    private static void BuildBench(float stationX, int side)
    {
        var bench = new SceneObject(side < 0 ? "Left Bench" : "Right Bench");
        // The top is 1.9 wide, so a bench spans 1.05 to 2.95 from its station. With stations 7
        // apart, neighbouring benches keep a gap of 1.1.
        bench.Transform.Position = new Vector3(stationX + side * 2.0f, 0, 0);
        // Lowered by half its thickness so that the upper face is exactly BenchTop, the height the
        // rest spots rely on. The shelf does the same with ShelfTop.
        Solid(bench, "Top", Mesh.Box(new Vector3(1.9f, 0.08f, 0.9f)), RobotArt.Wood(), new Vector3(0, BenchTop - 0.04f, 0));
        Solid(bench, "Shelf", Mesh.Box(new Vector3(1.9f, 0.06f, 0.6f)), RobotArt.Wood(), new Vector3(0, ShelfTop - 0.03f, 0.05f));
        foreach (var x in new[] { -0.88f, 0.88f })
        {
            foreach (var z in new[] { -0.38f, 0.38f })
                Solid(bench, "Leg", Mesh.Box(new Vector3(0.08f, BenchTop - 0.08f, 0.08f)), RobotArt.DarkWood(), new Vector3(x, (BenchTop - 0.08f) / 2, z));
            // Each post is 1.2 tall and centred at 1.41, so it runs from 0.81, inside the bench
            // top, to 2.01, a little above the shelf.
            Solid(bench, "Post", Mesh.Box(new Vector3(0.06f, ShelfTop - BenchTop + 0.2f, 0.06f)), RobotArt.DarkWood(), new Vector3(x, (ShelfTop + BenchTop) / 2 + 0.06f, 0.3f));
        }
        Decor(bench, "Back Board", Mesh.Box(new Vector3(1.9f, ShelfTop - BenchTop, 0.04f)), RobotArt.DarkWood(), new Vector3(0, (ShelfTop + BenchTop) / 2, 0.38f));
    }

    /// <summary>
    /// For a robot whose legs are not loose parts. It passes the same spacing to Feet, so callers
    /// must not add feet again.
    /// </summary>
    private static void Legs(SceneObject frame, float apart, float radius, Func<Material> material)
    {
        foreach (var side in new[] { -1f, 1f })
            Decor(frame, "Leg", Mesh.Cylinder(radius, 0.5f, 14), material(), new Vector3(side * apart, 0.56f, 0));
        Feet(frame, apart);
    }

    /// <summary>
    /// Each foot is 0.1 tall and centred at 0.35, so its sole rests on the stand's top at 0.3.
    /// </summary>
    private static void Feet(SceneObject frame, float apart)
    {
        foreach (var side in new[] { -1f, 1f })
            Decor(frame, "Foot", Mesh.Box(new Vector3(0.22f, 0.1f, 0.32f)), RobotArt.Metal(RobotArt.Iron), new Vector3(side * apart, 0.35f, -0.04f));
    }

    private static void Eyes(SceneObject frame, RobotLife life, float apart, float y, float z)
    {
        // Both eyes share this one material, so a single Glow call covers the pair.
        var glass = RobotArt.Eye();
        life.Glow(glass);
        foreach (var side in new[] { -1f, 1f })
            Decor(frame, "Eye", Mesh.Sphere(0.055f, 12, 8), glass, new Vector3(side * apart, y, z));
    }

    private static void Gear(SceneObject frame, RobotLife life, string name, float radius, Vector3 at, float speed)
    {
        // The last two measures scale with the radius to keep the gear's proportions: a radius of
        // 0.15 gives 0.033 and 0.03.
        var gear = Decor(frame, name, Mesh.Gear(radius, 0.05f, 10, radius * 0.22f, radius * 0.2f), RobotArt.Metal(RobotArt.Brass, 0.06f), at, Upright);
        life.Spin(gear, speed);
    }

    /// <summary>The lowest height of a mesh's corners once turned by <paramref name="rotation"/>, from its centre.</summary>
    private static float LowestPoint(Mesh mesh, Quaternion rotation)
    {
        // Turning each vertex, rather than the corners of the bounding box, keeps round parts from
        // floating above the surface. A mesh without vertices would return float.MaxValue, so it
        // needs at least one.
        var lowest = float.MaxValue;
        foreach (var v in mesh.Vertices) lowest = MathF.Min(lowest, Vector3.Transform(v, rotation).Y);
        return lowest;
    }
}
