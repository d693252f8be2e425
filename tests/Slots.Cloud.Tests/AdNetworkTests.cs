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
        Assert.Equal(frames, creative.Frames.Count);
        Assert.Contains(creative.Title, new[] { "Golden Sevens", "Diamond Nights", "Lucky Clover" });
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

    [Fact]
    public async Task The_creatives_take_turns_over_the_three_machines()
    {
        Slots.App.Game.Connect(CloudEndpoints.At(_server.BaseUrl));
        var games = new HashSet<int>();
        var ids = new HashSet<string>();
        for (var i = 0; i < 3; i++)
        {
            var creative = await CloudServices.AdNetwork!.GetCreativeAsync("interstitial");
            games.Add(creative.Game);
            ids.Add(creative.Id);
        }
        Assert.Equal(new HashSet<int> { 1, 2, 3 }, games);
        Assert.Equal(3, ids.Count);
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
}
