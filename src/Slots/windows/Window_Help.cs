using System.Globalization;
using Slots.Core;
using Slots.Engine;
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

    public override EGameWindow GetWindowType() => EGameWindow.wnd_help;

    public static string Number(float v) => v.ToString("0.##########", CultureInfo.InvariantCulture);

    public override void Init(object? init_params)
    {
        var config = UISlotController.CurrentConfig;
        var model = UISlotController.instance?.m_slot ?? new SlotModel(config);
        RefreshCounter();
        var wild = model.marks_info.Values.OrderBy(m => m.id).FirstOrDefault(m => m.markType == EExtraMarkType.wild);
        if (payoutsLabels.Length > 0)
        {
            var text = "IS WILD AND\nSUBSTITUTES FOR ALL\nSYMBOLS EXCEPT \n\"SCATTER\" OR \"BONUS\"";
            if (config == "4") text += "\nAND IT DOUBLE THE WIN";
            text += "\n5- x" + Number(wild?.rationInfo?.GetRation(4) ?? 0);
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
                pays.Add("x" + Number(pay));
            }
            countLabels[i].text = string.Join("\n", counts);
            payoutsLabels[i + 1].text = string.Join("\n", pays);
        }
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
