using System.Numerics;

using Quillmere.Games.RandomDungeon;
using Quillmere.Platform.Core;
using Quillmere.Platform.Input;

namespace Quillmere.Tests.RandomDungeon;

/// <summary>
/// Plays a generated dungeon with keys only: walks the shortest way through open doorways to the key's
/// room and back to the start room's exit, and in every room with awake slimes lines up with the
/// nearest one and fires at it with the arrow keys. It reads the scene to decide; it acts only
/// through the rig's input.
/// </summary>
internal sealed class DungeonBot
{
    private readonly DungeonRig rig;
    private readonly DungeonMap map;
    private readonly HashSet<KeyCode> held = new();

    public DungeonBot(DungeonRig rig)
    {
        this.rig = rig;
        map = new DungeonMap(rig.Engine);
    }

    /// <summary>Rooms the player arrived in that had slimes, and whether each was cleared.</summary>
    public readonly Dictionary<RMRoomController, int> Fought = new();

    public bool HasKey { get; private set; }

    /// <summary>What the bot saw and did last, for failure messages.</summary>
    public string Trace { get; private set; } = "";

    /// <summary>Plays until the scene is left or <paramref name="maxSeconds"/> of game time pass; returns the frames played.</summary>
    public int Play(float maxSeconds)
    {
        var key = rig.Engine.Objects.Single(o => o.Name == "Key");
        var keyCell = DungeonMap.Cell(key.Transform.Position);
        var frames = 0;
        while (frames < maxSeconds / DungeonRig.Dt && rig.Engine.Scenes.ActiveSceneName == "RandomMaze")
        {
            var player = rig.Player;
            if (player == null) throw new InvalidOperationException($"the hero fell after {frames} frames");
            HasKey |= !key.ActiveSelf;
            Set(player.canMove ? Decide(player, HasKey ? (0, 0) : keyCell) : Array.Empty<KeyCode>());
            rig.Frames(1);
            frames++;
        }
        Set(Array.Empty<KeyCode>());
        return frames;
    }

    private KeyCode[] Decide(RMPlayerController player, (int X, int Y) target)
    {
        var p = player.Transform.Position;
        var cell = DungeonMap.Cell(p);
        var centre = new Vector3(cell.X * Scenes.RandomDungeonScene.RoomWidth, cell.Y * Scenes.RandomDungeonScene.RoomHeight, 0);
        var room = map.Cells.TryGetValue(cell, out var here) ? here[0].GetComponent<RMRoomController>() : null;
        Trace = $"at {p} in {cell} heading for {target}, canLeave {player.canLeave}, enemies {room?.enemies.Count}, held {string.Join("+", held)}";
        var awake = room?.enemies.Where(e => e.ActiveInHierarchy).ToList() ?? new List<SceneObject>();
        if (awake.Count > 0)
        {
            if (room != null) Fought[room] = room.enemies.Count;
            return Fight(p, awake);
        }
        if (cell != target)
        {
            var path = map.PathBetween(cell, target) ?? throw new InvalidOperationException($"no way from {cell} to {target}");
            var grate = cell == (0, 0) && rig.Engine.FindWithTag("EndDoor") != null;
            return grate && AroundGrate(p, path[0]) is { } detour ? detour : Through(p, centre, path[0]);
        }
        return Towards(p, centre, 0.05f);
    }

    private static KeyCode[] Fight(Vector3 p, List<SceneObject> enemies)
    {
        var e = enemies.OrderBy(o => Vector3.Distance(o.Transform.Position, p)).First().Transform.Position;
        var keys = new List<KeyCode>();
        // Bullets leave sideways from 0.15 above the feet and straight up or down from the middle.
        var dy = e.Y - (p.Y + 0.15f);
        var dx = e.X - p.X;
        if (MathF.Abs(dy) < 0.25f) keys.Add(dx < 0 ? KeyCode.LeftArrow : KeyCode.RightArrow);
        else if (MathF.Abs(dx) < 0.25f) keys.Add(dy < 0 ? KeyCode.DownArrow : KeyCode.UpArrow);
        else if (MathF.Abs(dy) <= MathF.Abs(dx)) keys.Add(dy < 0 ? KeyCode.S : KeyCode.W);
        else keys.Add(dx < 0 ? KeyCode.A : KeyCode.D);
        return keys.ToArray();
    }

    /// <summary>In the start room, steps around the closed grate in its middle when it stands in the way.</summary>
    private static KeyCode[]? AroundGrate(Vector3 p, char side)
    {
        var crossing = (side == 'T' && p.Y < 1.4f) || (side == 'B' && p.Y > -1.4f);
        if (!crossing) return null;
        if (MathF.Abs(p.X) < 1.7f) return new[] { KeyCode.A };
        return new[] { side == 'T' ? KeyCode.W : KeyCode.S };
    }

    /// <summary>Lines up with the opening on <paramref name="side"/> and walks into its doorway.</summary>
    private static KeyCode[] Through(Vector3 p, Vector3 centre, char side)
    {
        var keys = new List<KeyCode>();
        if (side is 'B' or 'T')
        {
            var off = centre.X - p.X;
            if (MathF.Abs(off) > 0.1f) keys.Add(off < 0 ? KeyCode.A : KeyCode.D);
            if (MathF.Abs(off) < 0.3f) keys.Add(side == 'T' ? KeyCode.W : KeyCode.S);
        }
        else
        {
            // Towards the wall first, so lining up never walks into the middle of the room.
            var off = centre.Y - (p.Y + 0.1f);
            var nearWall = MathF.Abs(p.X - centre.X) > 2f;
            if (nearWall && MathF.Abs(off) > 0.1f) keys.Add(off < 0 ? KeyCode.S : KeyCode.W);
            if (!nearWall || MathF.Abs(off) < 0.3f) keys.Add(side == 'L' ? KeyCode.A : KeyCode.D);
        }
        return keys.ToArray();
    }

    private static KeyCode[] Towards(Vector3 p, Vector3 to, float within)
    {
        var keys = new List<KeyCode>();
        if (MathF.Abs(to.X - p.X) > within) keys.Add(to.X < p.X ? KeyCode.A : KeyCode.D);
        if (MathF.Abs(to.Y - p.Y) > within) keys.Add(to.Y < p.Y ? KeyCode.S : KeyCode.W);
        return keys.ToArray();
    }

    private void Set(KeyCode[] keys)
    {
        foreach (var k in held.Except(keys).ToArray())
        {
            rig.Release(k);
            held.Remove(k);
        }
        foreach (var k in keys)
            if (held.Add(k)) rig.Hold(k);
    }
}
