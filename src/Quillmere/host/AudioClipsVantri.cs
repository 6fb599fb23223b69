using Quillmere.Platform.Audio;

namespace Quillmere.Host;

/// <summary>A catalogue of named clips. The name map is built on first lookup and never rebuilt;
/// when two clips share a name the later one wins.</summary>
public sealed class AudioClipsVantri
{
    public List<AudioClip> clips = new();

    private Dictionary<string, int>? clipMap;

    public AudioClip? ClipByName(string? name)
    {
        if (clipMap == null)
        {
            clipMap = new Dictionary<string, int>();
            for (var i = 0; i < clips.Count; i++) clipMap[clips[i].Name] = i;
        }
        return name != null && clipMap.TryGetValue(name, out var index) ? clips[index] : null;
    }
}
