using Slots.Engine;
using Slots.Engine.Cloud;
using Slots.Windows;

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
