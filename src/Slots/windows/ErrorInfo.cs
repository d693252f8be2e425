namespace Slots.Windows;

/// <summary>An error window's parameter with a text of its own.</summary>
public sealed record ErrorInfo(string text, Action? onClose);
