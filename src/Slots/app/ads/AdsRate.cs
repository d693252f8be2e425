namespace Slots.App;

public static class AdsRate
{
    public enum Advertisers { Admob = 0 }
}
