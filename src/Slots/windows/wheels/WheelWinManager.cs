using System.Globalization;
using Slots.App;
using Slots.Engine;

namespace Slots.Windows;

/// <summary>The prize labels on the wheel, and the extra pack's picture on the magic box.</summary>
public sealed class WheelWinManager : Component
{
    /// <summary>The prize each label stands for, label 0 first.</summary>
    public static readonly WheelWin[] LabelPrizes = [WheelWin.crystals, WheelWin.treasury, WheelWin.magic_box, WheelWin.wild, WheelWin.bonus, WheelWin.scatter];

    public Label[] m_WinLbls = [];
    public readonly Dictionary<WheelWin, Label> m_map = new();
    public GameObject? m_WBS;

    protected override void Awake() => Map();

    private void Map()
    {
        for (var i = 0; i < m_WinLbls.Length && i < LabelPrizes.Length; i++) m_map[LabelPrizes[i]] = m_WinLbls[i];
    }

    public void Init(IReadOnlyDictionary<WheelWin, int> amounts, WheelWinExt ext)
    {
        if (m_map.Count == 0) Map();
        foreach (var (prize, label) in m_map)
        {
            var amount = amounts.GetValueOrDefault(prize);
            label.text = prize == WheelWin.magic_box ? GetWinText(amount, ext) : amount.ToString(CultureInfo.InvariantCulture);
        }
        m_WBS?.SetActive(ext != WheelWinExt.discount);
    }

    public static string GetWinText(int value, WheelWinExt ext) =>
        ext == WheelWinExt.discount
            ? Localization.Get("lbl_discount") + "\n +" + value.ToString(CultureInfo.InvariantCulture) + "%"
            : "+" + value.ToString(CultureInfo.InvariantCulture);
}
