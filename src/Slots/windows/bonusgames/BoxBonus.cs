namespace Slots.Windows;

/// <summary>One prize of the chest game, in coins.</summary>
public sealed class BoxBonus
{
    public float count;

    public BoxBonus(float count) => this.count = count;
}
