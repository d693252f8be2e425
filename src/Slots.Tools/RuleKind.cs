namespace Slots.Tools;

/// <summary>What kind of award a combination row is.</summary>
public enum RuleKind { Line, AnyBar, AnySeven, Scatter, Bonus }
