namespace RouteSiege.Engine;

/// <summary>
/// Keeps exactly one of its toggles on (unless <see cref="AllowAllOff"/>): turning one on turns the others off,
/// and turning the last one off is refused. A toggle joining while another is on is turned off; the first
/// toggle to join an all-off group is turned on.
/// </summary>
public sealed class UiToggleGroup : Component
{
    private readonly List<UiToggle> toggles = new();

    public bool AllowAllOff { get; set; }

    public IReadOnlyList<UiToggle> Toggles => toggles;

    /// <summary>The first toggle that is on, or null.</summary>
    public UiToggle? Selected
    {
        get
        {
            for (var i = 0; i < toggles.Count; i++)
            {
                if (toggles[i].IsOn) return toggles[i];
            }
            return null;
        }
    }

    internal int OnCount
    {
        get
        {
            var count = 0;
            for (var i = 0; i < toggles.Count; i++)
            {
                if (toggles[i].IsOn) count++;
            }
            return count;
        }
    }

    internal void Add(UiToggle toggle)
    {
        if (toggles.Contains(toggle)) return;
        toggles.RemoveAll(static t => t.IsRemoved); // toggles destroyed before they were ever shown never said goodbye
        var anotherOn = OnCount > 0;
        toggles.Add(toggle);
        if (toggle.IsOn && anotherOn)
        {
            toggle.Set(false, notify: true);
        }
        else if (!toggle.IsOn && !anotherOn && !AllowAllOff)
        {
            toggle.Set(true, notify: true);
        }
    }

    internal void Remove(UiToggle toggle) => toggles.Remove(toggle);

    internal void TurnOthersOff(UiToggle keep)
    {
        for (var i = 0; i < toggles.Count; i++)
        {
            var other = toggles[i];
            if (other == keep || !other.IsOn) continue;
            other.ForceOff();
        }
    }
}
