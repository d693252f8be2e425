using Slots.Core;

namespace Slots.Tools;

/// <summary>A machine as loaded: its tables, its name in reports and what messages call its source.</summary>
public sealed record Machine(SlotModel Model, string Name, string Source);
