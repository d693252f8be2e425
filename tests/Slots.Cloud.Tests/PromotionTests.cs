using System.Text.Json.Nodes;
using Slots.Engine.Cloud;
using Xunit;

namespace Slots.Cloud.Tests;

/// <summary>The advert answer's apps list: our other games, their posters served from storage on the cloud itself.</summary>
[Collection(nameof(CloudServices))]
public sealed class PromotionTests : LoopbackCloud
{
    [Fact]
    public async Task The_default_answer_lists_the_publishers_games_with_posters_from_its_own_storage()
    {
        Slots.App.Game.Connect(CloudEndpoints.At(_server.BaseUrl));
        var ads = JsonNode.Parse(await CloudServices.Adverts!.GetAsync("?platform=Android&package=com.starlightslots.game&show_dev_apps=true"))!;
        var promos = ads["promos"]!.AsArray().Select(p => p!["promo"]!).ToList();
        var devApps = ads["dev_apps"]!.AsArray().Select(d => d!["dev_app"]!).ToList();
        Assert.Equal(3, promos.Count);
        Assert.Equal([true, false, false], promos.Select(p => p["new"]!.GetValue<bool>()));
        // The publisher's apps name this very game too; the game is the one to leave itself out.
        Assert.Contains(devApps, d => d["package"]!.GetValue<string>() == "com.starlightslots.game");
        var names = promos.Concat(devApps).Select(e => e["name"]!.GetValue<string>()).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        foreach (var entry in promos.Concat(devApps))
        {
            var img = entry["img"]!.GetValue<string>();
            Assert.StartsWith(_server.BaseUrl + "/o/", img);
            Assert.True(CloudServices.PromoPictures!.Serves(img));
            var png = await CloudServices.PromoPictures.GetAsync(img, 1 << 20);
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
            Assert.Contains(entry["package"]!.GetValue<string>(), entry["url"]!.GetValue<string>());
        }
        Assert.Equal(20, ads["preferences"]!["spin_ad"]!.GetValue<int>());
        // A new player's first session is left without interstitials.
        Assert.False(ads["preferences"]!["first_session_interstitials"]!.GetValue<bool>());
    }

    [Fact]
    public async Task An_operators_answer_replaces_the_apps_list_whole()
    {
        File.WriteAllText(Path.Combine(_data, "ads2.json"), """{"preferences": {"spin_ad": 7}, "promos": [], "dev_apps": []}""");
        Slots.App.Game.Connect(CloudEndpoints.At(_server.BaseUrl));
        var ads = JsonNode.Parse(await CloudServices.Adverts!.GetAsync("?platform=Android"))!;
        Assert.Empty(ads["promos"]!.AsArray());
        Assert.Equal(7, ads["preferences"]!["spin_ad"]!.GetValue<int>());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("https://slots.example.com/")]
    public async Task Picture_addresses_come_from_the_public_address_never_from_the_Host_header(string? publicUrl)
    {
        await _server.DisposeAsync();
        _server = await CloudServer.StartAsync(Settings(_data) with { PublicUrl = publicUrl });
        var request = new HttpRequestMessage(HttpMethod.Get, Url("/ads2.json?platform=Android&show_dev_apps=true"));
        request.Headers.Host = "attacker.example";
        var ads = JsonNode.Parse(await (await _http.SendAsync(request)).EnsureSuccessStatusCode().Content.ReadAsStringAsync())!;
        var pictures = ads["promos"]!.AsArray().Select(p => p!["promo"]!).Concat(ads["dev_apps"]!.AsArray().Select(d => d!["dev_app"]!)).Select(e => e["img"]!.GetValue<string>()).ToList();
        Assert.NotEmpty(pictures);
        Assert.All(pictures, img => Assert.StartsWith((publicUrl?.TrimEnd('/') ?? _server.BaseUrl) + "/o/", img));
        Assert.DoesNotContain("attacker", ads.ToJsonString());
    }

    [Theory]
    [InlineData("/o/promo_cherry_sevens.png", true)]
    [InlineData("http://elsewhere.example/o/promo_cherry_sevens.png", false)]
    [InlineData("https://127.0.0.1/o/promo_cherry_sevens.png", false)]   // same host, another scheme and port
    [InlineData("file:///etc/passwd", false)]
    public async Task Pictures_come_from_the_promotion_service_alone(string address, bool served)
    {
        Slots.App.Game.Connect(CloudEndpoints.At(_server.BaseUrl));
        var full = address.StartsWith('/') ? _server.BaseUrl + address : address;
        Assert.Equal(served, CloudServices.PromoPictures!.Serves(full));
        if (!served) await Assert.ThrowsAsync<CloudException>(() => CloudServices.PromoPictures.GetAsync(full, 1 << 20));
    }
}
