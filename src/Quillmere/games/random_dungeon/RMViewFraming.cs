using System.Numerics;

using Quillmere.Platform.Core;
using Quillmere.Platform.Render;
using Quillmere.Platform.UI;

namespace Quillmere.Games.RandomDungeon;

/// <summary>
/// Sizes and shifts the room camera (a child of the camera holder) so that one whole room shows in the
/// part of the screen the heads-up display leaves free (<see cref="RMHudLayout"/>). Runs after the
/// per-frame calls on the main thread, so a resized window or a switch to touch is followed at once.
/// </summary>
public sealed class RMViewFraming : Component
{
    public Camera? view;
    public Canvas? hud;
    public Vector2 roomSize = new(14.5f, 9f);

    protected internal override void OnLateUpdate()
    {
        if (view == null || Engine.ScreenWidth <= 0 || Engine.ScreenHeight <= 0) return;
        float w = Engine.ScreenWidth, h = Engine.ScreenHeight;
        var scale = hud?.Scale ?? MathF.Min(w / 1280f, h / 720f);
        var (size, offset) = RMHudLayout.Frame(roomSize / 2f, w, h, scale, Engine.Input.UsingTouch);
        view.OrthographicSize = size;
        var z = view.Transform.LocalPosition.Z;
        view.Transform.LocalPosition = new Vector3(offset, z);
    }
}
