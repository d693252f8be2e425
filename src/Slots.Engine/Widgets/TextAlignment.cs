namespace Slots.Engine;

public enum TextAlignment { Left, Center, Right }
