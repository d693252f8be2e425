/*
 * Names the advertiser whose presence in one of AdsManager's "remaining" lists means that an
 * advert for it has loaded.
 */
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

public static class AdsRate
{
    public enum Advertisers { Admob = 0 }
}
