using System.Numerics;

using Quillmere.Platform.Core;
using Quillmere.Platform.UI;

namespace Quillmere.Games.RiverCanoe;

/// <summary>The way down the river so far: moves <see cref="marker"/> along <see cref="bar"/> and fills <see cref="fill"/>, every frame.</summary>
public sealed class RiverProgress : Component
{
    public Image? bar;
    public Image? fill;
    public Image? marker;

    protected internal override void OnUpdate()
    {
        if (bar == null || CanoeDodgingController.Controller is not { } c) return;
        var f = Math.Clamp(c.currentSplineParam / 0.99f, 0f, 1f);
        var width = bar.Size.X;
        if (fill != null) fill.Size = new Vector2(width * f, fill.Size.Y);
        if (marker != null) marker.Position = new Vector2(width * f, marker.Position.Y);
    }
}
