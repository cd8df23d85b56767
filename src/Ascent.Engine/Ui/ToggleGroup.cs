/*
 * Holds a set of toggles and, when TurnedOn names one of them, switches off the other members that
 * are on.
 */
namespace Ascent.Engine.Ui;

/// <summary>Toggles of which at most one is on; with <see cref="AllowSwitchOff"/> false, exactly one once any is.</summary>
public sealed class ToggleGroup
{
    readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    public Toggle? ActiveToggle => _toggles.FirstOrDefault(t => t.IsOn);

    internal void Register(Toggle toggle)
    {
        if (!_toggles.Contains(toggle)) _toggles.Add(toggle);
    }

    internal void Unregister(Toggle toggle) => _toggles.Remove(toggle);

    internal void TurnedOn(Toggle toggle)
    {
        // Loops over a copy, because SetIsOn notifies and a handler that registers or unregisters
        // a toggle would otherwise break the enumeration.
        foreach (var other in _toggles.ToArray())
            if (!ReferenceEquals(other, toggle) && other.IsOn)
                other.SetIsOn(false, notify: true, fromGroup: true);
    }

    public void SetAllTogglesOff()
    {
        foreach (var t in _toggles.ToArray())
            t.SetIsOn(false, notify: true, fromGroup: true);
    }
}
