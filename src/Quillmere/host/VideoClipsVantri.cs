using Quillmere.Platform.Video;

namespace Quillmere.Host;

/// <summary>The catalogue of films by name. The name map is built on first lookup and never rebuilt;
/// when two clips share a name the later one wins; a name not in it gives no clip.</summary>
public sealed class VideoClipsVantri
{
    public List<VideoClip> clips = new();

    private Dictionary<string, int>? clipMap;

    public VideoClip? ClipByName(string? name)
    {
        if (clipMap == null)
        {
            clipMap = new Dictionary<string, int>();
            for (var i = 0; i < clips.Count; i++) clipMap[clips[i].Name] = i;
        }
        return name != null && clipMap.TryGetValue(name, out var index) ? clips[index] : null;
    }

    /// <summary>A catalogue of every ".mp4" film in <paramref name="directory"/>, named by file name.</summary>
    public static VideoClipsVantri FromDirectory(string directory)
    {
        var catalogue = new VideoClipsVantri();
        if (!Directory.Exists(directory)) return catalogue;
        foreach (var file in Directory.GetFiles(directory, "*.mp4").Order(StringComparer.Ordinal))
            catalogue.clips.Add(new VideoClip(Path.GetFileNameWithoutExtension(file), file));
        return catalogue;
    }
}
