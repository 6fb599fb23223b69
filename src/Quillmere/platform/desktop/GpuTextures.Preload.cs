using Quillmere.Platform.Core;
using Quillmere.Platform.Render;

using Image = Quillmere.Platform.UI.Image;

namespace Quillmere.Platform.Desktop;

/// <summary>
/// Pictures put on the GPU ahead of their first draw. When a scene has been loaded, the pictures its
/// sprites, images and materials hold, shown or hidden, are uploaded one a frame (to an atlas page or a
/// texture of their own, as drawing would), so a screen that opens later (a game's play after its menus)
/// does not upload them all in its first frame. A picture uploaded so is kept until it has been drawn or
/// the next scene is loaded, then ages as any other. Off when <see cref="WarmUp.Enabled"/> is off.
/// </summary>
internal sealed partial class GpuTextures
{
    // Far in the future: a preloaded picture does not age until it is drawn or the scene changes.
    private const int Pinned = int.MaxValue / 2;

    private readonly Queue<(Texture2D Texture, bool Own)> toUpload = new();
    private Scene? scannedScene;

    /// <summary>Once a frame, after drawing: notes a newly loaded scene's pictures and uploads the next one.</summary>
    public void Preload(Engine engine)
    {
        if (!WarmUp.Enabled) return;
        if (engine.Scenes.ActiveScene is { } scene && scene != scannedScene)
        {
            scannedScene = scene;
            Unpin();
            Scan(engine);
        }
        while (toUpload.Count > 0)
        {
            var (texture, own) = toUpload.Dequeue();
            if (own || !TextureAtlas.Fits(texture))
            {
                if (entries.ContainsKey(texture)) continue;
                Get(texture);
                entries[texture].LastUsed = Pinned;
            }
            else
            {
                if (atlasUsed.ContainsKey(texture)) continue;
                GetRegion(texture);
                atlasUsed[texture] = Pinned;
            }
            return;
        }
    }

    private void Scan(Engine engine)
    {
        toUpload.Clear();
        var seen = new HashSet<Texture2D>(ReferenceEqualityComparer.Instance);
        void Want(Texture2D? texture, bool own)
        {
            if (texture != null && seen.Add(texture) && !entries.ContainsKey(texture) && !atlasUsed.ContainsKey(texture)) toUpload.Enqueue((texture, own));
        }
        var objects = engine.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var components = objects[i].Components;
            for (var j = 0; j < components.Count; j++)
            {
                switch (components[j])
                {
                    case SpriteRenderer s: Want(s.Sprite?.Texture, false); break;
                    case Image image: Want(image.Sprite?.Texture, false); break;
                    case MeshRenderer m: Want(m.Material.Texture, true); break;
                }
            }
        }
    }

    /// <summary>Lets the pictures preloaded for the scene before, and never drawn, age again.</summary>
    private void Unpin()
    {
        foreach (var entry in entries.Values)
            if (entry.LastUsed == Pinned) entry.LastUsed = frame;
        stale.Clear();
        foreach (var (texture, used) in atlasUsed)
            if (used == Pinned) stale.Add(texture);
        foreach (var texture in stale) atlasUsed[texture] = frame;
        stale.Clear();
    }
}
