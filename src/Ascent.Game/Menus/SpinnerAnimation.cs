using Ascent.Engine.Scenes;
using Ascent.Engine.Tweens;
using Ascent.Engine.Ui;

namespace Ascent.Game.Menus;

/// <summary>Turns a spinner's wheel while it is shown, on real time so that a paused game still shows it moving.</summary>
public sealed class SpinnerAnimation : Behaviour
{
    public Node? Wheel { get; set; }

    protected override void OnEnable()
    {
        if (Wheel is null) return;
        Wheel.Rotation = 0;
        Wheel.RotateTo(360, 1).SetEase(Ease.Linear).SetLoops(-1).SetRealTime();
    }

    protected override void OnDisable()
    {
        if (Wheel is not null) Host.Tweens.Kill(Wheel);
    }
}
