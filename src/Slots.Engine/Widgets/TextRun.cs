namespace Slots.Engine;

/// <summary>One run of a label's text in one colour, at <paramref name="size"/> times the label's font size.</summary>
public readonly record struct TextRun(string text, Color? color, float size = 1f);
