using Ascent.Engine.Resources;

namespace Ascent.Engine.Ui;

/// <summary>A sprite (or a flat colour without one) stretched over the node's rectangle, with optional fill.</summary>
public class Image : Node
{
    float _fill = 1;

    public Image(string name = "Image", Sprite? sprite = null) : base(name)
    {
        Sprite = sprite;
        RaycastTarget = true;
    }

    public Sprite? Sprite { get; set; }

    /// <summary>Tint multiplied with the sprite; the colour itself when there is no sprite.</summary>
    public Color Color { get; set; } = Color.White;

    public FillMethod FillMethod { get; set; }

    public float FillAmount
    {
        get => _fill;
        set => _fill = Math.Clamp(value, 0f, 1f);
    }

    public bool FillClockwise { get; set; } = true;

    public bool PreserveAspect { get; set; }
}
