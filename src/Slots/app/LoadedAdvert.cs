using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Slots.Core;
using Slots.Engine;
using Slots.Engine.Cloud;
using Slots.Player;
using Slots.Slot;
using Slots.Windows;
using static Slots.Windows.WindowTemplates;

namespace Slots.App;

/// <summary>An advert the network has handed out, with its pictures loaded.</summary>
public sealed record LoadedAdvert(AdCreative Creative, IReadOnlyList<Texture> Frames);
