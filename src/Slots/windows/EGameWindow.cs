namespace Slots.Windows;

/// <summary>Every pop-up window. The value is also its priority: lower values are shown first.</summary>
public enum EGameWindow
{
    wnd_invalid = 0,
    wnd_connection_lost = 1,
    wnd_bonus_error = 2,
    wnd_free_spin_animation = 3,
    wnd_mega_win = 4,
    wnd_big_win = 5,
    wnd_settings = 6,
    wnd_add_found = 7,
    wnd_extra_marks_present = 8,
    wnd_help = 9,
    wnd_level_up = 10,
    wnd_wheel_fortune = 11,
    wnd_win_wheel_fortune = 12,
    wnd_rate_us = 13,
    wnd_open_new_game = 14,
    wnd_shop = 15,
    wnd_bonus = 16,
    wnd_bonus_game_box = 17,
    wnd_bonus_game_card = 18,
    wnd_bonus_game = 19,
    wnd_error = 20,
    wnd_add_gems = 21,
    wnd_promo = 22,
    wnd_out_of_coins = 23,
    wnd_checkout = 24,
    wnd_sign_in = 25,
    wnd_history = 26,
    wnd_round_recall = 27,
}
