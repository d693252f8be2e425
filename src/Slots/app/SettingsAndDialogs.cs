using System.Numerics;
using Slots.Core;
using Slots.Engine;
using Slots.Engine.Cloud;
using Slots.Player;
using Slots.Windows;
using static Slots.Windows.WindowTemplates;

namespace Slots.App;

/// <summary>Volumes and the social sign-in.</summary>
public sealed class Window_Settings : WindowBase
{
    public Slider? sliderMusic, sliderSound;
    public bool facebookLogin;
    public Label? logLabel;

    public override EGameWindow GetWindowType() => EGameWindow.wnd_settings;

    public override void Init(object? init_params)
    {
        if (sliderMusic is not null) sliderMusic.value = SoundManager.SliderFromVolume(SoundManager.volume_music);
        if (sliderSound is not null) sliderSound.value = SoundManager.SliderFromVolume(SoundManager.volume_sound);
        sliderMusic?.onChange.Add(v => OnSlider(sliderMusic, v, SoundManager.set_volume_music));
        sliderSound?.onChange.Add(v => OnSlider(sliderSound, v, SoundManager.set_volume_sound));
        changeStatus(CloudServices.Social?.AccessToken is not null);
    }

    private static void OnSlider(Slider slider, float v, Action<float> set)
    {
        var volume = SoundManager.VolumeFromSlider(v, out var snapped);
        if (snapped != v) slider.value = snapped;
        set(volume);
    }

    public void changeStatus(bool status)
    {
        facebookLogin = status;
        if (logLabel is not null) logLabel.text = status ? "SIGN OUT" : "SIGN IN";
    }

    public void LogInOutFacebook()
    {
        var social = CloudServices.Social;
        if (social is null) return;
        if (facebookLogin)
        {
            social.LogOut();
            changeStatus(false);
            return;
        }
        Window_SignIn.Show(token =>
        {
            if (!isDestroyed) AuthCallback(token);
        });
    }

    public void AuthCallback(string? accessToken)
    {
        if (accessToken is null || CloudServices.Social?.UserId is not { } id)
        {
            Log.Info("User cancelled login");
            return;
        }
        Log.Info("Social user " + id);
        handleFacebookAccessToken(accessToken);
    }

    public void handleFacebookAccessToken(string token)
    {
        var id = CloudServices.Social!.UserId!;
        var known = Prefs.GetString("FacebookTokenId", "");
        if (known.Length > 0 && known == id)
        {
            changeStatus(true);
            return;
        }
        CloudServices.Auth?.SignOut();
        Prefs.SetString("FacebookTokenId", id);
        var signIn = CloudServices.Auth!.SignInWithSocialAsync(token);
        StartRoutine(AfterSignIn(signIn));
    }

    private System.Collections.IEnumerator AfterSignIn(Task signIn)
    {
        yield return new WaitUntil(() => signIn.IsCompleted);
        LoadingFacebook();
    }

    public void LoadingFacebook()
    {
        changeStatus(true);
        ScreenManager.load_screen(EScreen.login);
        hide();
    }
}

/// <summary>The exit question, drawn in the game above everything: yes quits, no and the back key go back.</summary>
public static class ExitDialog
{
    public const string Name = "ExitDialog";

    /// <summary>Ends the program; the host sets it.</summary>
    public static Action? OnQuit;

    public static void Show()
    {
        if (GameObject.FindInScene(Name) is not null) return;
        var app = GameConfData.Instance.m_AppName is { Length: > 0 } n ? n : "the game";
        var root = new GameObject(Name) { depth = 5000 };
        root.AddComponent<Panel>();
        var shade = AddSprite(root, "shadow", UiAtlas(), "white", Vector3.Zero, new Vector2(3840, 2160));
        shade.color = new Color(0, 0, 0, 0.66f);
        shade.gameObject.AddComponent<Collider>();
        var frame = AddSprite(root, "frame", UiAtlas(), "frame_window", Vector3.Zero, new Vector2(900, 460));
        frame.gameObject.depth = 1;
        AddLabel(root, "lbl_question", $"EXIT {app.ToUpperInvariant()}?", 50, Color.white, new Vector3(0, 80, 0)).gameObject.depth = 2;
        AddButton(root, "btn_yes", "btn_red", "YES", new Vector3(-170, -90, 0), () => { GameObject.Destroy(root); OnQuit?.Invoke(); }).gameObject.depth = 2;
        AddButton(root, "btn_no", "btn_green", "NO", new Vector3(170, -90, 0), () => GameObject.Destroy(root)).gameObject.depth = 2;
    }

    /// <summary>Takes the dialog down, as "NO" does; false when none is up.</summary>
    public static bool Close()
    {
        if (GameObject.FindInScene(Name) is not { } root) return false;
        GameObject.Destroy(root);
        return true;
    }
}

public static class SettingsTemplates
{
    public static void Register() => Templates.Register(nameof(EGameWindow.wnd_settings), Build);

    private static GameObject Build(GameObject? parent)
    {
        var w = new Window_Settings();
        var root = WindowTemplates.Build(parent, w, "SETTINGS", new Vector2(1000, 640));
        var panel = w.window!;
        Slider Volume(string name, string text, float y)
        {
            AddLabel(panel, "lbl_" + name, text, 40, Color.white, new Vector3(-280, y, 0), 300).alignment = TextAlignment.Left;
            var slider = AddBar(panel, name, new Vector3(120, y, 0), new Vector2(460, 44));
            slider.gameObject.AddComponent(new Collider { size = new Vector2(460, 60) });
            return slider;
        }
        w.sliderMusic = Volume("slider_music", "MUSIC", 130);
        w.sliderSound = Volume("slider_sound", "SOUND", 20);
        var sign = AddButton(panel, "btn_sign", "btn_blue", "SIGN IN", new Vector3(0, -170, 0), w.LogInOutFacebook, new Vector2(380, 110));
        w.logLabel = sign.gameObject.GetComponentInChildren<Label>();
        return root;
    }
}
