using System.Numerics;
using System.Text.RegularExpressions;
using Slots.Engine;
using Slots.Windows;
using static Slots.Windows.WindowTemplates;

namespace Slots.App;

/// <summary>
/// "MORE GAMES": the cached promotions as a row of posters, three at a time, paged with two
/// arrows; each poster's button opens its game's page in the store.
/// </summary>
public sealed partial class Window_Promo : WindowBase
{
    public const int PerPage = 3;
    public const float CardSpacing = 460f;
    public const float ArrowX = 748f;

    public GameObject? strip;
    public Button? leftArrow, rightArrow;
    public readonly List<PromoEntry> entries = new();
    public readonly List<GameObject> cards = new();
    public int page;

    private readonly List<Texture> _textures = new();

    public override EGameWindow GetWindowType() => EGameWindow.wnd_promo;

    public override void Init(object? init_params)
    {
        entries.Clear();
        entries.AddRange(PromoController.Cached());
        if (strip is null) return;
        for (var i = 0; i < entries.Count; i++) cards.Add(BuildCard(strip, i, entries[i]));
        page = 0;
        ShowPage();
    }

    public int Pages => Math.Max(1, (cards.Count + PerPage - 1) / PerPage);

    public void moveRight()
    {
        if (page + 1 < Pages) page++;
        ShowPage();
    }

    public void moveLeft()
    {
        if (page > 0) page--;
        ShowPage();
    }

    /// <summary>The page's posters centred in the window; the others hidden.</summary>
    private void ShowPage()
    {
        var first = page * PerPage;
        var shown = Math.Min(PerPage, cards.Count - first);
        for (var i = 0; i < cards.Count; i++)
        {
            var slot = i - first;
            var visible = slot >= 0 && slot < shown;
            cards[i].SetActive(visible);
            if (visible) cards[i].localPosition = new Vector3((slot - (shown - 1) / 2f) * CardSpacing, -15, 0);
        }
        // The games on this page have been seen: "NEW" on the lobby's button goes once all new ones have.
        PromoController.Seen(entries.Skip(first).Take(shown).Select(e => e.package));
        if (leftArrow is not null) leftArrow.gameObject.SetActive(page > 0);
        if (rightArrow is not null) rightArrow.gameObject.SetActive(page + 1 < Pages);
    }

    private GameObject BuildCard(GameObject parent, int i, PromoEntry entry)
    {
        var card = new GameObject("promo_card_" + i, parent) { depth = 2 };
        var plate = AddSprite(card, "plate", UiAtlas(), "panel_dark", new Vector3(0, -10, 0), new Vector2(450, 470));
        plate.gameObject.depth = 0;
        var picture = new GameObject("picture", card) { localPosition = new Vector3(0, 60, 0), depth = 1 }.AddComponent<TextureWidget>();
        picture.size = new Vector2(420, 300);
        try
        {
            if (MainLoop.Graphics.LoadTexture(entry.fileName, File.ReadAllBytes(entry.path)) is { } texture)
            {
                picture.mainTexture = texture;
                _textures.Add(texture);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Promotion picture {entry.path} could not be read: {e.Message}");
        }
        // The poster carries the game's title; the button says what it does.
        var play = AddButton(card, "btn_promo_get_" + i, "btn_green", "PLAY FREE", new Vector3(0, -165, 0), () => OpenStore(entry), new Vector2(320, 100));
        play.gameObject.depth = 3;
        return card;
    }

    /// <summary>A store package name: dot-separated identifiers, nothing else.</summary>
    [GeneratedRegex(@"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z][A-Za-z0-9_]*)+$")]
    private static partial Regex PackageName();

    /// <summary>The game's store page by its package; nothing in the answer is opened or run as it stands.</summary>
    public static bool OpenStore(PromoEntry entry)
    {
        if (entry.package.Length > 200 || !PackageName().IsMatch(entry.package))
        {
            Log.Error($"Promotion \"{entry.name}\" has no store package to open");
            return false;
        }
        Device.OpenStorePage(entry.package);
        return true;
    }

    protected override void OnDestroy()
    {
        foreach (var t in _textures) MainLoop.Graphics.ReleaseTexture(t);
        _textures.Clear();
        base.OnDestroy();
    }
}
