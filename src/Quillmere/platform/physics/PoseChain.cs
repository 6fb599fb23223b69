using System.Numerics;

using Quillmere.Platform.Core;

namespace Quillmere.Platform.Physics;

/// <summary>
/// The local pose of a transform and of each of its ancestors (and which transforms they are), as of
/// the last <see cref="Remember"/>. A world pose is a function of these alone, so while
/// <see cref="Matches"/> holds, whatever was computed from the world pose is still current; comparing
/// them needs no matrix work. A mutable struct: keep it in a field and call it there. Main thread.
/// </summary>
internal struct PoseChain
{
    private Link[]? links;
    private int count;

    /// <summary>True when nothing up the chain of <paramref name="transform"/> changed since the last <see cref="Remember"/>.</summary>
    public readonly bool Matches(Transform transform)
    {
        if (links == null) return false;
        var i = 0;
        for (var level = transform; level != null; level = level.Parent, i++)
        {
            if (i == count) return false;
            ref readonly var seen = ref links[i];
            if (seen.Transform != level || seen.Position != level.LocalPosition || seen.Rotation != level.LocalRotation || seen.Scale != level.LocalScale)
                return false;
        }
        return i == count;
    }

    public void Remember(Transform transform)
    {
        links ??= new Link[4];
        var i = 0;
        for (var level = transform; level != null; level = level.Parent, i++)
        {
            if (i == links.Length) Array.Resize(ref links, links.Length * 2);
            links[i] = new Link(level, level.LocalPosition, level.LocalRotation, level.LocalScale);
        }
        count = i;
    }

    private readonly record struct Link(Transform Transform, Vector3 Position, Quaternion Rotation, Vector3 Scale);
}
