using System.Numerics;
using Slots.App;
using Slots.Engine;
using Slots.Player;
using Xunit;

namespace Slots.Tests;

/// <summary>The lobby's game cards and the placements of the deck variants, away from the rest of the game.</summary>
[Collection(GameStatics.Name)]
public sealed class GameCardTests : GameTest
{
    private readonly string _data = Directory.CreateTempSubdirectory("slots-cards-").FullName;

    public GameCardTests()
    {
        BuiltPacks.Ensure();
        DataPaths.Override = _data;
        World.player = new PlayerMobile();
        World.player.init(null);
    }

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_data, true);
    }

    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(2, 2, true)]
    [InlineData(2, 3, false)]
    [InlineData(3, 5, true)]
    [InlineData(3, 6, false)]
    [InlineData(4, 8, true)]
    [InlineData(4, 9, false)]
    public void Game_n_opens_at_level_3n_minus_3(int game, int level, bool locked)
    {
        World.player!.set_level(level);
        var item = Card(game);
        Assert.Equal(locked, item.State == PromoItem.EState.locked);
        Assert.Equal(locked, item.lockSprite!.activeSelf);
        Assert.Equal((3 * game - 3).ToString(), item.numLabel!.text);
    }

    public static TheoryData<string, int, bool, float?, PromoItem.EState, bool, bool, string> States => new()
    {
        // case, level, downloaded, download running at, state, lock shown, progress shown, download button sprite ("" = hidden)
        { "locked at level 2", 2, false, null, PromoItem.EState.locked, true, false, "" },
        { "open, not yet downloaded", 3, false, null, PromoItem.EState.to_download, false, false, "download" },
        { "downloading, 40 % done", 3, false, 0.4f, PromoItem.EState.downloading, false, true, "stop download" },
        { "downloaded", 4, true, null, PromoItem.EState.playable, false, false, "" },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void A_card_shows_its_state(string name, int level, bool downloaded, float? running, PromoItem.EState state, bool locked, bool progress, string button)
    {
        World.player!.set_level(level);
        World.SetBool(AssetsDownloader.FinishKey + "2", downloaded);
        DownloadTask? task = null;
        if (running is { } done)
        {
            // A task registered as a download in progress, as the downloader keeps one.
            task = (DownloadTask)new GameObject("AssetsDownloader").AddComponent(new DownloadTask { num = 2, progressVal = done });
            AssetsDownloader.DownloadTasks[2] = task;
        }
        var item = Card(2);
        Host.Step();

        Assert.True(state == item.State, name);
        Assert.Equal(locked, item.lockSprite!.activeSelf);
        Assert.Equal(progress, item.progressBar!.gameObject.activeSelf);
        Assert.Equal(button.Length > 0, item.downloadSprite!.activeSelf);
        if (button.Length > 0) Assert.Equal(button, item.downloadSprite.GetComponent<Sprite>()!.spriteName);
        if (task is not null)
        {
            Assert.Equal(running!.Value, item.progressBar.value, 3);
            Assert.Equal("40%", item.progressLabel!.text);
            // The running download reports to this card from now on.
            Assert.Same(item.progressBar, task.progressBar);
            Assert.Same(item.downloadSprite, task.downloadSprite);
        }
    }

    /// <summary>A card of the lobby's template for game <paramref name="game"/>, on a deck that has not started.</summary>
    private static PromoItem Card(int game)
    {
        var root = new GameObject("lobby");
        var deck = GameCardsTemplate.Build(root);
        deck.pictures = () => [];
        var card = deck.cardPrototype!(deck.gameObject);
        card.item!.Init(null, game);
        return card.item;
    }

    /// <summary>A deck of <paramref name="n"/> bare cards at <paramref name="offsett"/>, not started.</summary>
    private static CardDeckInterface Deck(string variant, int n, float offsett, float radius = 3f)
    {
        var o = new GameObject("deck");
        CardDeckInterface deck = variant switch
        {
            "ring" => new RingCardDeck(),
            "pie" => new PieCardDeck(),
            _ => new SimpleCurvedCardDeck(),
        };
        o.AddComponent(deck);
        for (var i = 0; i < n; i++) deck.cards.Add(new GameObject("card" + i, o).AddComponent<Card>());
        deck._cards.AddRange(deck.cards);
        deck.radius = radius;
        deck.sizeX = n * deck.cardSpacing;
        deck.offsett = offsett;
        return deck;
    }

    public static TheoryData<string, int, float, int> Placements => new()
    {
        { "ring", 3, 0f, 0 }, { "ring", 3, 0f, 1 }, { "ring", 3, 0.5f, 2 }, { "ring", 5, 1.25f, 4 }, { "ring", 3, -0.4f, 0 },
        { "pie", 3, 0f, 0 }, { "pie", 3, 0f, 2 }, { "pie", 4, 0.75f, 1 }, { "pie", 5, 2.5f, 3 },
        { "curved", 3, 0f, 0 }, { "curved", 3, 0f, 1 }, { "curved", 3, 1.5f, 2 }, { "curved", 5, 2.2f, 0 },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Each_deck_variant_places_its_cards_by_its_formula(string variant, int n, float offsett, int i)
    {
        const float r = 3f;
        var deck = Deck(variant, n, offsett, r);
        var theta = 2 * Math.PI * (i - offsett) / n;
        var x = (offsett - i) * 1.0;
        var expected = variant switch
        {
            "ring" => new Vector3((float)(-r * Math.Sin(theta)), 0, (float)(-r * Math.Cos(theta))),
            "pie" => new Vector3((float)(-r * Math.Sin(theta)), (float)(-r * Math.Cos(theta)), 0.001f * r * i),
            _ => new Vector3((float)x, 0, (float)(3 * Math.Cos(2 * Math.PI * (x + n / 2.0) / n))),
        };
        var placed = deck.Place(i);
        Assert.Equal(expected.X, placed.X, 4);
        Assert.Equal(expected.Y, placed.Y, 4);
        Assert.Equal(expected.Z, placed.Z, 4);
    }

    // Offsets clear of the exact halves, where float and double round differently.
    [Theory]
    [InlineData(3, 0.2f)]
    [InlineData(3, 0.7f)]
    [InlineData(4, 0.1f)]
    [InlineData(5, 1.3f)]
    public void The_ring_draws_nearer_cards_over_farther_ones_by_its_depth_rule(int n, float offsett)
    {
        const float r = 3f;
        var deck = Deck("ring", n, offsett, r);
        deck.ReArrangeCards();
        for (var i = 0; i < n; i++)
        {
            var z = -r * Math.Cos(2 * Math.PI * (i - offsett) / n);
            Assert.Equal((int)Math.Round((r + z) / n, MidpointRounding.ToEven), deck.DepthRank(deck.cards[i].deckPosition.Z));
        }
        var byNearness = deck.cards.OrderBy(c => c.deckPosition.Z).ToList();
        for (var k = 1; k < n; k++) Assert.True(byNearness[k - 1].gameObject.depth >= byNearness[k].gameObject.depth, $"card at z {byNearness[k - 1].deckPosition.Z} under one at {byNearness[k].deckPosition.Z}");
        // The front card is the largest.
        Assert.Equal(byNearness[0].gameObject.localScale.X, deck.cards.Max(c => c.gameObject.localScale.X));
    }

    [Theory]
    [InlineData("ring", 3, 2.6f, 0, 3f)]   // the short way round: on past the last card to the first
    [InlineData("ring", 3, 0.3f, 2, -1f)]
    [InlineData("pie", 4, 3.5f, 0, 4f)]
    [InlineData("curved", 3, 2f, 0, 0f)]   // no loop: back along the row
    public void Easing_brings_the_front_card_the_short_way_and_settles_on_it(string variant, int n, float from, int index, float through)
    {
        var deck = Deck(variant, n, from);
        deck.index = index;
        deck.IndexUpdate();
        // The first step heads toward the nearer of the two ways.
        Assert.True(Math.Abs(deck.offsett - through) < Math.Abs(from - through), $"offsett {deck.offsett} from {from} not toward {through}");
        for (var k = 0; k < 300; k++) deck.IndexUpdate();
        var rest = deck.offsett - index;
        Assert.True(Math.Abs(rest % n) < 0.001f || Math.Abs(Math.Abs(rest % n) - n) < 0.001f, $"rests at {deck.offsett}");
    }
}
