using System.Text.Json;

namespace Slots.App;

/// <summary>The new-user record: the six values, in this order, then the crystals and the extra marks held.</summary>
public sealed record User(float money, float experience, int level, float bet, int next_bonus_time, int bonus_counter, int crystals = 0,
    int extra_wild = 0, int extra_bonus = 0, int extra_scatter = 0)
{
    public string ToJson() => JsonSerializer.Serialize(this);
}
