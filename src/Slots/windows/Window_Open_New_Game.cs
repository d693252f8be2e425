using System.Numerics;
using Slots.App;
using Slots.Engine;

namespace Slots.Windows;

/// <summary>Announces the machine a level unlocked, with its download.</summary>
public sealed class Window_Open_New_Game : WindowBase
{
    public TextureWidget? gameTexture;
    public GameObject? unlockAnim;
    public int num;
    public GameObject? playButton;
    public Slider? progressBar;

    /// <summary>Starts the download of a game with a progress bar; the download part sets it.</summary>
    public static Action<int, Slider?>? StartDownload;

    /// <summary>Stops a running download of a game, if any; the download part sets it.</summary>
    public static Action<int>? StopDownload;

    public override EGameWindow GetWindowType() => EGameWindow.wnd_open_new_game;

    protected override void Start()
    {
        num = (World.player?.get_level() ?? 1) / 3 + 1;
        if (gameTexture is null) return;
        ResourcesDownloader.Download($"bg/{num}_lobby_bg", EResourceType.texture, (o, _) =>
        {
            if (o is not Texture t || gameTexture is null) return;
            gameTexture.mainTexture = t;
            gameTexture.MakePixelPerfect();
        });
    }

    public override void OnWindowShow()
    {
        base.OnWindowShow();
        if (unlockAnim is not null) TweenScale.Begin(unlockAnim, 0.4f, Vector3.One).method = Tweener.Method.BounceOut;
    }

    public void clickDownload()
    {
        playButton?.SetActive(false);
        progressBar?.gameObject.SetActive(true);
        if (StartDownload is { } start) start(num, progressBar);
        else if (!AssetsDownloader.DownloadTasks.ContainsKey(num)) AssetsDownloader.Download(num, progressBar);
    }

    public override void hide()
    {
        if (StopDownload is { } stop) stop(num);
        else AssetsDownloader.Stop(num);
        base.hide();
    }
}
