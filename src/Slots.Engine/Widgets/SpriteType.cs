namespace Slots.Engine;

public enum SpriteType { Simple, Sliced, Filled }
