namespace Slots.App;

/// <summary>What a screen tells the sound manager about its music.</summary>
public interface IMusicScreen
{
    string GetBackGroungClipName();
    float GetBackGroungPitch();
}
