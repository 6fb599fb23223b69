using System.Collections.Concurrent;
using System.Numerics;

using Quillmere.Games.RandomDungeon;
using Quillmere.Platform.Core;
using Quillmere.Platform.Physics;
using Quillmere.Platform.Render;
using Quillmere.Platform.Render.Art;

namespace Quillmere.Scenes;

/// <summary>The room templates of "RandomMaze": walls, doorways, spawn points and enemies on the room grid.</summary>
public static partial class RandomDungeonScene
{
    /// <summary>Sides of a room, as letters in a template's name: bottom, top, left, right.</summary>
    public const string Sides = "BTLR";

    public const float WallThickness = 0.5f;

    /// <summary>Width of an opening in a wall.</summary>
    public const float GapWidth = 2.5f;

    // Where an enemy may wait: the corners, away from where an arriving player lands.
    private static readonly Vector2[] EnemySpots = { new(-4.6f, 2.6f), new(4.6f, -2.6f), new(4.6f, 2.6f), new(-4.6f, -2.6f) };

    private static readonly ConcurrentDictionary<char, ObjectTemplate> WallPlugs = new();

    /// <summary>Offset from a room's centre to the neighbour's centre on a side.</summary>
    public static Vector3 NeighbourOffset(char side) => side switch
    {
        'B' => new Vector3(0, -RoomHeight, 0),
        'T' => new Vector3(0, RoomHeight, 0),
        'L' => new Vector3(-RoomWidth, 0, 0),
        _ => new Vector3(RoomWidth, 0, 0),
    };

    /// <summary>The spawn point's opening direction on a side: the neighbour must be open towards this room.</summary>
    public static int OpeningFor(char side) => side switch
    {
        'B' => 2,
        'T' => 1,
        'L' => 4,
        _ => 3,
    };

    /// <summary>The direction of travel into a room through its doorway on a side.</summary>
    public static string EntryDirection(char side) => side switch
    {
        'B' => "up",
        'T' => "down",
        'L' => "right",
        _ => "left",
    };

    /// <summary>A room template open on <paramref name="sides"/> with enemies of one kind.</summary>
    public static ObjectTemplate RoomTemplate(string sides, int enemies, int slimeKind, float enemySpeed, bool spawnPoints) =>
        new($"Room {sides}", () => BuildRoom($"Room {sides}", sides, enemies, slimeKind, enemySpeed, spawnPoints, start: false));

    /// <summary>Fills the catalogue of <paramref name="t"/>: single openings and combinations per side and difficulty, finishing rooms and the closed room.</summary>
    private static void FillCatalogue(RMRoomTemplates t)
    {
        var combos = new[] { "B", "T", "L", "R", "BT", "LR", "BL", "BR", "TL", "TR", "BTL", "BTR", "BLR", "TLR", "BTLR" };
        (string Name, int Enemies, float Speed)[] levels = { ("easy", 1, 1.4f), ("medium", 2, 1.7f), ("hard", 3, 2.0f) };
        for (var level = 0; level < levels.Length; level++)
        {
            var (_, baseEnemies, speed) = levels[level];
            var bySide = Sides.ToDictionary(s => s, _ => new List<ObjectTemplate>());
            var i = 0;
            foreach (var combo in combos)
            {
                // Dead ends once per side; wider rooms twice, so the catalogue favours branching.
                var template = RoomTemplate(combo, baseEnemies + i++ % 2, level, speed, spawnPoints: true);
                foreach (var side in combo)
                {
                    bySide[side].Add(template);
                    if (combo.Length > 1) bySide[side].Add(template);
                }
            }
            var (bottom, top, left, right) = level switch
            {
                0 => (t.easyBottom, t.easyTop, t.easyLeft, t.easyRight),
                1 => (t.mediumBottom, t.mediumTop, t.mediumLeft, t.mediumRight),
                _ => (t.hardBottom, t.hardTop, t.hardLeft, t.hardRight),
            };
            bottom.AddRange(bySide['B']);
            top.AddRange(bySide['T']);
            left.AddRange(bySide['L']);
            right.AddRange(bySide['R']);
        }
        t.bottomFinish.Add(RoomTemplate("B", 1, 1, 1.5f, spawnPoints: false));
        t.topFinish.Add(RoomTemplate("T", 1, 1, 1.5f, spawnPoints: false));
        t.leftFinish.Add(RoomTemplate("L", 1, 1, 1.5f, spawnPoints: false));
        t.rightFinish.Add(RoomTemplate("R", 1, 1, 1.5f, spawnPoints: false));
        t.closedRoom = new ObjectTemplate("Closed Room", BuildClosedRoom);
        // Until a difficulty is chosen the easy set is the active one.
        t.bottomRooms = t.easyBottom;
        t.topRooms = t.easyTop;
        t.leftRooms = t.easyLeft;
        t.rightRooms = t.easyRight;
    }

    /// <summary>
    /// One room. Colliders are made in a fixed order, walls first, then doorways, spawn points and the
    /// floor marker: contacts of one physics step are reported in that order, so a doorway that meets
    /// an older room's wall still finds its own spawn point alive and can close the opening.
    /// </summary>
    private static SceneObject BuildRoom(string name, string sides, int enemies, int slimeKind, float enemySpeed, bool spawnPoints, bool start)
    {
        var root = new SceneObject(name) { Tag = "Room" };
        var room = root.AddComponent<RMRoomController>();
        BuildWalls(root, sides);

        var doorways = new Dictionary<char, RMDoorwayController>();
        foreach (var side in sides)
        {
            var offset = NeighbourOffset(side);
            var door = new SceneObject("Doorway " + side, root);
            var vertical = side is 'B' or 'T';
            // The doorway into this room lies in the neighbour's opening, just outside this room.
            door.Transform.LocalPosition = vertical
                ? new Vector3(0, MathF.Sign(offset.Y) * (RoomHeight / 2 + WallThickness / 2), 0)
                : new Vector3(MathF.Sign(offset.X) * (RoomWidth / 2 + WallThickness / 2), 0, 0);
            door.AddComponent<BoxCollider2D>(c =>
            {
                c.IsTrigger = true;
                c.Size = vertical ? new Vector2(GapWidth - 0.3f, WallThickness) : new Vector2(WallThickness, GapWidth - 0.3f);
            });
            doorways[side] = door.AddComponent<RMDoorwayController>(d =>
            {
                d.direction = EntryDirection(side);
                d.thisRoom = room;
                d.wall = WallPlug(side);
            });
        }

        var group = root;
        if (start)
        {
            group = new SceneObject("Spawn Points", root);
            group.SetActive(false);
        }
        if (spawnPoints)
            foreach (var side in sides)
            {
                var point = new SceneObject("SpawnPoint " + side, group) { Tag = "SpawnPoint", Layer = GenerationLayer };
                point.Transform.LocalPosition = NeighbourOffset(side);
                point.AddComponent<BoxCollider2D>(c =>
                {
                    c.IsTrigger = true;
                    c.Size = new Vector2(1f, 1f);
                });
                point.AddComponent<RMRoomSpawner>(s => s.OpeningDirection = OpeningFor(side));
                // The start room's spawn points wait for the difficulty; its doorways must not remove them.
                if (!start) doorways[side].spawnPoint = point;
            }

        var marker = new SceneObject(start ? "Initial Deleter" : "Floor Marker", root) { Tag = start ? "InitialDeleter" : "Room", Layer = GenerationLayer };
        marker.AddComponent<BoxCollider2D>(c =>
        {
            c.IsTrigger = true;
            c.Size = new Vector2(RoomWidth - 4f, RoomHeight - 4f);
        });

        Decorate(root, sides);

        for (var i = 0; i < enemies && i < EnemySpots.Length; i++)
            room.enemies.Add(BuildEnemy(root, room, EnemySpots[i], slimeKind, enemySpeed, i));
        return root;
    }

    private static void BuildWalls(SceneObject root, string sides)
    {
        const float hw = RoomWidth / 2, hh = RoomHeight / 2, t = WallThickness;
        var inner = RoomHeight - 2 * t;
        // Horizontal walls span the full width; vertical ones fit between them.
        HorizontalWall(root, "Wall Bottom", -hh + t / 2, sides.Contains('B'));
        HorizontalWall(root, "Wall Top", hh - t / 2, sides.Contains('T'));
        VerticalWall(root, "Wall Left", -hw + t / 2, inner, sides.Contains('L'));
        VerticalWall(root, "Wall Right", hw - t / 2, inner, sides.Contains('R'));
    }

    private static void HorizontalWall(SceneObject root, string name, float y, bool open)
    {
        if (!open)
        {
            WallBlock(root, name, new Vector2(0, y), new Vector2(RoomWidth, WallThickness));
            return;
        }
        var piece = (RoomWidth - GapWidth) / 2;
        WallBlock(root, name + " L", new Vector2(-(GapWidth + piece) / 2, y), new Vector2(piece, WallThickness));
        WallBlock(root, name + " R", new Vector2((GapWidth + piece) / 2, y), new Vector2(piece, WallThickness));
    }

    private static void VerticalWall(SceneObject root, string name, float x, float length, bool open)
    {
        if (!open)
        {
            WallBlock(root, name, new Vector2(x, 0), new Vector2(WallThickness, length));
            return;
        }
        var piece = (length - GapWidth) / 2;
        WallBlock(root, name + " B", new Vector2(x, -(GapWidth + piece) / 2), new Vector2(WallThickness, piece));
        WallBlock(root, name + " T", new Vector2(x, (GapWidth + piece) / 2), new Vector2(WallThickness, piece));
    }

    /// <summary>A solid wall block tagged "RoomFab" with its bricks.</summary>
    private static SceneObject WallBlock(SceneObject? parent, string name, Vector2 at, Vector2 size)
    {
        var wall = new SceneObject(name, parent) { Tag = "RoomFab" };
        wall.Transform.LocalPosition = new Vector3(at, 0);
        wall.AddComponent<BoxCollider2D>(c => c.Size = size);
        wall.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = DungeonArt.Wall(size.X, size.Y);
            s.SortingOrder = -10;
        });
        return wall;
    }

    /// <summary>
    /// Paints every picture the room templates, the key and the bullet use into the art kit's cache (the
    /// wall blocks at each size <see cref="BuildWalls"/> and <see cref="WallPlug"/> make), so no room
    /// copied during a game paints one. Thread-safe.
    /// </summary>
    private static void PaintTemplateArt()
    {
        const float t = WallThickness;
        var inner = RoomHeight - 2 * t;
        var horizontalPiece = (RoomWidth - GapWidth) / 2;
        var verticalPiece = (inner - GapWidth) / 2;
        foreach (var (w, h) in new[] { (RoomWidth, t), (horizontalPiece, t), (t, inner), (t, verticalPiece), (GapWidth, t), (t, GapWidth) })
            DungeonArt.Wall(w, h);
        DungeonArt.Floor(RoomWidth - 2 * t, RoomHeight - 2 * t);
        DungeonArt.Threshold(GapWidth, t);
        DungeonArt.Threshold(t, GapWidth);
        DungeonArt.Torch();
        for (var kind = 0; kind < DungeonArt.SlimeColors.Length; kind++)
            for (var frame = 0; frame < 2; frame++) DungeonArt.Slime(kind, frame);
        DungeonArt.Key();
        DungeonArt.Bolt();
    }

    /// <summary>The wall that closes the opening on <paramref name="side"/> of a room, placed at that side's spawn point.</summary>
    public static ObjectTemplate WallPlug(char side) => WallPlugs.GetOrAdd(side, MakeWallPlug);

    private static ObjectTemplate MakeWallPlug(char side)
    {
        var vertical = side is 'B' or 'T';
        // The opening's centre seen from the neighbour's centre, where the copy is placed.
        var gap = vertical
            ? new Vector2(0, MathF.Sign(NeighbourOffset(side).Y) * (RoomHeight / 2 - WallThickness / 2))
            : new Vector2(MathF.Sign(NeighbourOffset(side).X) * (RoomWidth / 2 - WallThickness / 2), 0);
        var local = gap - new Vector2(NeighbourOffset(side).X, NeighbourOffset(side).Y);
        var size = vertical ? new Vector2(GapWidth, WallThickness) : new Vector2(WallThickness, GapWidth);
        return new ObjectTemplate("Wall " + side, () =>
        {
            var root = new SceneObject("Wall " + side);
            WallBlock(root, "Bricks", local, size);
            return root;
        });
    }

    private static SceneObject BuildClosedRoom()
    {
        var root = new SceneObject("Closed Room");
        // Solid on every side, with nothing to enter: what opens onto it ends at a wall.
        BuildWalls(root, "");
        var marker = new SceneObject("Floor Marker", root) { Tag = "Room", Layer = GenerationLayer };
        marker.AddComponent<BoxCollider2D>(c =>
        {
            c.IsTrigger = true;
            c.Size = new Vector2(RoomWidth - 4f, RoomHeight - 4f);
        });
        var rock = new SceneObject("Rock", root);
        rock.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = DungeonArt.Floor(RoomWidth - 2 * WallThickness, RoomHeight - 2 * WallThickness);
            s.Color = Palette.Shade(Palette.Night, 0.1f);
            s.SortingOrder = -20;
        });
        return root;
    }

    private static void Decorate(SceneObject root, string sides)
    {
        var floor = new SceneObject("Floor", root);
        floor.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = DungeonArt.Floor(RoomWidth - 2 * WallThickness, RoomHeight - 2 * WallThickness);
            s.SortingOrder = -20;
        });
        foreach (var side in sides)
        {
            var vertical = side is 'B' or 'T';
            var offset = NeighbourOffset(side);
            var plank = new SceneObject("Threshold " + side, root);
            plank.Transform.LocalPosition = vertical
                ? new Vector3(0, MathF.Sign(offset.Y) * (RoomHeight / 2 - WallThickness / 2), 0)
                : new Vector3(MathF.Sign(offset.X) * (RoomWidth / 2 - WallThickness / 2), 0, 0);
            plank.AddComponent<SpriteRenderer>(s =>
            {
                s.Sprite = vertical ? DungeonArt.Threshold(GapWidth, WallThickness) : DungeonArt.Threshold(WallThickness, GapWidth);
                s.SortingOrder = -19;
            });
        }
        // Torches on the top wall, beside the opening or in the wall's thirds.
        foreach (var x in new[] { -4.5f, 4.5f })
        {
            var torch = new SceneObject("Torch", root);
            torch.Transform.LocalPosition = new Vector3(x, RoomHeight / 2 - WallThickness / 2 + 0.1f, 0);
            torch.AddComponent<SpriteRenderer>(s =>
            {
                s.Sprite = DungeonArt.Torch();
                s.SortingOrder = -9;
            });
        }
    }

    private static SceneObject BuildEnemy(SceneObject root, RMRoomController room, Vector2 at, int kind, float speed, int index)
    {
        var enemy = new SceneObject("Slime " + (index + 1), root) { Tag = "Enemy", Layer = EnemyLayer };
        enemy.SetActive(false);
        enemy.Transform.LocalPosition = new Vector3(at, 0);
        enemy.AddComponent<Rigidbody2D>(b =>
        {
            b.GravityScale = 0f;
            b.FreezeRotation = true;
        });
        enemy.AddComponent<CircleCollider2D>(c => c.Radius = 0.34f);
        enemy.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = DungeonArt.Slime(kind, 0);
            s.SortingOrder = 10;
        });
        enemy.AddComponent<Animator>(a =>
        {
            a.AddState("Bounce", new[] { DungeonArt.Slime(kind, 0), DungeonArt.Slime(kind, 1) }, 4f + index * 0.5f);
        });
        enemy.AddComponent<RMEnemyFollow>(e =>
        {
            e.speed = speed;
            e.canMove = true;
            e.parentRoom = room;
        });
        return enemy;
    }
}
