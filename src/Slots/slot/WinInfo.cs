namespace Slots.Slot;

/// <summary>What a settled spin paid, and whether it was played automatically.</summary>
public readonly record struct WinInfo(float coins, bool auto_spin_mode);
