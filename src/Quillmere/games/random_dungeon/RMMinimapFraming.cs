using System.Numerics;

using Quillmere.Platform.Core;
using Quillmere.Platform.Render;
using Quillmere.Platform.UI;

namespace Quillmere.Games.RandomDungeon;

/// <summary>
/// Keeps the minimap camera on its object framing every registered room (plus a margin of half a
/// room) in the part of the screen the heads-up display leaves free, while that camera is enabled. Runs after the per-frame calls, on the main thread; it only
/// reads the room list, so it works while the game is paused.
/// </summary>
public sealed class RMMinimapFraming : Component
{
    public Camera? minimap;
    public RMRoomTemplates? templates;
    public Vector2 roomSize = new(14.5f, 9f);
    public Canvas? hud;

    protected internal override void OnLateUpdate()
    {
        if (minimap is not { Enabled: true } || templates == null || templates.rooms.Count == 0) return;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var room in templates.rooms)
        {
            if (room.IsDestroyed) continue;
            var p = room.Transform.Position;
            min = Vector2.Min(min, new Vector2(p.X, p.Y) - roomSize);
            max = Vector2.Max(max, new Vector2(p.X, p.Y) + roomSize);
        }
        if (min.X > max.X) return;
        var centre = (min + max) / 2f;
        var half = (max - min) / 2f;
        float w = Engine.ScreenWidth > 0 ? Engine.ScreenWidth : 1280f, h = Engine.ScreenHeight > 0 ? Engine.ScreenHeight : 720f;
        var scale = hud?.Scale ?? MathF.Min(w / 1280f, h / 720f);
        var (size, offset) = RMHudLayout.Frame(half, w, h, scale, Engine.Input.UsingTouch);
        minimap.OrthographicSize = size;
        var z = minimap.Transform.Position.Z;
        minimap.Transform.Position = new Vector3(centre + offset, z);
    }
}
