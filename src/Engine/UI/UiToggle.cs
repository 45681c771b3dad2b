using System.Numerics;

namespace RouteSiege.Engine;

/// <summary>
/// An on/off switch. A tap (press and release over it) flips it; <see cref="ValueChanged"/> is raised only
/// when the value really changes, also when code sets <see cref="IsOn"/>, and also while the toggle is hidden
/// (screens apply stored settings that way before they are first shown). In a <see cref="UiToggleGroup"/>,
/// turning one on turns the others off, and the one that is on cannot be tapped off.
/// </summary>
public sealed class UiToggle : UiTouchTarget
{
    private bool isOn = true;
    private UiToggleGroup? group;

    public event Action<bool>? ValueChanged;

    /// <summary>Shown while the toggle is on, hidden while off (a check mark, a lit knob...).</summary>
    public SceneObject? OnLook { get; set; }

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    public UiToggleGroup? Group
    {
        get => group;
        set
        {
            if (group == value) return;
            group?.Remove(this);
            group = value;
            group?.Add(this);
        }
    }

    /// <summary>Sets the value without raising <see cref="ValueChanged"/> (and without asking the group).</summary>
    public void SetWithoutEvent(bool value)
    {
        isOn = value;
        OnLook?.SetActive(value);
    }

    protected override void OnTouchUp(Vector2 position, bool over)
    {
        if (!over) return;
        if (isOn && group is not null && !group.AllowAllOff) return;
        IsOn = !isOn;
    }

    protected internal override void OnCreated()
    {
        base.OnCreated();
        OnLook?.SetActive(isOn);
    }

    protected internal override void OnDestroyed() => Group = null;

    internal void ForceOff()
    {
        if (!isOn) return;
        isOn = false;
        OnLook?.SetActive(false);
        UiEvents.Raise(this, ValueChanged, false);
    }

    internal void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        if (!value && group is not null && !group.AllowAllOff && group.OnCount == 1)
        {
            return; // the group keeps one on
        }
        isOn = value;
        OnLook?.SetActive(value);
        if (value) group?.TurnOthersOff(this);
        if (notify) UiEvents.Raise(this, ValueChanged, value);
    }
}
