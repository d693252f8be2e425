namespace Slots.Player;

public enum ETimer
{
    invalid = 0,
    bonus = 1,
    first_purchase = 2,
}
