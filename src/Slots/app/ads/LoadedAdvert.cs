using Slots.Engine;
using Slots.Engine.Cloud;

namespace Slots.App;

/// <summary>An advert the network has handed out, with its pictures loaded.</summary>
public sealed record LoadedAdvert(AdCreative Creative, IReadOnlyList<Texture> Frames);
