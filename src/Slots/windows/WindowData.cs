using System.Numerics;
using Slots.Engine;

namespace Slots.Windows;

/// <summary>One entry of the window list, and the record of one shown window.</summary>
public sealed class WindowData
{
    public EGameWindow window_name;
    public object? init_vars;
    private WindowBase? _windowBase;
    public Action<WindowData>? m_CloseEvent;
    public bool isModal;
    public GameObject? transform;
    public object? returnParametrs;

    public WindowData(EGameWindow name, object? parameter)
    {
        window_name = name;
        init_vars = parameter;
    }

    /// <summary>The live window; none while waiting, and none again once it is destroyed.</summary>
    public WindowBase? windowBase
    {
        get => _windowBase is { isDestroyed: false } w ? w : null;
        set => _windowBase = value;
    }

    /// <summary>Creates the window from its template under "Anchor" and opens it.</summary>
    public void show()
    {
        var template = Templates.Get(window_name.ToString()) ?? throw new InvalidOperationException($"no template \"{window_name}\"");
        var anchor = WindowManager.Anchor;
        var instance = template.Instantiate(anchor);
        WindowManager.Tag(instance);
        instance.localPosition = new Vector3(0, 0, WindowManager.GetDept());
        instance.localScale = Vector3.One;
        transform = instance;
        var window = instance.GetComponentInChildren<WindowBase>(includeInactive: true);
        if (window is null) return;
        windowBase = window;
        window.OnWindowCloseAction = m_CloseEvent;
        window.windowData = this;
        window.Init(init_vars);
        window.show();
    }

    public void hide() => windowBase?.hide();
}
