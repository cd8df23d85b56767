/*
 * Turns the shared LayoutGroup into a column by answering false for Horizontal.
 */
namespace Ascent.Engine.Ui;

/// <summary>Children top to bottom.</summary>
public class VerticalLayoutGroup : LayoutGroup
{
    public VerticalLayoutGroup(string name = "VerticalLayout") : base(name) { }

    protected override bool Horizontal => false;
}
