using System.Globalization;
using Slots.Core;
using Slots.Engine;
using Slots.Windows;

namespace Slots.Slot;

/// <summary>
/// The kept rounds, newest first, <see cref="PerPage"/> to a page, each with its result as small
/// mark pictures; EXPORT writes them as JSON lines into the data folder.
/// </summary>
public sealed class Window_History : WindowBase
{
    public const int PerPage = 5;

    // Set by the template.
    public GameObject? rowsRoot;
    public Label? pageLabel, statusLabel;
    public Button? previousButton, nextButton;

    /// <summary>Builds one row's pictures and texts under the given parent, at the given height.</summary>
    public Action<GameObject, HistoryRow, float>? buildRow;

    public List<HistoryRow> rows = new();
    public int page;

    public override EGameWindow GetWindowType() => EGameWindow.wnd_history;

    /// <summary>Opens the window; automatic play stops first, as the player will be reading.</summary>
    public static void Open()
    {
        if (App.ScreenSlots.AutoSpinOn()) App.ScreenSlots.AutoSpinOff?.Invoke();
        WindowManager.show_window(EGameWindow.wnd_history);
    }

    public int PageCount => Math.Max(1, (rows.Count + PerPage - 1) / PerPage);

    public override void Init(object? init_params)
    {
        rows = SpinHistory.Rows();
        rows.Reverse();
        if (statusLabel is not null) statusLabel.text = rows.Count == 0 ? "NO ROUNDS PLAYED YET" : "";
        ShowPage(0);
    }

    public void ShowPage(int index)
    {
        page = Math.Clamp(index, 0, PageCount - 1);
        if (rowsRoot is { } root)
        {
            foreach (var child in root.children.ToList()) GameObject.Destroy(child);
            var shown = rows.Skip(page * PerPage).Take(PerPage).ToList();
            for (var i = 0; i < shown.Count; i++) buildRow?.Invoke(root, shown[i], -i * RowHeight);
        }
        if (pageLabel is not null) pageLabel.text = string.Create(CultureInfo.InvariantCulture, $"{page + 1}/{PageCount}");
        if (previousButton is not null) previousButton.isEnabled = page > 0;
        if (nextButton is not null) nextButton.isEnabled = page + 1 < PageCount;
    }

    public const float RowHeight = 128f;

    public void NextPage() => ShowPage(page + 1);

    public void PreviousPage() => ShowPage(page - 1);

    /// <summary>Writes the history beside the player's data and says where.</summary>
    public void Export()
    {
        var path = SpinHistory.DefaultExportPath();
        string text;
        try
        {
            var count = SpinHistory.Export(path);
            text = string.Create(CultureInfo.InvariantCulture, $"{count} ROUNDS SAVED TO\n{path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The spin history could not be exported to {path}: {e.Message}");
            text = "THE HISTORY COULD NOT BE SAVED";
        }
        if (statusLabel is not null) statusLabel.text = text;
    }
}
