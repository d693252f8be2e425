namespace Slots.Core;

/// <summary>A configuration value of the wrong JSON type.</summary>
public sealed class ConfigTypeException(string at, string expected)
    : Exception($"{at} must be {expected}")
{
    public string At { get; } = at;
}
