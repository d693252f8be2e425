using System.Globalization;
using System.Numerics;
using Slots.Core;
using Slots.Engine;
using Slots.Player;
using Slots.Slot;
using static Slots.Windows.WindowTemplates;

namespace Slots.Windows;

/// <summary>The pay table's pages beyond the pays: every pay line as a small diagram, and a page for each feature.</summary>
public static class PayTablePages
{
    public const int DiagramColumns = 6;
    public static readonly Vector2 Cell = new(28, 20);
    public const float CellGap = 4f;
    public static readonly Vector2 DiagramPitch = new(212, 112);

    private static readonly Color Gold = Color.FromHex("f6c026");
    private static readonly Color Soft = Color.FromHex("f2e8ff");
    private static readonly Color EmptyCell = Color.FromHex("2a1f4a");

    /// <summary>How long a timed boost of <paramref name="hours"/> runs, in words.</summary>
    public static string Duration(int hours) => hours % 24 == 0
        ? $"{hours / 24} DAY{(hours == 24 ? "" : "S")}"
        : $"{hours} HOUR{(hours == 1 ? "" : "S")}";

    /// <summary>Each feature page: its object name, its title and its few lines.</summary>
    public static IReadOnlyList<(string name, string title, string text)> Features()
    {
        var free = MarkLettering.Scatter;
        var bonus = MarkLettering.Bonus;
        var offers = BoostOffers.Table;
        string Join(IEnumerable<string> parts) => string.Join(", ", parts.SkipLast(1)) + " OR " + parts.Last();
        return
        [
            ("page_free_spins", "FREE SPINS",
                $"3, 4 OR 5 \"{free}\" STARS ANYWHERE ON THE REELS\nGIVE 4, 8 OR 16 FREE SPINS.\n" +
                "A FREE SPIN PLAYS YOUR BET AND TAKES NO COINS;\nMORE STARS IN A FREE SPIN GIVE MORE."),
            ("page_bonus_games", "BONUS GAMES",
                $"3, 4 OR 5 \"{bonus}\" CHESTS ANYWHERE START A BONUS GAME:\nTHE CARD GAME AND THE CHEST GAME TAKE TURNS.\n" +
                "CARDS: A PRIZE OF 1, 2 OR 4 × YOUR TOTAL BET,\nTHEN GUESS THE COLOUR (×2) OR THE SUIT (×4).\n" +
                "CHESTS: PICK ONE OF SIX; EACH HIDES A MULTIPLE OF YOUR TOTAL BET."),
            ("page_double_up", "DOUBLE-UP",
                "AFTER A WIN OF A SPIN YOU STARTED YOURSELF, DOUBLE IT:\n" +
                $"EACH PRESS STAKES THE WHOLE WIN ON AN EVEN CHANCE, UP TO {WinDoubleManager.MaxPresses} TIMES.\n" +
                "A LOSS TAKES THE WIN BACK. SPIN AGAIN TO KEEP IT."),
            ("page_boosts", "BOOSTS",
                $"THE BOOST BUTTON MULTIPLIES YOUR NEXT WIN {Join(offers.Select(o => "×" + o.multiplier.ToString(CultureInfo.InvariantCulture)))}\n" +
                $"FOR {Join(offers.Select(o => o.crystals.ToString(CultureInfo.InvariantCulture)))} CRYSTALS.\n" +
                $"IN THE SHOP, {Boosts.TripleLevelBonusTitle} AND {Boosts.DoubleBonusesTitle} RUN {Duration(GameData.TRIPLE_LEVEL_BOUNUS_HOURS)},\n" +
                $"{Boosts.DoubleEarningsTitle} {Duration(GameData.DOUBLE_EARNINGS_HOURS)}."),
            ("page_extra_marks", "EXTRA MARKS",
                $"THE WHEEL OF FORTUNE AWARDS EXTRA \"{MarkLettering.Wild}\", \"{free}\" AND \"{bonus}\" MARKS.\n" +
                "EACH SPIN PUTS ONE OF EVERY KIND YOU HOLD ON THE REELS,\nIN A CELL DRAWN AT RANDOM, WITH A GLOW, AND USES IT UP.\n" +
                "THE PANEL BESIDE THE REELS COUNTS THOSE YOU HOLD."),
        ];
    }

    /// <summary>The marks each feature page shows above its text.</summary>
    private static EExtraMarkType[] PicturesOf(string page) => page switch
    {
        "page_free_spins" => [EExtraMarkType.scatter],
        "page_bonus_games" => [EExtraMarkType.bonus],
        "page_extra_marks" => [EExtraMarkType.wild, EExtraMarkType.scatter, EExtraMarkType.bonus],
        _ => [],
    };

    /// <summary>The UI pictures of the pages without a mark.</summary>
    private static string[] IconsOf(string page) => page switch
    {
        "page_double_up" => ["coin in", "coin in"],
        "page_boosts" => ["crystal"],
        _ => [],
    };

    /// <summary>Every pay line of <paramref name="model"/>, in order, as a 5 × 3 diagram beside its number.</summary>
    public static GameObject Lines(GameObject panel, SlotModel model)
    {
        var page = new GameObject("page_lines", panel) { depth = 2 };
        var lines = model.lines_info.Values.OrderBy(l => l.id).ToList();
        var reels = model.barabans_info.Count;
        var rows = model.barabans_info.Values.Select(b => b.marks_on_screen).DefaultIfEmpty(3).Max();
        var rowsOfDiagrams = (lines.Count + DiagramColumns - 1) / DiagramColumns;
        var top = (rowsOfDiagrams - 1) * DiagramPitch.Y / 2 + 15;
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var at = new Vector3((i % DiagramColumns - (DiagramColumns - 1) / 2f) * DiagramPitch.X, top - i / DiagramColumns * DiagramPitch.Y, 0);
            var diagram = new GameObject("line_" + line.id, page) { localPosition = at };
            AddSprite(diagram, "plate", UiAtlas(), "panel_dark", new Vector3(0, 0, 0), new Vector2(DiagramPitch.X - 10, DiagramPitch.Y - 10)).gameObject.depth = 0;
            var number = AddLabel(diagram, "lbl_number", line.id.ToString(CultureInfo.InvariantCulture), 30, Gold, new Vector3(-80, 0, 0), 44);
            number.gameObject.depth = 2;
            var colour = line.lineColor.ToColor();
            var gridLeft = -48f;
            for (var k = 0; k < reels; k++)
                for (var r = 0; r < rows; r++)
                {
                    var on = k < line.pivots.Length && line.pivots[k] == r;
                    var cellAt = new Vector3(gridLeft + k * (Cell.X + CellGap), ((rows - 1) / 2f - r) * (Cell.Y + CellGap), 0);
                    var cell = AddSprite(diagram, on ? $"cell_{k}_{r}_on" : $"cell_{k}_{r}", UiAtlas(), "white", cellAt, Cell);
                    cell.color = on ? colour : EmptyCell;
                    cell.gameObject.depth = 1;
                }
        }
        page.SetActive(false);
        return page;
    }

    /// <summary>The feature pages, in the order of <see cref="Features"/>.</summary>
    public static List<GameObject> FeaturePages(GameObject panel, SlotModel model, Atlas? marks, Func<float, Vector2> markPicture)
    {
        var pages = new List<GameObject>();
        foreach (var (name, title, text) in Features())
        {
            var page = new GameObject(name, panel) { depth = 2 };
            var heading = AddLabel(page, "lbl_title", title, 54, Gold, new Vector3(0, 250, 0), 1200);
            heading.effect = LabelEffect.Outline;
            heading.effectColor = Color.FromHex("5a0a14");
            var kinds = PicturesOf(name);
            var icons = IconsOf(name);
            var count = kinds.Length + icons.Length;
            for (var i = 0; i < count; i++)
            {
                var at = new Vector3((i - (count - 1) / 2f) * 230, 110, 0);
                if (i < kinds.Length)
                {
                    var mark = model.marks_info.Values.OrderBy(m => m.id).FirstOrDefault(m => m.markType == kinds[i]);
                    AddSprite(page, "mark_" + kinds[i], marks, mark?.spriteName ?? "", at, markPicture(170));
                }
                else AddSprite(page, "icon_" + i, UiAtlas(), icons[i - kinds.Length], at, new Vector2(150, 150));
            }
            var body = AddLabel(page, "lbl_text", text, 32, Soft, new Vector3(0, -110, 0), 1260);
            body.height = 32 * 1.3f * (text.Count(c => c == '\n') + 1);
            page.SetActive(false);
            pages.Add(page);
        }
        return pages;
    }
}
