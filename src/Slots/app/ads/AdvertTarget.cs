using System.Collections;
using Slots.Engine;
using Slots.Engine.Cloud;
using Slots.Slot;
using Slots.Windows;

namespace Slots.App;

/// <summary>
/// Where an advert's PLAY takes the player once the advert has closed: one of this game's
/// machines (never one still locked), or another game's store page.
/// </summary>
public static class AdvertTarget
{
    public static void Open(AdCreative creative)
    {
        if (creative.Package.Length == 0 && (creative.Game < 1 || World.player is not { } player || player.get_level() < PromoItem.UnlockLevel(creative.Game))) return;
        if (AdsManager.Instance is { isDestroyed: false } host) host.StartRoutine(Go(creative));
    }

    private static IEnumerator Go(AdCreative creative)
    {
        // Leaving the machine: no next automatic spin, and the one running settles first.
        if (creative.Package.Length == 0 && ScreenManager.current_screen is ScreenSlots) UISlotController.SetAutoSpinMode(false);
        // A reward's window is read first; the target opens once no window is up.
        yield return new WaitUntil(() => WindowManager.current_window is null && WindowManager.count_window_in_list() == 0 && AdvertView.Current is null
            && !(creative.Package.Length == 0 && UISlotController.isPlaying));
        if (creative.Package.Length > 0)
        {
            // Checked as the promotion's packages are: only a package name reaches the desktop.
            Window_Promo.OpenStore(new PromoEntry("", "", creative.Title, "", creative.Package, "advert"));
            yield break;
        }
        var game = creative.Game;
        if (ScreenManager.current_screen is ScreenSlots && UISlotController.CurrentConfig == game.ToString(System.Globalization.CultureInfo.InvariantCulture)) yield break;
        if (ScreenManager.current_screen is not ScreenLobby)
        {
            // The lobby's cards open the machines; no entry advert on the way.
            ScreenManager.load_screen(EScreen.lobby, false, false);
            yield return new WaitUntil(() => ScreenManager.current_screen is ScreenLobby && ScreenManager.IsLoaded);
        }
        if (World.GetBool("finish_download_" + game.ToString(System.Globalization.CultureInfo.InvariantCulture)))
            ScreenManager.load_screen(EScreen.slots, game, false);
        else
            // Not on this device yet: its card starts the download, as a tap on it would.
            ScreenManager.current_screen_object?.GetComponentsInChildren<PromoItem>(includeInactive: true).FirstOrDefault(c => c.num == game)?.on_download_clik();
    }
}
