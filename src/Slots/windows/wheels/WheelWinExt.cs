namespace Slots.Windows;

/// <summary>What the magic box holds: extra marks of each kind, or a bonus percentage on coin purchases.</summary>
public enum WheelWinExt { invalid = 0, extra_pack = 1, discount = 2 }
