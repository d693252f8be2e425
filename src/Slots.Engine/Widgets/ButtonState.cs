/*
 * Looks of a Button, which ranks Disabled over Pressed over Hover.
 */
namespace Slots.Engine;

public enum ButtonState { Normal, Hover, Pressed, Disabled }
