namespace Slots.Engine.Cloud;

/// <summary>
/// One advert as the advertising network hands it out: its pictures in storage (one for a still,
/// several for the animated kind, shown at <see cref="Fps"/>), when its close button may show,
/// how long a rewarded video runs, and what it pays. It advertises one of this game's machines
/// (<see cref="Game"/>) or, with a <see cref="Package"/>, another game.
/// </summary>
public sealed record AdCreative(string Id, string Kind, int Game, string Title, IReadOnlyList<string> Frames, float Fps,
    float CloseAfter, float Duration, double RewardAmount, string RewardType, string Package = "");
