using System.Globalization;
using Slots.Engine;
using Slots.Slot;

namespace Slots.App;

/// <summary>The slot machine screen: it dresses itself from the game's downloaded files.</summary>
public sealed class ScreenSlots : ScreenBase
{
    public TextureWidget[] game_panels = [];
    public TextureWidget[] game_poles = [];
    public TextureWidget? game_panel_1, game_panel_2;
    public TextureWidget[] game_poles_fg = [];
    public int num;

    /// <summary>The celebration picture cut from the downloaded file, handed to the big and mega wins.</summary>
    public Sprite? winSprite;

    /// <summary>The controller's atlases, filled from the downloaded atlas images.</summary>
    public Atlas? marksAtlas, bonusAtlas, scatAtlas, wildAtlas;

    public override EScreen GetScreenType() => EScreen.slots;
    public override string GetBackGroungClipName() => "GameMusic";
    public override float GetBackGroungPitch() => World.player?.get_free_spins_count() is > 0 ? 1.15f : 1f;

    public override void Init(object? init_params)
    {
        SoundManager.StopBgMusic();
        num = init_params is int n ? n : 1;
        if (UISlotController.instance is { } controller) controller.config = num.ToString(CultureInfo.InvariantCulture);
        // The atlases' tables are packaged with the game; their pictures are downloaded.
        foreach (var atlas in new[] { marksAtlas, bonusAtlas, scatAtlas, wildAtlas })
            if (atlas is not null && GameResources.Current.LoadText($"Atlases/game{num}/{atlas.Name}") is { } table)
                atlas.ReadTable(table);
        var dir = AssetsDownloader.GamePath(num);
        if (!Directory.Exists(dir)) return;
        DressFrom(dir, picturesOnly: false);
        if (_stale) StartRoutine(FetchPicturesAgain(dir));
    }

    /// <summary>A downloaded atlas picture that does not match its packaged table comes from an older build of the art.</summary>
    private bool _stale;

    private void DressFrom(string dir, bool picturesOnly)
    {
        foreach (var path in Directory.GetFiles(dir).Order(StringComparer.Ordinal))
        {
            var file = Path.GetFileName(path);
            Texture? texture = null;
            if (file.EndsWith(".webp", StringComparison.Ordinal))
            {
                texture = MainLoop.Graphics.LoadTexture(file, File.ReadAllBytes(path));
                if (texture is null) continue;
            }
            else if (picturesOnly) continue;
            Dress(file, path, texture);
        }
    }

    /// <summary>
    /// The pictures were downloaded for another build of the art than the tables this game
    /// carries, so the marks would be cut from the wrong places: the pictures are fetched again
    /// (the download takes only the files that are missing) and the screen is dressed with them.
    /// </summary>
    private System.Collections.IEnumerator FetchPicturesAgain(string dir)
    {
        Log.Info($"Game {num}'s downloaded pictures do not match this build's atlases; downloading them again");
        foreach (var picture in Directory.GetFiles(dir, "*.webp")) File.Delete(picture);
        World.SetBool(AssetsDownloader.FinishKey + num.ToString(CultureInfo.InvariantCulture), false);
        if (!AssetsDownloader.DownloadTasks.ContainsKey(num)) AssetsDownloader.Download(num, null);
        yield return new WaitUntil(() => !AssetsDownloader.DownloadTasks.ContainsKey(num));
        if (!World.GetBool(AssetsDownloader.FinishKey + num.ToString(CultureInfo.InvariantCulture))) yield break;
        _stale = false;
        DressFrom(dir, picturesOnly: true);
    }

    private void Dress(string file, string path, Texture? texture)
    {
        void SetTexture(Atlas? atlas, Texture t)
        {
            if (atlas is null) return;
            if (!Fits(atlas, t)) _stale = true;
            atlas.spriteMaterial ??= new Material();
            atlas.spriteMaterial.mainTexture = t;
        }

        switch (file)
        {
            case "MarksAtlas.webp": SetTexture(marksAtlas, texture!); break;
            case "AnimBonusAtlas.webp": SetTexture(bonusAtlas, texture!); break;
            case "AnimScatterAtlas.webp": SetTexture(scatAtlas, texture!); break;
            case "AnimWildAtlas.webp": SetTexture(wildAtlas, texture!); break;
            case "game_panel.webp":
                foreach (var p in game_panels) { p.mainTexture = texture; p.MakePixelPerfect(); }
                break;
            case "game_panel_1.webp":
                if (game_panel_1 is not null) { game_panel_1.mainTexture = texture; game_panel_1.MakePixelPerfect(); }
                break;
            case "game_panel_2.webp":
                if (game_panel_2 is not null) { game_panel_2.mainTexture = texture; game_panel_2.MakePixelPerfect(); }
                break;
            case "game_pole.webp":
                // Centred on the pole's place: half the width to either side.
                foreach (var p in game_poles) { p.mainTexture = texture; p.MakePixelPerfect(); p.pivot = new(0.5f, 0.5f); }
                break;
            case "game_pole_FG.webp":
                // The right pole keeps its left edge, every other its right edge.
                foreach (var p in game_poles_fg)
                {
                    p.mainTexture = texture;
                    p.MakePixelPerfect();
                    p.pivot = p.gameObject.name == "pole_right" ? new(0f, 0.5f) : new(1f, 0.5f);
                }
                break;
            case "WinAnim_UPZOOM_Image.webp":
                var atlas = new Atlas("WinAnim_UPZOOM_Image") { spriteMaterial = new Material { mainTexture = texture } };
                atlas.spriteList.Add(new SpriteRect("WinAnim_UPZOOM_Image", 0, 0, Math.Min(1000, texture!.width), Math.Min(1000, texture.height)));
                if (winSprite is not null) { winSprite.atlas = atlas; winSprite.spriteName = "WinAnim_UPZOOM_Image"; }
                break;
            case "GameMusic.mp3" or "Big_Win.mp3" or "Lose_Double.mp3" or "Win_Double.mp3" or "Mega_Win.mp3" or "Win.mp3":
                StartRoutine(LoadSound(path, file));
                break;
        }
    }

    private System.Collections.IEnumerator LoadSound(string path, string file)
    {
        var read = Task.Run(() => File.ReadAllBytes(path));
        yield return new WaitUntil(() => read.IsCompleted);
        if (!read.IsCompletedSuccessfully) yield break;
        var name = file[..file.IndexOf('.')];
        if (MainLoop.Audio.LoadClip(name, read.Result) is not { } clip) yield break;
        if (ResourcesManager.instance is { } resources)
        {
            var old = resources.sounds.FindIndex(s => s.name == name);
            if (old >= 0) resources.sounds.RemoveAt(old);
            resources.sounds.Add(clip);
        }
        if (file == "GameMusic.mp3") SoundManager.PlayBgMusic("GameMusic", 1f);
    }

    /// <summary>The start step: loaded at once (the music starts with its file), and one more play.</summary>
    protected override void OnScreenStart()
    {
        ScreenManager.ScreenIsLoaded(EScreen.slots);
        World.player?.update_play_times();
    }

    /// <summary>Back to the lobby, except during a spin: leaving then would drop the spin's win.</summary>
    public void on_button_lobby()
    {
        if (UISlotController.isPlaying) return;
        // Automatic play belongs to this screen; it must not wait in the lobby for the next one.
        if (AutoSpinOn()) AutoSpinOff?.Invoke();
        ScreenManager.load_screen(EScreen.lobby, null, true);
    }

    /// <summary>Automatic spinning and the spin in progress come with the spin controls; until then the key leads back to the lobby.</summary>
    public static Func<bool> AutoSpinOn { get; set; } = () => false;
    public static Action? AutoSpinOff;

    public override void OnBack()
    {
        if (ClosePanels()) return;
        if (AutoSpinOn())
        {
            AutoSpinOff?.Invoke();
            return;
        }
        if (!UISlotControllerPlaying()) on_button_lobby();
    }

    private static bool UISlotControllerPlaying() => UISlotController.isPlaying;

    /// <summary>Puts away the bottom bar's automatic-spin panel and the boost panel; false when neither was open.</summary>
    public bool ClosePanels()
    {
        var closed = false;
        foreach (var auto in gameObject.GetComponentsInChildren<Slots.Player.AutoSpinPanelManager>())
            if (auto.isOpen)
            {
                auto.ClosePanel();
                closed = true;
            }
        foreach (var boost in gameObject.GetComponentsInChildren<Slots.Player.SlotBoostButton>())
            if (boost.boost_panel is not null)
            {
                boost.HidePanel();
                closed = true;
            }
        return closed;
    }

    /// <summary>The atlases are packed to their pictures' edges: a picture of another size belongs to other tables.</summary>
    private static bool Fits(Atlas atlas, Texture picture) =>
        atlas.spriteList.Count == 0 || (atlas.spriteList.Max(r => r.x + r.width) == picture.width && atlas.spriteList.Max(r => r.y + r.height) == picture.height);

    private static readonly Dictionary<int, Atlas> MarksAtlases = new();

    /// <summary>
    /// The mark pictures of game <paramref name="num"/> for windows opened away from its reels:
    /// the packaged table over the downloaded picture, kept once loaded; none before the game is downloaded.
    /// </summary>
    public static Atlas? LoadMarksAtlas(int num)
    {
        if (MarksAtlases.TryGetValue(num, out var kept)) return kept;
        var path = AssetsDownloader.GamePath(num) + "MarksAtlas.webp";
        if (!File.Exists(path) || GameResources.Current.LoadText($"Atlases/game{num}/MarksAtlas") is not { } table) return null;
        var atlas = new Atlas("MarksAtlas");
        if (!atlas.ReadTable(table) || MainLoop.Graphics.LoadTexture("MarksAtlas.webp", File.ReadAllBytes(path)) is not { } texture) return null;
        // Pictures of an older build would show the wrong marks; the slot screen fetches them again.
        if (!Fits(atlas, texture))
        {
            MainLoop.Graphics.ReleaseTexture(texture);
            return null;
        }
        atlas.spriteMaterial = new Material { mainTexture = texture };
        MarksAtlases[num] = atlas;
        return atlas;
    }

    internal static void ResetStatics()
    {
        AutoSpinOn = () => false;
        AutoSpinOff = null;
        MarksAtlases.Clear();
    }
}
