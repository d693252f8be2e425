using Slots.Engine;

namespace Slots.Windows;

/// <summary>
/// Shows pop-up windows one at a time in priority order, one modal window above them, and
/// sends the back key to the current listed window.
/// </summary>
public static class WindowManager
{
    public const string WindowTag = "Window";
    public const string AnchorName = "Anchor";

    public static readonly List<WindowData> windowsList = new();
    public static WindowData? current_window;
    public static WindowData? modal_window;
    public static Action? OnCloseWindowList;

    private static readonly HashSet<GameObject> Tagged = new();

    /// <summary>The scene object windows are created under (made on first use).</summary>
    public static GameObject Anchor
    {
        get
        {
            if (GameObject.FindInScene(AnchorName) is { } anchor) return anchor;
            // Windows are a panel of their own that draws above every screen.
            var created = new GameObject(AnchorName) { depth = 1000 };
            created.AddComponent<Panel>();
            return created;
        }
    }

    internal static void Tag(GameObject o)
    {
        // A window lives until the end of its closing; whatever went without its closing goes now.
        Tagged.RemoveWhere(t => t.isDestroyed);
        Tagged.Add(o);
    }

    internal static void Untag(GameObject o) => Tagged.Remove(o);

    /// <summary>How many window objects the manager holds for its depth look-ups.</summary>
    public static int TaggedCount => Tagged.Count;

    public static bool IsWindow(GameObject o) => Tagged.Contains(o) && !o.isDestroyed;

    public static void show_window(EGameWindow name, object? parameter = null, Action<WindowData>? onClose = null)
    {
        windowsList.Add(new WindowData(name, parameter) { m_CloseEvent = onClose });
        if (current_window is null) show_windows_list();
    }

    public static void add_window_to_show_list(EGameWindow name, object? parameter = null, Action<WindowData>? onClose = null)
    {
        windowsList.Add(new WindowData(name, parameter) { m_CloseEvent = onClose });
        Sort();
    }

    public static void add_next_window_to_show_list(EGameWindow name, object? parameter = null) =>
        windowsList.Insert(0, new WindowData(name, parameter));

    public static void show_windows_list()
    {
        Sort();
        if (current_window is null) show_next_window();
    }

    public static void show_windows_list(Action callback)
    {
        OnCloseWindowList = callback;
        show_windows_list();
    }

    public static void show_next_window()
    {
        if (windowsList.Count > 0)
        {
            current_window = windowsList[0];
            Create(current_window);
            return;
        }
        var callback = OnCloseWindowList;
        OnCloseWindowList = null;
        current_window = null;
        callback?.Invoke();
    }

    public static void show_modal_window(EGameWindow name, object? parameter = null, Action<WindowData>? onClose = null)
    {
        var entry = new WindowData(name, parameter) { isModal = true, m_CloseEvent = onClose };
        modal_window = entry;
        Create(entry);
        var anchor = Anchor;
        anchor.localPosition = anchor.localPosition with { Z = GetDept() };
        // The modal window comes in front of every other window.
        if (entry.transform is { } root) root.depth = 100;
    }

    private static void Create(WindowData entry)
    {
        try { entry.show(); }
        catch (Exception e)
        {
            Log.Error($"Window {entry.window_name} could not be created: {e.Message}");
            // A listed window that cannot be made, or fails while it opens, is skipped, so the windows
            // after it and the list's callback still come. One that was made closes as any window does.
            if (entry.isModal) return;
            if (entry.windowBase is { } made)
            {
                made.OnEndHide();
                return;
            }
            GameObject.Destroy(entry.transform);
            windowsList.Remove(entry);
            if (current_window == entry)
            {
                current_window = null;
                show_next_window();
            }
        }
    }

    /// <summary>Called by a window at the end of its closing.</summary>
    public static void OnWindowClose(WindowBase window)
    {
        var data = window.windowData;
        if (data is { isModal: true }) return;
        if (data is not null) windowsList.Remove(data);
        current_window = null;
        show_next_window();
    }

    public static void press_back()
    {
        if (current_window?.windowBase is { } w) w.OnBack();
    }

    public static int count_window_in_list() => windowsList.Count;
    public static int WindowsCountInList => windowsList.Count;

    public static bool contais_window(EGameWindow name) => windowsList.Any(w => w.window_name == name);

    public static WindowData? FindWindow(WindowBase window) =>
        windowsList.FirstOrDefault(w => w.windowBase == window || w.window_name == window.GetWindowType());

    public static void clear_window_list()
    {
        windowsList.Clear();
        current_window = null;
    }

    public static int sort_windows_by_priority(WindowData a, WindowData b) => ((int)a.window_name).CompareTo((int)b.window_name);

    // A stable sort, so equal priorities keep their order.
    private static void Sort()
    {
        var sorted = windowsList.OrderBy(w => (int)w.window_name).ToList();
        windowsList.Clear();
        windowsList.AddRange(sorted);
    }

    /// <summary>Ten units in front of the front-most window.</summary>
    public static float GetDept()
    {
        var z = 0f;
        foreach (var o in Tagged)
            if (!o.isDestroyed && o.localPosition.Z < z) z = o.localPosition.Z;
        return z - 10f;
    }

    internal static void ResetStatics()
    {
        windowsList.Clear();
        current_window = modal_window = null;
        OnCloseWindowList = null;
        Tagged.Clear();
    }
}
