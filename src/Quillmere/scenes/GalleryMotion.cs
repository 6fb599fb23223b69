using System.Numerics;

using Quillmere.Platform.Core;

namespace Quillmere.Scenes;

/// <summary>Gentle idle motion for the gallery's props: a bob up and down and a steady spin, from scaled time each frame.</summary>
public sealed class GalleryMotion : Component
{
    private Vector3 home;

    public float BobHeight { get; set; }

    public float BobSpeed { get; set; } = 2f;

    /// <summary>Degrees per second about the object's own Y axis.</summary>
    public float SpinSpeed { get; set; }

    public float Phase { get; set; }

    protected internal override void OnStarted() => home = Transform.LocalPosition;

    protected internal override void OnUpdate()
    {
        var t = (float)Engine.Time.Elapsed;
        if (BobHeight != 0) Transform.LocalPosition = home + new Vector3(0, MathF.Sin(t * BobSpeed + Phase) * BobHeight, 0);
        if (SpinSpeed != 0) Transform.Rotate(new Vector3(0, SpinSpeed * Engine.Time.DeltaTime, 0));
    }
}
