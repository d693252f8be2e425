using Slots.Engine;

namespace Slots.App;

/// <summary>The base of every screen: its music, its start step and the back key.</summary>
public class ScreenBase : Component, IMusicScreen
{
    public virtual EScreen GetScreenType() => EScreen.invalid;
    public virtual void Init(object? init_params) { }
    public virtual string GetBackGroungClipName() => "game_music";
    public virtual float GetBackGroungPitch() => 1f;
    public virtual void OnBack() { }
    public virtual bool CanCloseScreen() => true;

    /// <summary>The first frame after the screen was built: its music, then the loaded event.</summary>
    protected override void Start() => OnScreenStart();

    protected virtual void OnScreenStart()
    {
        SoundManager.PlayBackgroundMusic();
        ScreenManager.ScreenIsLoaded(GetScreenType());
    }
}
