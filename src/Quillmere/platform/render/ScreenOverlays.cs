namespace Quillmere.Platform.Render;

/// <summary>
/// The overlays the window draws last, in the order they were added (later ones on top). Kept in the
/// engine's services; <see cref="For"/> makes it on first use. Main thread only.
/// </summary>
public sealed class ScreenOverlays
{
    private readonly List<IScreenOverlay> items = new();

    public ScreenOverlays() => Items = new Core.ListView<IScreenOverlay>(items);

    /// <summary>The overlays, bottom first; walked every drawn frame (its enumerator allocates nothing).</summary>
    public Core.ListView<IScreenOverlay> Items { get; }

    public void Add(IScreenOverlay overlay)
    {
        if (!items.Contains(overlay)) items.Add(overlay);
    }

    public void Remove(IScreenOverlay overlay) => items.Remove(overlay);

    /// <summary>The engine's overlay list, registered in its services on first call.</summary>
    public static ScreenOverlays For(Core.Engine engine)
    {
        var list = engine.Services.Get<ScreenOverlays>();
        if (list == null)
        {
            list = new ScreenOverlays();
            engine.Services.Set(list);
        }
        return list;
    }
}
