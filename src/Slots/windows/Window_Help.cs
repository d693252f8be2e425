using System.Globalization;
using Slots.Core;
using Slots.Engine;
using Slots.App;
using Slots.Slot;

namespace Slots.Windows;

/// <summary>The pay tables of the current machine, over pages, with the mark pictures.</summary>
public sealed class Window_Help : WindowBase
{
    public List<GameObject> pages = new();
    public GameObject? game3Page;
    public Label? PageCounterLabel;
    public int currentPage = 1;
    public Button? NextPageButton, PreviousPageButton;
    public Label[] payoutsLabels = [];
    public Label[] countLabels = [];

    /// <summary>The marks the table pages show, in the order of <see cref="countLabels"/>.</summary>
    public List<MarkInfo> tableMarks = new();

    /// <summary>The any-bar and any-seven pays and the lines.</summary>
    public Label? mixedLabel;

    /// <summary>The bet per line the pays are shown at.</summary>
    public float bet;

    public override EGameWindow GetWindowType() => EGameWindow.wnd_help;

    public static string Number(float v) => v.ToString("0.##########", CultureInfo.InvariantCulture);

    /// <summary>The room a pay text has beside its mark on the table page, and the largest and smallest text sizes.</summary>
    public const float PayWidth = 235f, MixedWidth = 1200f;
    public const int LargestPaySize = 28, SmallestPaySize = 16, LargestMixedSize = 36;

    /// <summary>A bold capital or digit is about this share of the text size wide.</summary>
    private const float CharWidth = 0.62f;

    /// <summary>The largest size up to <paramref name="largest"/> at which the longest of <paramref name="lines"/> fits <paramref name="width"/>.</summary>
    public static int FitSize(IEnumerable<string> lines, float width, int largest)
    {
        var longest = lines.Select(l => l.Length).DefaultIfEmpty(1).Max();
        return Math.Clamp((int)(width / (Math.Max(1, longest) * CharWidth)), SmallestPaySize, largest);
    }

    /// <summary>Coins as players read them: grouped, at most two decimals.</summary>
    public static string Coins(float v) => v.ToString("#,0.##", CultureInfo.InvariantCulture);

    /// <summary>A line pay: its multiplier, then the coins it pays at <paramref name="bet"/> per line.</summary>
    public static string Pay(float multiplier, float bet) => $"x{Number(multiplier)} = {Coins(multiplier * bet)}";

    /// <summary>The pays of a table, one run length after another: "3- x20 = 5   4- x50 = 12.5".</summary>
    public static string Runs(int[]? table, float bet) =>
        table is null ? "—" : string.Join("   ", Enumerable.Range(0, table.Length).Where(k => table[k] > 0).Select(k => $"{k + 1}- {Pay(table[k], bet)}"));

    public override void Init(object? init_params)
    {
        var config = UISlotController.CurrentConfig;
        var model = UISlotController.instance?.m_slot ?? new SlotModel(config);
        RefreshCounter();
        bet = World.player?.get_last_bet() ?? 0f;
        if (mixedLabel is not null)
        {
            mixedLabel.text = $"ANY BARS\n{Runs(model.anybar, bet)}\n\nANY SEVENS\n{Runs(model.anyseven, bet)}\n\n" +
                $"{model.lines_info.Count} LINES, PAID LEFT TO RIGHT\nPAYS IN COINS AT YOUR BET OF {Coins(bet)} PER LINE";
            mixedLabel.fontSize = FitSize(mixedLabel.text.Split('\n'), MixedWidth, LargestMixedSize);
        }
        var wild = model.marks_info.Values.OrderBy(m => m.id).FirstOrDefault(m => m.markType == EExtraMarkType.wild);
        if (payoutsLabels.Length > 0)
        {
            var text = $"IS WILD AND\nSUBSTITUTES FOR ALL\nSYMBOLS EXCEPT \n\"{MarkLettering.Scatter}\" OR \"{MarkLettering.Bonus}\"";
            if (config == "4") text += "\nAND IT DOUBLE THE WIN";
            text += "\n5- " + Pay(wild?.rationInfo?.GetRation(4) ?? 0, bet);
            payoutsLabels[0].text = text;
        }
        if (config == "3" && game3Page is not null && pages.Count > 1)
        {
            pages[1].SetActive(false);
            game3Page.SetActive(true);
            pages[1] = game3Page;
            return;
        }
        for (var i = 0; i < tableMarks.Count && i < countLabels.Length && i + 1 < payoutsLabels.Length; i++)
        {
            var ration = tableMarks[i].rationInfo;
            var counts = new List<string>();
            var pays = new List<string>();
            for (var k = 1; k <= 5 && ration is not null; k++)
            {
                var pay = ration.GetRation(k - 1);
                if (pay <= 0) continue;
                counts.Add($"{k}-");
                pays.Add(Pay(pay, bet));
            }
            countLabels[i].text = string.Join("\n", counts);
            payoutsLabels[i + 1].text = string.Join("\n", pays);
        }
        // One size for the whole page, so its rows line up and the longest pay keeps to its room.
        var rows = payoutsLabels.Skip(1).Take(tableMarks.Count).SelectMany(l => l.text.Split('\n')).ToList();
        var size = FitSize(rows, PayWidth, LargestPaySize);
        for (var i = 0; i < tableMarks.Count && i < countLabels.Length && i + 1 < payoutsLabels.Length; i++)
            countLabels[i].fontSize = payoutsLabels[i + 1].fontSize = size;
    }

    private void RefreshCounter()
    {
        if (PageCounterLabel is not null) PageCounterLabel.text = $"{currentPage}/{pages.Count}";
    }

    private void ShowPage()
    {
        for (var i = 0; i < pages.Count; i++) pages[i].SetActive(i == currentPage - 1);
    }

    public void NextPage()
    {
        if (currentPage >= pages.Count) return;
        currentPage++;
        RefreshCounter();
        if (currentPage == pages.Count && NextPageButton is not null) NextPageButton.isEnabled = false;
        if (PreviousPageButton is not null) PreviousPageButton.isEnabled = true;
        pages[currentPage - 1].depth += 5;
        ShowPage();
    }

    public void PreviousPage()
    {
        if (currentPage <= 1) return;
        pages[currentPage - 1].depth -= 5;
        currentPage--;
        RefreshCounter();
        if (currentPage == 1 && PreviousPageButton is not null) PreviousPageButton.isEnabled = false;
        if (NextPageButton is not null) NextPageButton.isEnabled = true;
        ShowPage();
    }
}
