namespace Finora.Engine.UI.Widgets;

/// <summary>Keeps at most one of its toggles on; with <see cref="allowSwitchOff"/> unset, exactly one once any is on.</summary>
public class ToggleGroup : UIBehaviour
{
    private readonly List<Toggle> _toggles = new();

    /// <summary>Whether the on toggle can be switched off by clicking it, leaving none on.</summary>
    public bool allowSwitchOff { get; set; }

    /// <summary>Adds a toggle (done by the toggle itself).</summary>
    public void RegisterToggle(Toggle toggle)
    {
        if (!_toggles.Contains(toggle)) _toggles.Add(toggle);
    }

    public void UnregisterToggle(Toggle toggle) => _toggles.Remove(toggle);

    /// <summary>Turns every other toggle off because <paramref name="toggle"/> came on.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        if (!_toggles.Contains(toggle)) throw new ArgumentException($"toggle \"{toggle.name}\" is not in group \"{name}\"", nameof(toggle));
        foreach (var other in _toggles.ToArray())
        {
            if (other == toggle || other == null || !other.isOn) continue;
            if (sendCallback) other.isOn = false;
            else other.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn()
    {
        foreach (var t in _toggles)
        {
            if (t != null && t.isOn) return true;
        }
        return false;
    }

    /// <summary>The toggles that are on.</summary>
    public Toggle[] ActiveToggles() => _toggles.Where(t => t != null && t.isOn).ToArray();

    /// <summary>The first toggle that is on, or null.</summary>
    public Toggle? GetFirstActiveToggle() => _toggles.FirstOrDefault(t => t != null && t.isOn);

    /// <summary>Turns every toggle off (switch-off allowed or not).</summary>
    public void SetAllTogglesOff(bool sendCallback = true)
    {
        var keep = allowSwitchOff;
        allowSwitchOff = true;
        try
        {
            foreach (var t in _toggles.ToArray())
            {
                if (t == null) continue;
                if (sendCallback) t.isOn = false;
                else t.SetIsOnWithoutNotify(false);
            }
        }
        finally { allowSwitchOff = keep; }
    }

    /// <summary>True when <paramref name="toggle"/> is the only toggle on.</summary>
    internal bool IsOnlyOneOn(Toggle toggle)
    {
        foreach (var t in _toggles)
        {
            if (t != toggle && t != null && t.isOn) return false;
        }
        return toggle.isOn;
    }

    public override void OnDisable() => _toggles.RemoveAll(t => t == null);
}
