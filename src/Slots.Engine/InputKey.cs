namespace Slots.Engine;

/// <summary>The keys the game reacts to besides the back key.</summary>
public enum InputKey { Left, Right, Up, Down, Enter, Backspace, Tab, Space }
