namespace Slots.Tools;

/// <summary>A problem the user can fix; reported in one line, exit code 1.</summary>
public sealed class ToolException(string message) : Exception(message);
