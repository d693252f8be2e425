using Slots.App;
using Slots.Engine;

namespace Slots.Windows;

/// <summary>
/// The prize of the wheel of fortune: a still picture or a looping mark animation, and a line
/// of text. OK answers true and closes it; the wheel underneath then closes too.
/// </summary>
public sealed class Window_WheelOfFortuneResult : WindowBase
{
    public const string Gold = "wheel_gold", Gift = "wheel_gift", Crystal = "wheel_crystal";
    public const int FramesPerSecond = 15;

    public Label? labelWinDescription;
    public Sprite? spriteWin;
    public TextureWidget? textureWin;
    public Texture? gold, gift, crystal;
    public string bonus_anim = "bonus_anim", wild_anim = "wild_anim", scatt_anim = "scatt_anim";

    public override EGameWindow GetWindowType() => EGameWindow.wnd_win_wheel_fortune;

    public override void Init(object? init_params)
    {
        if (init_params is not IReadOnlyDictionary<string, string> p) return;
        if (p.TryGetValue("texture", out var picture))
        {
            spriteWin?.gameObject.SetActive(false);
            if (textureWin is not null)
            {
                textureWin.mainTexture = picture switch { Gold => gold, Gift => gift, Crystal => crystal, _ => null };
                textureWin.MakePixelPerfect();
                textureWin.size *= 2f;
                textureWin.gameObject.SetActive(true);
            }
        }
        if (p.TryGetValue("anim", out var anim))
        {
            textureWin?.gameObject.SetActive(false);
            var (atlas, prefix) = anim switch
            {
                "bonus" => (bonus_anim, "a_bonus_"),
                "scatter" => (scatt_anim, "a_scatter_"),
                "wild" => (wild_anim, "a_wild_"),
                _ => ("", ""),
            };
            if (spriteWin is not null && atlas.Length > 0)
            {
                var o = spriteWin.gameObject;
                o.SetActive(true);
                var player = o.GetComponent<SpriteAnimation>() ?? o.AddComponent<SpriteAnimation>();
                player.namePrefix = prefix;
                player.framesPerSecond = FramesPerSecond;
                player.loop = true;
                var loader = o.GetComponent<UICachedAtlasDownloader>() ?? o.AddComponent<UICachedAtlasDownloader>();
                loader.atlas_name = atlas;
                loader.sprite_name = prefix + "01";
                loader.Download();
            }
        }
        if (p.TryGetValue("text", out var text) && labelWinDescription is not null) labelWinDescription.text = text;
    }

    public void on_button_ok()
    {
        if (windowData is { } data) data.returnParametrs = true;
        hide();
    }
}
