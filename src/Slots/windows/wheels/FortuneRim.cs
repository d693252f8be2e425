namespace Slots.Windows;

/// <summary>Where the rim's bulbs stand on the wheel of fortune's face, on its 720 grid.</summary>
internal static class FortuneRim
{
    public const int Bulbs = 24;
    public const float BulbRadius = 321f;
    public static float BulbAngle(int i) => 15f * i + 7.5f;
}
