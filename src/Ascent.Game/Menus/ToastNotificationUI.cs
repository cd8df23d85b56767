using Ascent.Engine.Scenes;
using Ascent.Engine.Tweens;

namespace Ascent.Game.Menus;

/// <summary>Plays the toast's animation (fade in, stay, fade out) and destroys the toast when it ends.</summary>
public sealed class ToastNotificationUI : Behaviour
{
    public float ShowSeconds { get; set; } = 2f;

    protected override void Start()
    {
        var node = Node;
        node.Alpha = 0;
        var seq = new Sequence()
            .Append(Tween.FadeTo(node, 1, 0.2f))
            .AppendInterval(ShowSeconds)
            .Append(Tween.FadeTo(node, 0, 0.3f));
        seq.OnComplete(() => node.Destroy());
        Host.Tweens.Play(seq);
    }
}
