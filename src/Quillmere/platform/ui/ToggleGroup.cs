using Quillmere.Platform.Core;

namespace Quillmere.Platform.UI;

/// <summary>
/// Keeps at most one of its toggles on. Switching one on switches the one that was on off first (its
/// change is raised first). Without <see cref="AllowSwitchOff"/> the last toggle on cannot be switched
/// off, neither by the player nor by code. Toggles join through <see cref="Toggle.Group"/>. Main thread only.
/// </summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> toggles = new();

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => toggles;

    public bool AnyTogglesOn => toggles.Any(t => t.IsOn);

    /// <summary>The toggle that is on, or null.</summary>
    public Toggle? ActiveToggle => toggles.FirstOrDefault(t => t.IsOn);

    /// <summary>Switches every toggle off (raising their changes), even when switching off is not allowed.</summary>
    public void SetAllTogglesOff()
    {
        var allow = AllowSwitchOff;
        AllowSwitchOff = true;
        try
        {
            foreach (var t in toggles.ToArray()) t.IsOn = false;
        }
        finally
        {
            AllowSwitchOff = allow;
        }
    }

    internal void Add(Toggle toggle)
    {
        if (!toggles.Contains(toggle)) toggles.Add(toggle);
    }

    internal void Remove(Toggle toggle) => toggles.Remove(toggle);

    internal bool AnyOtherOn(Toggle toggle) => toggles.Any(t => t != toggle && t.IsOn);

    internal void SwitchOthersOff(Toggle keep, bool notify)
    {
        foreach (var t in toggles.ToArray())
            if (t != keep && t.IsOn) t.SetCore(false, notify);
    }

    protected internal override void OnDestroyed()
    {
        foreach (var t in toggles.ToArray()) t.Group = null;
    }
}
