using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Slots.App;
using Slots.Cloud;
using Slots.Engine;
using Slots.Engine.Cloud;
using Xunit;

namespace Slots.Tests;

/// <summary>
/// The cross-promotion of a game started as the desktop starts it, headless: the list request,
/// the picture cache and its daily refresh, against the real cloud or a promotion server of the
/// test's own that answers what the test says.
/// </summary>
[Collection(GameStatics.Name)]
public sealed class PromoTests : IAsyncLifetime
{
    private readonly string _data = Directory.CreateTempSubdirectory("slots-promo-").FullName;
    private CloudServer _cloud = null!;
    private PromoServer _promo = null!;
    private HeadlessHost? _host;
    private HeadlessHost Host => _host ?? throw new InvalidOperationException("the game is not started");

    public async Task InitializeAsync()
    {
        _cloud = await CloudServer.StartAsync(new CloudSettings { DataDirectory = Path.Combine(_data, "cloud") });
        _promo = await PromoServer.StartAsync();
    }

    public async Task DisposeAsync()
    {
        _host?.Dispose();
        await _promo.DisposeAsync();
        await _cloud.DisposeAsync();
        Scratch.Delete(_data);
    }

    private string Player => Path.Combine(_data, "player");
    private string PromoDir => Path.Combine(Player, "promo");

    /// <summary>Starts the game as the desktop does, its promotion endpoint at our server unless told the cloud's, and goes to the lobby as a guest.</summary>
    private void GuestInLobby(bool cloudPromotions = false, GameOptions? options = null)
    {
        _host = new HeadlessHost(Player) { Clock = SlotGameTest.PacedFrames };
        var at = CloudEndpoints.At(_cloud.BaseUrl);
        Game.Start((options ?? new GameOptions()) with { Cloud = cloudPromotions ? at : at with { Adverts = _promo.BaseUrl } });
        Host.Step(2);
        Assert.True(Host.Click("btn_later"));
        Assert.True(Host.RunUntil(() => ScreenManager.current_screen?.GetScreenType() == EScreen.lobby, 60));
    }

    private static GameObject PromoButton => GameObject.FindInScene("btn_promo")!;

    private bool Settled() => GameObject.FindInScene(PromoCacher.ObjectName) is null;

    private List<string> CachedNames() => Directory.Exists(PromoDir) ? Directory.GetFiles(PromoDir).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToList() : [];

    // ---- The cipher, by the key rule written out here with the primitives themselves.

    private static string Reference(string plain, string passPhrase, string ivText)
    {
        var h = Encoding.UTF8.GetBytes(passPhrase);
        for (var i = 0; i < 99; i++) h = SHA1.HashData(h);
        var key = new byte[32];
        SHA1.HashData(h).CopyTo(key, 0);
        var tail = new byte[h.Length + 1];
        tail[0] = (byte)'1';
        h.CopyTo(tail, 1);
        Array.Copy(SHA1.HashData(tail), 0, key, 20, 12);
        using var aes = Aes.Create();
        aes.Key = key;
        aes.IV = Encoding.UTF8.GetBytes(ivText);
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        using var encryptor = aes.CreateEncryptor();
        var bytes = Encoding.UTF8.GetBytes(plain);
        return Convert.ToBase64String(encryptor.TransformFinalBlock(bytes, 0, bytes.Length));
    }

    public static TheoryData<string, string, string> CipherCases => new()
    {
        { "0f4c2a9e1b7d4e3f8a6b5c4d3e2f1a0b", "mossCrankEE", "q2v8n1x6r4lk9bdp" },
        { "", "mossCrankEE", "q2v8n1x6r4lk9bdp" },                       // one block of padding alone
        { "exactly-16-bytes", "another phrase", "0123456789abcdef" },     // a whole block, then a padding block
        { "Gerät-ü-七", "ü", "q2v8n1x6r4lk9bdp" },                         // UTF-8 both in the text and the phrase
    };

    [Theory]
    [MemberData(nameof(CipherCases))]
    public void Encrypt_follows_the_key_rule_and_decrypt_undoes_it(string plain, string passPhrase, string ivText)
    {
        var encrypted = StringCipher.Encrypt(plain, passPhrase, ivText);
        Assert.Equal(Reference(plain, passPhrase, ivText), encrypted);
        Assert.Equal(plain, StringCipher.Decrypt(encrypted, passPhrase, ivText));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_list_request_carries_the_device_facts_and_its_encrypted_id(bool connected)
    {
        using var host = new HeadlessHost();
        Device.IsConnected = () => connected;
        var expected = "?platform=Android&package=com.starlightslots.game&tablet=False&connection="
            + (connected ? NetworkType.OfDefaultRoute() : "NOCONNECTION")
            + "&deviceid=" + Reference(Device.UniqueIdentifier, "mossCrankEE", "q2v8n1x6r4lk9bdp") + "&show_dev_apps=true";
        Assert.Equal(expected, PromoController.Query());
    }

    // ---- The cache.

    /// <summary>A poster the cloud serves, as a picture any promotion service might send.</summary>
    private static byte[] Poster() => File.ReadAllBytes(Path.Combine(BuiltPacks.Ensure(), "storage", "promo_cherry_sevens.png"));

    /// <summary>A list of <paramref name="count"/> promoted games on our server, each with a small picture there.</summary>
    private void ServeGames(int count)
    {
        var png = Poster();
        var promos = new JsonArray();
        for (var k = 1; k <= count; k++)
        {
            var name = k == 1 ? "Reels: One" : $"Game {k}";
            _promo.Pictures[$"g{k}.png"] = png;
            promos.Add(Promo(name, $"/p/g{k}.png", $"com.studio.game{k}", isNew: k == 2));
        }
        _promo.Answer = _ => new JsonObject { ["preferences"] = new JsonObject { ["spin_ad"] = 9 }, ["promos"] = promos.DeepClone(), ["dev_apps"] = new JsonArray() }.ToJsonString();
    }

    private JsonObject Promo(string name, string img, string package, bool isNew = false) => new()
    {
        ["promo"] = new JsonObject
        {
            ["img"] = img.StartsWith("/p/", StringComparison.Ordinal) ? _promo.BaseUrl + img : img, ["name"] = name, ["url"] = "https://store.example/" + package, ["package"] = package, ["new"] = isNew,
        },
    };

    [Theory]
    [InlineData(1, "1__Reels- One.data", "1__Reels- One.data")]
    [InlineData(9, "1__Reels- One.data", "9__Game 9.data")]
    [InlineData(10, "01__Reels- One.data", "10__Game 10.data")]
    [InlineData(11, "01__Reels- One.data", "11__Game 11.data")]
    public void Cached_pictures_are_named_by_their_running_number_padded_for_the_list(int entries, string first, string last)
    {
        ServeGames(entries);
        GuestInLobby();
        Assert.True(Host.RunUntil(() => PromoButton.activeSelf, 30));
        var names = CachedNames();
        Assert.Equal(entries, names.Count);
        Assert.Equal((first, last), (names[0], names[^1]));
        Assert.Equal("https://store.example/com.studio.game1 False com.studio.game1 promo", Prefs.GetString(first));
        Assert.Equal(entries, Prefs.GetInt(PromoController.REQUEST_SIZE_KEY));
        Assert.Equal(9, Prefs.GetInt(Slots.Player.Player.AD_EVERY_SPIN));
        Assert.Equal(entries > 1 ? 1 : 0, Prefs.GetInt(PromoController.HAS_NEW_APPS));
        Assert.Equal(entries > 1, GameObject.FindInScene("lbl_promo_new")!.activeSelf);
        // What the server was asked is the request's query as the game builds it.
        Assert.Equal([PromoController.Query()], _promo.Queries);
    }

    public enum Moment { Absent, Later, Passed }

    [Theory]
    [InlineData(Moment.Later, true, false)]
    [InlineData(Moment.Passed, true, true)]
    [InlineData(Moment.Absent, true, true)]
    [InlineData(Moment.Later, false, true)]    // a picture is missing: the cache is not whole
    public void The_list_is_asked_for_once_a_day_unless_the_cache_is_short(Moment moment, bool whole, bool asks)
    {
        ServeGames(3);
        GuestInLobby();
        Assert.True(Host.RunUntil(() => PromoButton.activeSelf && Settled(), 30));
        Assert.Single(_promo.Queries);
        var refresh = DateTime.FromBinary(long.Parse(Prefs.GetString(PromoController.TIMER_KEY)));
        Assert.InRange(refresh - DateTime.Now, TimeSpan.FromHours(23.9), TimeSpan.FromHours(24));

        var now = DateTime.Now;
        switch (moment)
        {
            case Moment.Absent: Prefs.DeleteKey(PromoController.TIMER_KEY); break;
            case Moment.Later: Prefs.SetString(PromoController.TIMER_KEY, now.AddHours(1).ToBinary().ToString()); break;
            case Moment.Passed: Prefs.SetString(PromoController.TIMER_KEY, now.AddMinutes(-1).ToBinary().ToString()); break;
        }
        if (!whole) File.Delete(Directory.GetFiles(PromoDir).First());
        // To a machine and back: the lobby's controller starts anew.
        ScreenManager.load_screen(EScreen.slots, 1, false);
        Assert.True(Host.RunUntil(() => ScreenManager.IsLoaded && ScreenManager.current_screen?.GetScreenType() == EScreen.slots, 30));
        ScreenManager.load_screen(EScreen.lobby);
        Assert.True(Host.RunUntil(() => ScreenManager.IsLoaded && ScreenManager.current_screen?.GetScreenType() == EScreen.lobby, 30));
        Assert.True(Host.RunUntil(() => Settled() && PromoButton.activeSelf, 30));
        Host.StepSeconds(1);
        Assert.Equal(asks ? 2 : 1, _promo.Queries.Count);
        Assert.Equal(3, CachedNames().Count);
    }

    [Fact]
    public async Task A_hostile_list_writes_nothing_outside_the_cache_and_fetches_nothing_from_elsewhere()
    {
        await using var elsewhere = await PromoServer.StartAsync();
        var png = Poster();
        elsewhere.Pictures["good.png"] = png;
        _promo.Pictures["good.png"] = png;
        _promo.Pictures["huge.png"] = [.. png, .. new byte[PromoController.MaxPictureBytes]];
        var wide = png.ToArray();
        wide[16] = 0x7f;   // the header's width, big-endian: far beyond any poster
        _promo.Pictures["wide.png"] = wide;
        _promo.Pictures["script.png"] = "#!/bin/sh\nrm -rf ~\n"u8.ToArray();
        var promos = new JsonArray
        {
            Promo("Lucky", "/p/good.png", "com.studio.lucky"),
            Promo("../../../escape", "/p/good.png", "com.studio.a"),
            Promo("sub/dir", "/p/good.png", "com.studio.b"),
            Promo("..", "/p/good.png", "com.studio.c"),
            Promo("Foreign", elsewhere.BaseUrl + "/p/good.png", "com.studio.d"),
            Promo("Scheme", "//" + new Uri(elsewhere.BaseUrl).Authority + "/p/good.png", "com.studio.e"),
            Promo("Huge", "/p/huge.png", "com.studio.f"),
            Promo("Wide", "/p/wide.png", "com.studio.g"),
            Promo("Script", "/p/script.png", "com.studio.h"),
        };
        _promo.Answer = _ => new JsonObject { ["promos"] = promos.DeepClone(), ["dev_apps"] = new JsonArray() }.ToJsonString();
        var before = Directory.GetFiles(_data, "*", SearchOption.AllDirectories).ToHashSet();

        GuestInLobby();
        // The three pictures of the service that are not fit to keep were asked for, and refused.
        Assert.True(Host.RunUntil(() => _promo.Served.Count >= 4 && File.Exists(Path.Combine(PromoDir, "1__Lucky.data")), 30));
        Host.StepSeconds(2);

        Assert.Equal(["1__Lucky.data"], CachedNames());
        Assert.Empty(elsewhere.Served);
        foreach (var file in new[] { "2__Huge.data", "3__Wide.data", "4__Script.data" }) Assert.False(Prefs.HasKey(file), file);
        var written = Directory.GetFiles(_data, "*", SearchOption.AllDirectories).Where(f => !before.Contains(f))
            .Where(f => !f.StartsWith(PromoDir + Path.DirectorySeparatorChar, StringComparison.Ordinal) && f.EndsWith(".data", StringComparison.Ordinal));
        Assert.Empty(written);
        // Three refused by name, two by address: the cache counts as whole with the rest.
        Assert.Equal(4, Prefs.GetInt(PromoController.REQUEST_SIZE_KEY));
    }

    [Fact]
    public void The_window_lists_the_clouds_promotions_and_opens_a_games_store_page()
    {
        var opened = new List<string>();
        GuestInLobby(cloudPromotions: true, new GameOptions { OpenStorePage = opened.Add });
        Assert.True(Host.RunUntil(() => PromoButton.activeSelf, 30));
        // The publisher's list names this game too; it is not offered to itself.
        Assert.Equal(["1__Cherry Sevens.data", "2__Gem Galaxy.data", "3__Velvet Vault.data", "4__Horseshoe Bells.data"], CachedNames());
        Assert.Equal(4, Prefs.GetInt(PromoController.REQUEST_SIZE_KEY));
        Assert.True(GameObject.FindInScene("lbl_promo_new")!.activeSelf);

        Assert.True(Host.Click("btn_promo"));
        Assert.True(Host.RunUntil(() => Slots.Windows.WindowManager.current_window?.windowBase is Window_Promo { isOpen: true }, 10));
        var window = (Window_Promo)Slots.Windows.WindowManager.current_window!.windowBase!;
        Assert.Equal(["Cherry Sevens", "Gem Galaxy", "Velvet Vault", "Horseshoe Bells"], window.entries.Select(e => e.name));
        Assert.All(window.cards, c => Assert.NotNull(c.GetComponentInChildren<TextureWidget>(includeInactive: true)!.mainTexture));
        Assert.Equal([true, true, true, false], window.cards.Select(c => c.activeSelf));
        Assert.False(GameObject.FindInScene("btn_promo_left")!.activeSelf);

        Assert.True(Host.Click("btn_promo_right"));
        Assert.Equal([false, false, false, true], window.cards.Select(c => c.activeSelf));
        Assert.True(Host.Click("btn_promo_get_3"));
        Assert.Equal(["com.starlightslots.horseshoebells"], opened);

        // Closed, its pictures go with it.
        var textures = window.cards.Select(c => c.GetComponentInChildren<TextureWidget>(includeInactive: true)!.mainTexture!).ToList();
        Assert.True(Host.Click("btn_close"));
        Assert.True(Host.RunUntil(() => Slots.Windows.WindowManager.current_window is null && window.isDestroyed, 10));
        Assert.All(textures, t => Assert.True(t.released));
    }

    [Fact]
    public void NEW_stays_on_the_button_until_the_new_game_s_poster_has_been_seen_and_stays_gone_after_a_restart()
    {
        var png = Poster();
        var promos = new JsonArray();
        for (var k = 1; k <= 4; k++)
        {
            _promo.Pictures[$"n{k}.png"] = png;
            // The new one is the fourth: on the window's second page.
            promos.Add(Promo($"Game {k}", $"/p/n{k}.png", $"com.studio.n{k}", isNew: k == 4));
        }
        _promo.Answer = _ => new JsonObject { ["promos"] = promos.DeepClone(), ["dev_apps"] = new JsonArray() }.ToJsonString();
        GuestInLobby();
        Assert.True(Host.RunUntil(() => PromoButton.activeSelf && CachedNames().Count == 4, 30));
        var badge = GameObject.FindInScene("lbl_promo_new")!;
        Assert.True(badge.activeSelf);

        void Open()
        {
            Assert.True(Host.Click("btn_promo"));
            Assert.True(Host.RunUntil(() => Slots.Windows.WindowManager.current_window?.windowBase is Window_Promo { isOpen: true }, 10));
        }
        void Close()
        {
            Assert.True(Host.Click("btn_close"));
            Assert.True(Host.RunUntil(() => Slots.Windows.WindowManager.current_window is null, 10));
        }
        // The first page only: the new game was not in front of the player.
        Open();
        Close();
        Assert.True(badge.activeSelf);
        Open();
        Assert.True(Host.Click("btn_promo_right"));
        Close();
        Assert.False(badge.activeSelf);

        _host!.Dispose();
        _host = new HeadlessHost(Player) { Clock = SlotGameTest.PacedFrames };
        Game.Start(new GameOptions { Cloud = CloudEndpoints.At(_cloud.BaseUrl) with { Adverts = _promo.BaseUrl } });
        Assert.True(Host.RunUntil(() => ScreenManager.current_screen?.GetScreenType() == EScreen.lobby && PromoButton.activeSelf, 60));
        Assert.False(GameObject.FindInScene("lbl_promo_new")!.activeSelf);
    }

    [Theory]
    [InlineData("com.studio.game", true)]
    [InlineData("com.studio.game_2", true)]
    [InlineData("https://evil.example/x.sh", false)]
    [InlineData("com.studio.game --new-window file:///etc/passwd", false)]
    [InlineData("-x.y", false)]
    [InlineData("", false)]
    public void A_store_page_opens_only_for_a_package_name(string package, bool opens)
    {
        using var host = new HeadlessHost();
        var opened = new List<string>();
        Device.OpenStorePage = opened.Add;
        Assert.Equal(opens, Window_Promo.OpenStore(new PromoEntry("", "", "Game", "", package, "promo")));
        Assert.Equal(opens ? [package] : [], opened);
    }
}

/// <summary>A promotion service that answers what the test says and serves the pictures it holds, counting the lists it is asked for.</summary>
internal sealed class PromoServer : IAsyncDisposable
{
    private WebApplication _app = null!;
    public string BaseUrl { get; private set; } = "";
    public Func<string, string> Answer { get; set; } = _ => "{}";
    public ConcurrentDictionary<string, byte[]> Pictures { get; } = new();
    public ConcurrentQueue<string> Queries { get; } = new();
    public ConcurrentQueue<string> Served { get; } = new();

    public static async Task<PromoServer> StartAsync()
    {
        var server = new PromoServer();
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = server._app = builder.Build();
        app.MapGet("/ads2.json", (HttpRequest r) =>
        {
            // The advert preferences are asked for at the same address; only the list's requests count.
            if (r.Query.ContainsKey("deviceid")) server.Queries.Enqueue(r.QueryString.Value ?? "");
            return Results.Text(server.Answer(server.BaseUrl), "application/json");
        });
        app.MapGet("/p/{name}", (string name) =>
        {
            server.Served.Enqueue(name);
            return server.Pictures.TryGetValue(name, out var bytes) ? Results.Bytes(bytes, "image/png") : Results.NotFound();
        });
        await app.StartAsync();
        server.BaseUrl = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
