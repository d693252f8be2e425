namespace Slots.App;

public enum EScreen
{
    invalid = 0,
    login = 1,
    lobby = 2,
    museum = 3,
    slots = 4,
    wheel = 5,
    match3 = 6,
    map_screen = 7,
    slot_museum = 8,
}
