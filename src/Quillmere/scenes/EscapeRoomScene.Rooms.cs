using System.Numerics;

using Quillmere.Games.EscapeRoom;
using Quillmere.Platform.Core;
using Quillmere.Platform.Physics;
using Quillmere.Platform.Render;
using Quillmere.Platform.Render.Art;

namespace Quillmere.Scenes;

/// <summary>
/// The rooms of "EscapeRoom" and what is in them. Progress is designed so that no door can open by
/// accident: the objects' indexes are numbered in the order the rooms are reached, every door needs
/// every index that can be reached before it, and none of the later ones can be, so the numeric door
/// rule (progress at least the sum of the needed bits) holds exactly when everything so far was read.
/// </summary>
public static partial class EscapeRoomScene
{
    /// <summary>A room: its name, floor, centre and where the character arrives (from the centre).</summary>
    public sealed record Room(string Name, int Floor, Vector2 Centre, Vector2 Arrival, Color Tint);

    /// <summary>The storeroom and the hall of doubling below; the gallery of squares and the feather room above.</summary>
    public static readonly Room[] Rooms =
    {
        new("Storeroom", 0, new Vector2(0, 0), new Vector2(-0.7f, -0.35f), Color.Hex("#f4dcb0")),
        new("Hall of Doubling", 0, new Vector2(3.2f, 0), new Vector2(-0.9f, -0.4f), Color.Hex("#f0d2a8")),
        new("Gallery of Squares", 1, new Vector2(0, 2.6f), new Vector2(0.8f, -0.4f), Color.Hex("#e9d7b8")),
        new("Feather Room", 1, new Vector2(3.2f, 2.6f), new Vector2(-0.9f, -0.4f), Color.Hex("#f2d9a0")),
    };

    /// <summary>Where each door stands on its room's back wall (x from the centre).</summary>
    public static readonly float[] DoorX = { 0.7f, 0.8f, 0.3f, 0f };

    private static readonly Color[] DoorTrims = { Palette.Teal, Palette.Terracotta, Palette.Berry, Palette.Honey };

    private static void BuildRooms(ER_GameManager manager, ER_TextPanel panel, ER_SoundBoard sounds)
    {
        var roots = new SceneObject[Rooms.Length];
        for (var i = 0; i < Rooms.Length; i++)
        {
            roots[i] = new SceneObject(Rooms[i].Name) { Tag = "Room" };
            roots[i].Transform.Position = new Vector3(Rooms[i].Centre, 0);
            BuildShell(roots[i], Rooms[i]);
        }
        var panelObject = panel.SceneObject;

        // The storeroom: a carving and a scroll; its door asks what follows 3, 7, 11, 15.
        var a = roots[0];
        Readable(a, panelObject, sounds, 0, "Carving", EscapeArt.Inscription(0), new Vector2(-0.55f, RoomHeight / 2 + 0.14f), onWall: true,
            "Dots and bars are carved in the wall: 3, 7, 11, 15.",
            "Between each number and the next, the carver cut four more marks.");
        Readable(a, panelObject, sounds, 1, "Scroll", EscapeArt.Scroll(), new Vector2(0.25f, -0.38f), onWall: false,
            "\"Storeroom keeper's note: the door counts the way the carving does.\"",
            "\"It always adds the same number. Add it once more for the answer.\"");
        Scenery(a, EscapeArt.Pillar(), new Vector2(-0.95f, 0.05f));
        Scenery(a, EscapeArt.Pillar(), new Vector2(1.0f, 0.05f));
        Scenery(a, EscapeArt.Jar(), new Vector2(-1.05f, -0.5f));
        Scenery(a, EscapeArt.Maize(), new Vector2(-0.2f, 0.3f));
        Scenery(a, EscapeArt.Jar(), new Vector2(0.95f, -0.52f));

        // The hall of doubling: a tablet and a scroll behind a sliding slab; the stairs door asks what follows 5, 10, 20, 40.
        var b = roots[1];
        Readable(b, panelObject, sounds, 2, "Stone tablet", EscapeArt.Tablet(), new Vector2(-0.7f, 0.0f), onWall: false,
            "The tablet shows baskets of cacao beans: 5, 10, 20, 40.",
            "Each basket holds twice as many beans as the one before.");
        var hidden = Readable(b, panelObject, sounds, 3, "Hidden scroll", EscapeArt.Scroll(), new Vector2(-0.15f, RoomHeight / 2 - 0.05f), onWall: false,
            "\"To the keeper of the stairs: my riddle always doubles.\"",
            "\"Double the last number and you have the next one.\"");
        Alcove(b, hidden, new Vector2(-0.15f, RoomHeight / 2), sounds);
        Scenery(b, EscapeArt.Serpent(), new Vector2(0.1f, -0.2f));
        Scenery(b, EscapeArt.Pillar(), new Vector2(-1.05f, 0.1f));
        Scenery(b, EscapeArt.Maize(), new Vector2(1.05f, -0.35f));
        var stairs = new SceneObject("Stairs", b);
        stairs.Transform.LocalPosition = new Vector3(DoorX[1], RoomHeight / 2 - 0.3f, 0);
        stairs.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = EscapeArt.Stairs();
            s.SortingLayerName = GroundLayer;
            s.SortingOrder = 2;
        });

        // The gallery of squares: a carving and a tablet; its door asks what follows 1, 4, 9, 16.
        var c = roots[2];
        Readable(c, panelObject, sounds, 4, "Carving", EscapeArt.Inscription(1), new Vector2(-0.7f, RoomHeight / 2 + 0.14f), onWall: true,
            "Square tiles are carved in rows: 1, then 4, then 9, then 16.",
            "A square of 1 by 1, of 2 by 2, of 3 by 3, of 4 by 4...");
        Readable(c, panelObject, sounds, 5, "Stone tablet", EscapeArt.Tablet(), new Vector2(0.55f, -0.25f), onWall: false,
            "The gaps between the squares grow: 3, then 5, then 7.",
            "The next gap is 9. Add it to 16.");
        Scenery(c, EscapeArt.Pillar(), new Vector2(-0.35f, 0.0f));
        Scenery(c, EscapeArt.Pillar(), new Vector2(-1.05f, -0.2f));
        Scenery(c, EscapeArt.Serpent(), new Vector2(1.0f, 0.15f));
        Scenery(c, EscapeArt.Jar(), new Vector2(-0.1f, -0.5f));

        // The feather room: a codex and a scroll; the sun door asks what follows 1, 1, 2, 3, 5, 8.
        var d = roots[3];
        Readable(d, panelObject, sounds, 6, "Painted codex", EscapeArt.Codex(), new Vector2(-0.7f, 0.05f), onWall: false,
            "The codex shows flowers in a row: 1, 1, 2, 3, 5, 8.",
            "Each number is the two before it added together: 3 + 5 = 8.");
        Readable(d, panelObject, sounds, 7, "Merchant's scroll", EscapeArt.Scroll(), new Vector2(0.75f, -0.4f), onWall: false,
            "\"The Aztecs count in twenties: a dot is 1, a flag is 20, a feather is 400.\"",
            "\"The sun door opens for the number after 8 in the flower row.\"");
        Scenery(d, EscapeArt.Maize(), new Vector2(-1.05f, 0.2f));
        Scenery(d, EscapeArt.Pillar(), new Vector2(-0.4f, 0.1f));
        Scenery(d, EscapeArt.Pillar(), new Vector2(0.4f, 0.1f));
        Scenery(d, EscapeArt.Jar(), new Vector2(1.05f, 0.25f));

        var doors = new ER_RoomDoor[Rooms.Length];
        for (var i = 0; i < Rooms.Length; i++)
            doors[i] = Door(roots[i], i, manager, panel, sounds);
        WriteConversations(doors);

        // Dim every room but the one the character is in, and light the next one on the way through.
        var sprites = roots.Select(r => r.GetComponentsInChildren<SpriteRenderer>(true)).ToArray();
        for (var i = 1; i < Rooms.Length; i++)
            foreach (var s in sprites[i]) s.Color = s.Color.WithAlpha(ER_ChangeRoom.DimmedAlpha);
        for (var i = 0; i < Rooms.Length - 1; i++)
        {
            var next = i + 1;
            doors[i].SceneObject.AddComponent<ER_ChangeRoom>(r =>
            {
                r.newLocation = new Vector3(Rooms[next].Centre + Rooms[next].Arrival, 0);
                r.newSortingOrder = ER_GameManager.CharacterOrder;
                r.objectsToToggleOn = sprites[next].ToList();
                r.objectsToToggleOff = sprites.Where((_, k) => k != next).SelectMany(x => x).ToList();
            });
        }
    }

    /// <summary>The floor, the back wall with its torches, the side walls and the front wall.</summary>
    private static void BuildShell(SceneObject root, Room room)
    {
        var floor = new SceneObject("Floor", root);
        floor.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = EscapeArt.Floor(RoomWidth, RoomHeight, room.Tint);
            s.SortingLayerName = GroundLayer;
        });
        const float outer = RoomWidth + 2 * WallThickness;
        Wall(root, "Back Wall", new Vector2(0, RoomHeight / 2 + WallFace / 2), new Vector2(outer, WallFace), EscapeArt.WallFace(outer, WallFace), GroundLayer, 1);
        Wall(root, "Left Wall", new Vector2(-RoomWidth / 2 - WallThickness / 2, WallFace / 2), new Vector2(WallThickness, RoomHeight + WallFace), EscapeArt.WallCap(WallThickness, RoomHeight + WallFace), GroundLayer, 1);
        Wall(root, "Right Wall", new Vector2(RoomWidth / 2 + WallThickness / 2, WallFace / 2), new Vector2(WallThickness, RoomHeight + WallFace), EscapeArt.WallCap(WallThickness, RoomHeight + WallFace), GroundLayer, 1);
        // The front wall stands between the viewer and the character.
        Wall(root, "Front Wall", new Vector2(0, -RoomHeight / 2 - WallThickness / 2), new Vector2(outer, WallThickness), EscapeArt.WallCap(outer, WallThickness), StandingLayer, 30);
        foreach (var x in new[] { -1.0f, 0.0f, 1.0f })
        {
            if (Math.Abs(x - DoorX[Array.IndexOf(Rooms, room)]) < 0.3f) continue;
            var torch = new SceneObject("Torch", root);
            torch.Transform.LocalPosition = new Vector3(x, RoomHeight / 2 + WallFace * 0.55f, 0);
            torch.AddComponent<SpriteRenderer>(s =>
            {
                s.Sprite = EscapeArt.Torch();
                s.SortingLayerName = GroundLayer;
                s.SortingOrder = 4;
            });
        }
    }

    private static void Wall(SceneObject root, string name, Vector2 at, Vector2 size, Sprite sprite, string layer, int order)
    {
        var wall = new SceneObject(name, root);
        wall.Transform.LocalPosition = new Vector3(at, 0);
        wall.AddComponent<BoxCollider2D>(c => c.Size = size);
        wall.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = sprite;
            s.SortingLayerName = layer;
            s.SortingOrder = order;
        });
    }

    /// <summary>Scenery standing on the floor: solid at its foot, and drawn over the character when she walks behind it.</summary>
    private static void Scenery(SceneObject room, Sprite sprite, Vector2 foot)
    {
        var o = new SceneObject(sprite.Name, room);
        o.Transform.LocalPosition = new Vector3(foot, 0);
        var width = sprite.Size.X * 0.7f;
        o.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = sprite;
            s.SortingLayerName = StandingLayer;
            s.SortingOrder = SceneryOrder;
        });
        // The space behind it: from just above its foot to most of its height.
        o.AddComponent<BoxCollider2D>(c =>
        {
            c.IsTrigger = true;
            c.Size = new Vector2(width + 0.12f, sprite.Size.Y * 0.8f);
            c.Offset = new Vector2(0, 0.04f + sprite.Size.Y * 0.4f);
        });
        o.AddComponent<ER_ChangeOrder>();
        var foot2 = new SceneObject("Foot", o);
        foot2.AddComponent<BoxCollider2D>(c =>
        {
            c.Size = new Vector2(width, 0.05f);
            c.Offset = new Vector2(0, 0.02f);
        });
    }

    /// <summary>A readable object with its trigger area and a sparkle until read.</summary>
    private static ER_Interactable Readable(SceneObject room, SceneObject panel, ER_SoundBoard sounds, int index, string title, Sprite sprite, Vector2 at, bool onWall, params string[] lines)
    {
        var o = new SceneObject($"{title} {index}", room);
        o.Transform.LocalPosition = new Vector3(at, 0);
        o.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = sprite;
            s.SortingLayerName = onWall ? GroundLayer : StandingLayer;
            s.SortingOrder = onWall ? 3 : 4;
        });
        var reach = new SceneObject("Reading Spot", o);
        // A carving is read from the floor in front of the wall; other things where they stand.
        reach.Transform.LocalPosition = onWall ? new Vector3(0, -0.14f - WallFace / 2 + 0.02f, 0) : Vector3.Zero;
        reach.AddComponent<BoxCollider2D>(c =>
        {
            c.IsTrigger = true;
            c.Size = onWall ? new Vector2(0.32f, 0.1f) : new Vector2(0.26f, 0.16f);
        });
        var item = reach.AddComponent<ER_Interactable>(r =>
        {
            r.textPanel = panel;
            r.text = lines.ToList();
            r.collectibleIndex = index;
            r.title = title;
        });
        var sparkle = new SceneObject("Sparkle", o);
        sparkle.Transform.LocalPosition = new Vector3(0.06f, onWall ? 0.08f : sprite.Size.Y * 0.6f, 0);
        sparkle.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = EscapeArt.Sparkle();
            s.SortingLayerName = StandingLayer;
            s.SortingOrder = 25;
        });
        sparkle.AddComponent<ER_ClueSparkle>(g => g.source = item);
        return item;
    }

    /// <summary>An alcove in the back wall closed by a slab that slides aside when the character comes near.</summary>
    private static void Alcove(SceneObject room, ER_Interactable hidden, Vector2 wallFoot, ER_SoundBoard sounds)
    {
        var alcove = new SceneObject("Alcove", room);
        alcove.Transform.LocalPosition = new Vector3(wallFoot.X, wallFoot.Y + 0.09f, 0);
        alcove.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = EscapeArt.Alcove();
            s.SortingLayerName = GroundLayer;
            s.SortingOrder = 2;
        });
        hidden.SceneObject.Parent!.Transform.LocalPosition = new Vector3(wallFoot.X, wallFoot.Y + 0.02f, 0);
        hidden.SceneObject.Transform.LocalPosition = new Vector3(0, -0.03f, 0);
        var slab = new SceneObject("Sliding Slab", room);
        var start = new Vector3(wallFoot.X, wallFoot.Y - 0.06f, 0);
        slab.Transform.LocalPosition = start;
        slab.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = EscapeArt.Slab();
            s.SortingLayerName = StandingLayer;
            s.SortingOrder = 6;
        });
        slab.AddComponent<BoxCollider2D>(c =>
        {
            c.IsTrigger = true;
            c.Size = new Vector2(0.4f, 0.34f);
            c.Offset = new Vector2(0, -0.08f);
        });
        var solid = new SceneObject("Slab Stone", slab);
        solid.AddComponent<BoxCollider2D>(c => c.Size = new Vector2(0.3f, 0.12f));
        slab.AddComponent<ER_DoorSlide>(d =>
        {
            d.endPosition = room.Transform.TransformPoint(start + new Vector3(0.34f, 0, 0));
            d.onSlide = () => sounds.Play(EscapeSounds.Slide, 0.8f);
        });
    }

    /// <summary>A speaking door on the back wall: solid where it meets the floor.</summary>
    private static ER_RoomDoor Door(SceneObject room, int index, ER_GameManager manager, ER_TextPanel panel, ER_SoundBoard sounds)
    {
        var final = index == Rooms.Length - 1;
        var door = new SceneObject(final ? "Sun Door" : $"Door {index + 1}", room);
        var y = RoomHeight / 2 - 0.02f + (index == 1 ? 0.02f : 0f);
        door.Transform.LocalPosition = new Vector3(DoorX[index], y, 0);
        door.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = EscapeArt.Door(DoorTrims[index], gold: final);
            s.SortingLayerName = GroundLayer;
            s.SortingOrder = 3;
        });
        door.AddComponent<BoxCollider2D>(c =>
        {
            c.Size = new Vector2(0.3f, 0.1f);
            c.Offset = new Vector2(0, 0.03f);
        });
        return door.AddComponent<ER_RoomDoor>(d =>
        {
            d.gameManager = manager;
            d.textPanel = panel;
            d.finalDoor = final;
            // Every index reachable before this door: the two objects of each room so far.
            for (var i = 0; i < 2 * (index + 1); i++) d.indexesOfItemsNeeded.Add(i);
            d.onConversation = allowed => sounds.Play(allowed ? EscapeSounds.Clue : EscapeSounds.Deny, 0.8f);
            d.onOpen = () =>
            {
                sounds.Play(final ? EscapeSounds.Win : EscapeSounds.Open, 0.9f);
                if (!final) door.GetComponent<SpriteRenderer>()!.Sprite = EscapeArt.Door(DoorTrims[index], open: true);
            };
        });
    }
}
