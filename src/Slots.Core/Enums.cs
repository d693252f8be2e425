namespace Slots.Core;

/// <summary>The kind of a mark.</summary>
public enum EExtraMarkType
{
    mark = 0,
    bonus = 1,
    wild = 2,
    scatter = 3,
    bar = 4,
    seven = 5,
}

/// <summary>The direction in which a reel's marks travel.</summary>
public enum ERotateDirection
{
    None = 0,
    Left = 1,
    Right = 2,
    Up = 3,
    Down = 4,
}

/// <summary>Parses enumeration names the way the configuration does: by name, ignoring case.</summary>
public static class EnumNames
{
    public static bool TryParse<T>(string? text, out T value) where T : struct, Enum
    {
        value = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        // Enum.TryParse also takes numbers and comma lists; only a plain name counts here.
        foreach (var name in Enum.GetNames<T>())
        {
            if (string.Equals(name, text, StringComparison.OrdinalIgnoreCase))
            {
                value = Enum.Parse<T>(name);
                return true;
            }
        }
        return false;
    }
}
