using System.Net;
using System.Text.Json.Nodes;
using Slots.Engine;
using Slots.Engine.Cloud;
using Xunit;

namespace Slots.Cloud.Tests;

/// <summary>The advertising network's stand-in: house adverts out of storage, in turn, and the reward its settings give.</summary>
// The game's cloud clients are process-wide: tests that connect them take turns.
[Collection(nameof(CloudServices))]
public sealed class AdNetworkTests : LoopbackCloud
{
    protected override CloudSettings Settings(string data) => new() { DataDirectory = data, RewardAmount = 750, RewardType = "crystals" };

    // The kind asked for; how many pictures it has; whether it pays; whether it has a close delay.
    public static TheoryData<string, int, bool, bool> Kinds => new()
    {
        { "interstitial", Slots.Art.AdvertArt.Frames, false, true },
        { "rewarded", Slots.Art.AdvertArt.Frames, true, true },
        { "banner", 1, false, false },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task A_creative_names_pictures_that_storage_serves(string kind, int frames, bool pays, bool closes)
    {
        Slots.App.Game.Connect(CloudEndpoints.At(_server.BaseUrl));
        var creative = await CloudServices.AdNetwork!.GetCreativeAsync(kind);
        Assert.Equal(kind, creative.Kind);
        // Another of our games' adverts is one still picture.
        Assert.Equal(creative.Package.Length > 0 ? 1 : frames, creative.Frames.Count);
        Assert.Contains(creative.Title, new[] { "Golden Sevens", "Diamond Nights", "Lucky Clover" }.Concat(Slots.Art.PromoArt.Games.Select(g => g.Title)));
        Assert.Equal(pays ? 750 : 0, creative.RewardAmount);
        Assert.Equal(pays ? "crystals" : "", creative.RewardType);
        Assert.Equal(pays ? 15f : 0f, creative.Duration);
        Assert.Equal(closes, creative.CloseAfter > 0);
        foreach (var name in creative.Frames)
        {
            var meta = JsonNode.Parse(await CloudServices.Storage!.GetMetadataAsync(name))!;
            var bytes = await CloudServices.Storage.GetBytesAsync(name, meta["downloadTokens"]!.GetValue<string>());
            Assert.Equal(ImageFormat.Png, ImageInfo.Detect(bytes));
        }
    }

    // The player's level, and the machines an advert may show: game n opens at level 3n - 3.
    public static TheoryData<int, int[]> Levels => new()
    {
        { 1, [1] },
        { 2, [1] },
        { 3, [1, 2] },
        { 6, [1, 2, 3] },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public async Task The_creatives_take_turns_over_the_machines_the_player_can_open_and_our_other_games(int level, int[] machines)
    {
        Slots.App.Game.Connect(CloudEndpoints.At(_server.BaseUrl));
        const string self = "com.starlightslots.game";
        var others = Slots.Art.PromoArt.Games.Where(g => g.Package != self).ToList();
        var games = new HashSet<int>();
        var packages = new HashSet<string>();
        var ids = new HashSet<string>();
        // Two full turns.
        for (var i = 0; i < 2 * (machines.Length + others.Count); i++)
        {
            var creative = await CloudServices.AdNetwork!.GetCreativeAsync("interstitial", new AdAudience(level, self));
            if (creative.Package.Length > 0)
            {
                Assert.Equal(0, creative.Game);
                Assert.Equal(others.Single(g => g.Package == creative.Package).Title, creative.Title);
                packages.Add(creative.Package);
            }
            else games.Add(creative.Game);
            ids.Add(creative.Id);
        }
        Assert.Equal(machines.ToHashSet(), games);
        Assert.Equal(others.Select(g => g.Package).ToHashSet(), packages);
        Assert.Equal(2 * (machines.Length + others.Count), ids.Count);
        // The banner shows our machines only.
        for (var i = 0; i < 4; i++) Assert.Contains((await CloudServices.AdNetwork!.GetCreativeAsync("banner", new AdAudience(level, self))).Game, machines);
    }

    [Theory]
    [InlineData("")]
    [InlineData("video")]
    [InlineData("../banner")]
    public async Task An_unknown_kind_is_refused(string kind)
    {
        var answer = await _http.GetAsync(Url("/adnet/creative?kind=" + Uri.EscapeDataString(kind)));
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-3")]
    [InlineData("three")]
    [InlineData("99999999999")]
    public async Task A_level_that_is_not_a_whole_number_from_1_is_refused(string level)
    {
        var answer = await _http.GetAsync(Url("/adnet/creative?kind=interstitial&level=" + Uri.EscapeDataString(level)));
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
    }
}
