namespace Slots.App;

/// <summary>
/// The game's texts by key. There is one language; a key without a text shows as itself,
/// so a missing entry is seen on screen rather than hidden.
/// </summary>
public static class Localization
{
    private static readonly Dictionary<string, string> Texts = new()
    {
        ["lbl_coins"] = "COINS",
        ["lbl_discount"] = "DISCOUNT",
        ["lbl_crystals"] = "CRYSTALS",
        ["text_notification_bonus"] = "Your bonus of &value coins is ready! Come back and collect it.",
        ["deck_level"] = "LEVEL",
        ["deck_unlock_hint"] = "UNLOCKS AT LEVEL {0}",
        ["deck_play"] = "PLAY",
        ["deck_download"] = "DOWNLOAD",
        ["text_notification_wheel"] = "The bonus wheel is ready for you! Come back and give it a spin.",
        ["advert_countdown"] = "{0:0.##} {1} IN {2} s",
        ["advert_earned"] = "YOU EARNED {0:0.##} {1}!",
    };

    public static string Get(string key) => Texts.GetValueOrDefault(key, key);
}
