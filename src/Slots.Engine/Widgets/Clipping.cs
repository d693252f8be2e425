/*
 * Tells a Panel whether to clip its widgets; panels start unclipped.
 */
namespace Slots.Engine;

public enum Clipping { None, Clip }
