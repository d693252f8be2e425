namespace Slots.Windows;

/// <summary>The six prizes of the wheel of fortune; a prize's value is also its sector, centred at value × 60° on the wheel.</summary>
public enum WheelWin { scatter = 0, treasury = 1, bonus = 2, crystals = 3, wild = 4, magic_box = 5 }
