using Quillmere.Platform.Render;

namespace Quillmere.Platform.UI;

/// <summary>
/// An on/off switch drawn as a box (the left square of its rectangle) with a check mark in
/// <see cref="CheckColor"/> while on, and an optional caption label child. A click or Space/Return
/// with Tab focus flips it. Setting <see cref="IsOn"/> raises <see cref="OnValueChanged"/> when the
/// value changes; <see cref="SetIsOnWithoutNotify"/> does not. In a <see cref="ToggleGroup"/> the group's
/// rules apply to both. Changes made by the player run during the routing step after input is polled.
/// </summary>
public sealed class Toggle : Selectable
{
    private bool isOn;
    private ToggleGroup? group;

    public UiEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    public Color CheckColor { get; set; } = new(0.1f, 0.1f, 0.1f);

    /// <summary>The group this toggle belongs to. Joining while on switches this one off if the group already has one on.</summary>
    public ToggleGroup? Group
    {
        get => group is { IsDestroyed: false } ? group : null;
        set
        {
            if (value == group) return;
            group?.Remove(this);
            group = value;
            if (value == null) return;
            if (isOn && value.AnyOtherOn(this)) isOn = false;
            value.Add(this);
        }
    }

    /// <summary>The first label below the toggle, if any.</summary>
    public Label? Caption => SceneObject.GetComponentInChildren<Label>(true);

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    internal void SetCore(bool value, bool notify)
    {
        if (isOn == value) return;
        isOn = value;
        if (notify) OnValueChanged.Invoke(value);
    }

    internal override void Activate() => IsOn = !IsOn;

    protected internal override void OnDestroyed() => Group = null;

    private void Set(bool value, bool notify)
    {
        if (value == isOn) return;
        var g = Group;
        if (value)
        {
            g?.SwitchOthersOff(this, notify);
            SetCore(true, notify);
        }
        else
        {
            if (g != null && !g.AllowSwitchOff && !g.AnyOtherOn(this)) return;
            SetCore(false, notify);
        }
    }
}
