
using Quillmere.Platform.Core;

namespace Quillmere.Platform.Render;
/// <summary>
/// Draws <see cref="Mesh"/> with <see cref="Material"/> at its object's transform. The backend uploads the
/// mesh on first draw and again when its <see cref="Render.Mesh.Version"/> changes; read once per drawn
/// frame on the main thread.
/// </summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }

    public Material Material { get; set; } = new();
}
