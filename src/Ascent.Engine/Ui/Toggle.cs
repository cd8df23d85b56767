using Ascent.Engine.Input;

namespace Ascent.Engine.Ui;

/// <summary>An on/off control; its <see cref="Graphic"/> (a check mark) shows while on.</summary>
public class Toggle : Node
{
    bool _isOn;
    ToggleGroup? _group;

    public Toggle(string name = "Toggle") : base(name) => RaycastTarget = true;

    public bool Interactable { get; set; } = true;

    public Node? Graphic { get; set; }

    public event Action<bool>? ValueChanged;

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
            if (_isOn) _group?.TurnedOn(this);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => SetIsOn(value, notify: true, fromGroup: false);
    }

    /// <summary>Sets the state without telling the listeners.</summary>
    public void SetIsOnWithoutNotify(bool value) => SetIsOn(value, notify: false, fromGroup: false);

    internal void SetIsOn(bool value, bool notify, bool fromGroup)
    {
        if (_isOn == value) { UpdateGraphic(); return; }
        if (!value && !fromGroup && _group is { AllowSwitchOff: false })
            return; // in a group the on toggle goes off only when another one comes on
        _isOn = value;
        UpdateGraphic();
        if (value) _group?.TurnedOn(this);
        if (notify) ValueChanged?.Invoke(value);
    }

    void UpdateGraphic() => Graphic?.SetActive(_isOn);

    protected internal override bool HandlesPress => true;

    protected internal override void OnTap(PointerEvent e)
    {
        base.OnTap(e);
        if (Interactable) IsOn = !IsOn;
    }
}
