/*
 * Lists the formats ImageInfo can report; Unknown is the default value.
 */
namespace Slots.Engine;

public enum ImageFormat { Unknown, Png, WebP, Jpeg }
