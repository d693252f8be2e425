/*
 * Sets how a Sprite's fillAmount is laid out; sprites start Horizontal.
 */
namespace Slots.Engine;

public enum FillDirection { Horizontal, Vertical, Radial360 }
