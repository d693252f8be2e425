using SkiaSharp;
using static Slots.Art.Paint;

namespace Slots.Art;

/// <summary>The look and sound of one game.</summary>
internal sealed record Theme(int Game, string Title, SKColor Primary, SKColor Secondary, SKColor Accent, SKColor Glass, SKColor Wild, int MusicRoot, bool Minor, float Bpm)
{
    public static readonly Theme[] All =
    [
        new(1, "GOLDEN SEVENS", C(0xFFB0121E), C(0xFF5A0810), C(0xFFF6C026), C(0xFF1A0406), C(0xFF7A1FC8), -9, false, 118),
        new(2, "DIAMOND NIGHTS", C(0xFF3A1A9A), C(0xFF120A40), C(0xFF7FE3E8), C(0xFF06041A), C(0xFF1F62D8), -7, true, 100),
        new(3, "LUCKY CLOVER", C(0xFF13803A), C(0xFF063A18), C(0xFFF2D04A), C(0xFF03180A), C(0xFF138A3A), -5, false, 128),
    ];

    public static Theme Of(int game) => All[(game - 1) % All.Length];
}
