using System.Numerics;

namespace Platform.Ui;

/// <summary>
/// A tick box. Its <see cref="Checkmark"/> is shown while it is on. In a <see cref="ToggleGroup"/> only one active
/// toggle is on at a time: turning one on turns the others off first (their change events run before this one's).
/// </summary>
public sealed class Toggle : Selectable
{
    private bool isOn;
    private ToggleGroup? group;
    private Widget? checkmark;

    public Toggle(string name = "Toggle") : base(name)
    {
        Color = UiColor.Clear;
    }

    /// <summary>Shown while the toggle is on.</summary>
    public Widget? Checkmark
    {
        get => checkmark;
        set
        {
            checkmark = value;
            checkmark?.SetActive(isOn);
        }
    }

    public UiEvent<bool> OnValueChanged { get; private set; } = new();

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (group == value)
                return;
            group?.Unregister(this);
            group = value;
            if (group == null)
                return;
            group.Register(this);
            if (isOn && ActiveInHierarchy)
                group.TurnOthersOff(this, notify: true);
        }
    }

    internal override void Press(UiRoot root, Vector2 screenPoint) => IsOn = !IsOn;

    private void Set(bool value, bool notify)
    {
        if (group != null && ActiveInHierarchy)
        {
            // A group that may not be empty keeps its last toggle on.
            if (!value && !group.AllowSwitchOff && !group.AnyOtherOn(this))
                value = true;
            if (value)
                group.TurnOthersOff(this, notify);
        }
        SetOwnState(value, notify);
    }

    internal void SetOwnState(bool value, bool notify)
    {
        if (isOn == value)
            return;
        isOn = value;
        checkmark?.SetActive(isOn);
        if (notify)
            OnValueChanged.Invoke(isOn);
    }

    protected override void OnDestroyed() => group?.Unregister(this);

    protected override void ResetForClone()
    {
        base.ResetForClone();
        OnValueChanged = new UiEvent<bool>();
    }

    protected override void RemapReferences(Func<Widget?, Widget?> remap)
    {
        base.RemapReferences(remap);
        Checkmark = remap(Checkmark);
        var original = group;
        group = null;
        Group = remap(original) as ToggleGroup;
    }
}

/// <summary>
/// Keeps at most one of its toggles on. Only active toggles take part. Without <see cref="AllowSwitchOff"/> a tap on
/// the toggle that is on leaves it on.
/// </summary>
public sealed class ToggleGroup : Widget
{
    private List<Toggle> toggles = new();

    public ToggleGroup(string name = "ToggleGroup") : base(name)
    {
    }

    public bool AllowSwitchOff { get; set; }

    /// <summary>The toggles of the group, in the order they joined.</summary>
    public IReadOnlyList<Toggle> Toggles => toggles;

    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.IsOn && t.ActiveInHierarchy);

    public bool AnyTogglesOn() => ActiveToggles().Any();

    /// <summary>Turns every toggle of the group off, even when the group may not be empty.</summary>
    public void SetAllTogglesOff(bool notify = true)
    {
        foreach (var toggle in toggles.ToArray())
            toggle.SetOwnState(false, notify);
    }

    internal bool AnyOtherOn(Toggle toggle) => ActiveToggles().Any(t => t != toggle);

    internal void Register(Toggle toggle)
    {
        if (!toggles.Contains(toggle))
            toggles.Add(toggle);
    }

    internal void Unregister(Toggle toggle) => toggles.Remove(toggle);

    internal void TurnOthersOff(Toggle on, bool notify)
    {
        foreach (var toggle in toggles.ToArray())
        {
            if (toggle != on && toggle.ActiveInHierarchy)
                toggle.SetOwnState(false, notify);
        }
    }

    protected override void ResetForClone()
    {
        base.ResetForClone();
        toggles = new List<Toggle>();
    }
}
