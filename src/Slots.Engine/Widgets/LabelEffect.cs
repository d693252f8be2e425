/*
 * Picks the decoration behind a Label's effectColor and effectDistance; None by default.
 */
namespace Slots.Engine;

public enum LabelEffect { None, Outline, Shadow }
