using System.Numerics;

using Quillmere.Games.RandomDungeon;
using Quillmere.Platform.Core;
using Quillmere.Scenes;

namespace Quillmere.Tests.RandomDungeon;

/// <summary>
/// The generated dungeon read back from the scene as a grid: every room and closed room by cell, each
/// room's openings (from its doorways) and the openings closed by wall copies. Cells are whole room
/// steps from the start room.
/// </summary>
internal sealed class DungeonMap
{
    public readonly Dictionary<(int X, int Y), List<SceneObject>> Cells = new();
    public readonly Dictionary<(int X, int Y), HashSet<char>> Openings = new();
    public readonly HashSet<(int X, int Y, char Side)> Plugged = new();
    public readonly HashSet<(int X, int Y)> Closed = new();

    public DungeonMap(Engine engine)
    {
        foreach (var o in engine.Objects.Where(o => o.Parent == null && !o.IsDestroyed))
        {
            if (o.GetComponent<RMRoomController>() != null)
            {
                var cell = Cell(o.Transform.Position);
                Add(cell, o);
                var sides = Openings[cell] = new HashSet<char>();
                foreach (var door in o.GetComponentsInChildren<RMDoorwayController>(true))
                    sides.Add(SideOf(door.direction));
            }
            else if (o.Name == "Closed Room")
            {
                var cell = Cell(o.Transform.Position);
                Add(cell, o);
                Closed.Add(cell);
            }
            else if (o.Name.StartsWith("Wall ", StringComparison.Ordinal) && o.Name.Length == 6)
            {
                // A wall copy stands at the spawn point of the opening it closes: one room step out.
                var side = o.Name[5];
                var owner = Cell(o.Transform.Position - RandomDungeonScene.NeighbourOffset(side));
                Plugged.Add((owner.X, owner.Y, side));
            }
        }
    }

    public static (int X, int Y) Cell(Vector3 p) =>
        ((int)MathF.Round(p.X / RandomDungeonScene.RoomWidth), (int)MathF.Round(p.Y / RandomDungeonScene.RoomHeight));

    public static (int X, int Y) Step((int X, int Y) c, char side) => side switch
    {
        'B' => (c.X, c.Y - 1),
        'T' => (c.X, c.Y + 1),
        'L' => (c.X - 1, c.Y),
        _ => (c.X + 1, c.Y),
    };

    public static char Opposite(char side) => side switch { 'B' => 'T', 'T' => 'B', 'L' => 'R', _ => 'L' };

    /// <summary>A doorway's direction of travel names the side of its room it opens.</summary>
    public static char SideOf(string direction) => direction switch { "up" => 'B', "down" => 'T', "right" => 'L', _ => 'R' };

    public bool IsOpen((int X, int Y) c, char side) =>
        Openings.TryGetValue(c, out var s) && s.Contains(side) && !Plugged.Contains((c.X, c.Y, side));

    /// <summary>Cells the player can walk to from <paramref name="from"/> through pairs of matching open doorways.</summary>
    public HashSet<(int X, int Y)> Reachable((int X, int Y) from)
    {
        var seen = new HashSet<(int X, int Y)> { from };
        var queue = new Queue<(int X, int Y)>();
        queue.Enqueue(from);
        while (queue.Count > 0)
        {
            var c = queue.Dequeue();
            foreach (var side in RandomDungeonScene.Sides)
            {
                var n = Step(c, side);
                if (IsOpen(c, side) && IsOpen(n, Opposite(side)) && seen.Add(n)) queue.Enqueue(n);
            }
        }
        return seen;
    }

    /// <summary>A path of sides from one cell to another through open doorways, or null.</summary>
    public List<char>? PathBetween((int X, int Y) from, (int X, int Y) to)
    {
        var back = new Dictionary<(int X, int Y), ((int X, int Y) Prev, char Side)>();
        var queue = new Queue<(int X, int Y)>();
        queue.Enqueue(from);
        back[from] = (from, ' ');
        while (queue.Count > 0)
        {
            var c = queue.Dequeue();
            if (c == to) break;
            foreach (var side in RandomDungeonScene.Sides)
            {
                var n = Step(c, side);
                if (back.ContainsKey(n) || !IsOpen(c, side) || !IsOpen(n, Opposite(side))) continue;
                back[n] = (c, side);
                queue.Enqueue(n);
            }
        }
        if (!back.ContainsKey(to)) return null;
        var path = new List<char>();
        for (var c = to; c != from; c = back[c].Prev) path.Add(back[c].Side);
        path.Reverse();
        return path;
    }

    private void Add((int X, int Y) cell, SceneObject o)
    {
        if (!Cells.TryGetValue(cell, out var list)) Cells[cell] = list = new List<SceneObject>();
        list.Add(o);
    }
}
