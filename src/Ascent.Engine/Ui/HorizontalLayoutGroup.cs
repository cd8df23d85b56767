/*
 * Makes LayoutGroup advance its cursor along x, using widths as main sizes.
 */
namespace Ascent.Engine.Ui;

/// <summary>Children left to right.</summary>
public class HorizontalLayoutGroup : LayoutGroup
{
    public HorizontalLayoutGroup(string name = "HorizontalLayout") : base(name) { }

    protected override bool Horizontal => true;
}
