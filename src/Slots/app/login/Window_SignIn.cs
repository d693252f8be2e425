using System.Collections;
using Slots.Engine;
using Slots.Engine.Cloud;
using Slots.Windows;

namespace Slots.App;

/// <summary>
/// The social network's sign-in: the player's name and password. SIGN IN or Enter asks the
/// network; a wrong name or password keeps the window up, says so and clears the password.
/// CANCEL, the close button and the back key give up, and so does any other failure: the
/// opener then hears null, as it did for a login the player cancelled.
/// </summary>
public sealed class Window_SignIn : WindowBase
{
    public const string WrongText = "WRONG NAME OR PASSWORD";
    public const string NoNameText = "ENTER YOUR NAME";
    public const string NoPasswordText = "ENTER YOUR PASSWORD";
    public const string BusyText = "SIGNING IN…";

    public static readonly Color ErrorColor = Color.FromHex("ff8a8a");
    public static readonly Color BusyColor = Color.FromHex("ffe9a0");

    public TextField? nameField, passwordField;
    public Label? message;
    public Button? signInButton, cancelButton, closeButton;

    /// <summary>The name the window starts with; the desktop offers the system's user name.</summary>
    public static Func<string> SuggestedName { get; set; } = () => "";

    private static Window_SignIn? _open;
    private Action<string?>? _done;
    private bool _leaving;

    /// <summary>The window on screen, until it starts to close.</summary>
    public static Window_SignIn? open => _open is { isDestroyed: false, _leaving: false } w ? w : null;

    /// <summary>True from SIGN IN until the network answers.</summary>
    public bool busy { get; private set; }

    public override EGameWindow GetWindowType() => EGameWindow.wnd_sign_in;

    /// <summary>
    /// Opens the window above every other. <paramref name="done"/> hears the network's access
    /// token, or null when the player gave up or the sign-in failed.
    /// </summary>
    public static void Show(Action<string?> done)
    {
        if (open is not null) return;
        WindowManager.show_modal_window(EGameWindow.wnd_sign_in, done);
    }

    protected override void Awake()
    {
        base.Awake();
        Listen(() => Input.OnKey += OnKey, () => Input.OnKey -= OnKey);
    }

    public override void Init(object? init_params)
    {
        _done = init_params as Action<string?>;
        _open = this;
        if (nameField is not null) nameField.text = SuggestedName() ?? "";
        Say("", BusyColor);
        // A name given already leaves only the password to type.
        (nameField is { text.Length: > 0 } ? passwordField : nameField)?.Focus();
    }

    private void OnKey(InputKey key)
    {
        if (key == InputKey.Enter) SignIn();
    }

    public void SignIn()
    {
        if (busy || _leaving || nameField is null || passwordField is null) return;
        var name = nameField.text.Trim();
        if (name.Length == 0)
        {
            Say(NoNameText, ErrorColor);
            nameField.Focus();
            return;
        }
        if (passwordField.text.Length == 0)
        {
            Say(NoPasswordText, ErrorColor);
            passwordField.Focus();
            return;
        }
        if (CloudServices.Social is not { } social)
        {
            Finish(null);
            return;
        }
        SetBusy(true);
        StartRoutine(Answer(social.LogInAsync(name, passwordField.text)));
    }

    private IEnumerator Answer(Task<string> request)
    {
        yield return new WaitUntil(() => request.IsCompleted);
        if (_leaving) yield break;
        SetBusy(false);
        if (request.IsCompletedSuccessfully)
        {
            Finish(request.Result);
            yield break;
        }
        if (request.Exception?.InnerException is CloudException { Status: 401 })
        {
            passwordField!.text = "";
            Say(WrongText, ErrorColor);
            passwordField.Focus();
            yield break;
        }
        Log.Info("The social sign-in failed: " + (request.Exception?.InnerException?.Message ?? "cancelled"));
        Finish(null);
    }

    /// <summary>Gives up; not while the network is asked.</summary>
    public void Cancel()
    {
        if (busy) return;
        Finish(null);
    }

    public override void OnBack() => Cancel();

    /// <summary>Closed from outside, the window gives up as CANCEL does.</summary>
    public override void hide()
    {
        if (!_leaving)
        {
            Finish(null);
            return;
        }
        base.hide();
    }

    private void Finish(string? accessToken)
    {
        if (_leaving) return;
        _leaving = true;
        nameField?.Blur();
        passwordField?.Blur();
        var done = _done;
        _done = null;
        base.hide();
        done?.Invoke(accessToken);
    }

    public override void OnWindowClose()
    {
        _leaving = true;
        _done = null;
        if (_open == this) _open = null;
    }

    private void SetBusy(bool on)
    {
        busy = on;
        if (signInButton is not null) signInButton.isEnabled = !on;
        if (cancelButton is not null) cancelButton.isEnabled = !on;
        if (closeButton is not null) closeButton.isEnabled = !on;
        Say(on ? BusyText : "", BusyColor);
    }

    private void Say(string text, Color color)
    {
        if (message is null) return;
        message.text = text;
        message.color = color;
    }

    internal static void ResetStatics()
    {
        _open = null;
        SuggestedName = () => "";
    }
}
