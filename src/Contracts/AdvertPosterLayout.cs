namespace Slots.Contracts;

/// <summary>
/// Where the advert posters draw their "PLAY NOW" ribbon, in poster pixels: the art draws it
/// there and the game lays its tap target over it, without depending on each other.
/// </summary>
internal static class AdvertPosterLayout
{
    public const int Width = 1280, Height = 720;

    /// <summary>The ribbon's inset from the sides, its height and its distance from the foot.</summary>
    public const int PlayInset = 250, PlayHeight = 100, PlayBottom = 70;
}
