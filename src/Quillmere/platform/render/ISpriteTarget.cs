namespace Quillmere.Platform.Render;

/// <summary>
/// Something that shows one sprite (a sprite renderer). An <see cref="Animator"/> writes its current
/// frame into the first such component on its own object, on the main thread during its per-frame call.
/// </summary>
public interface ISpriteTarget
{
    Sprite? Sprite { get; set; }
}
