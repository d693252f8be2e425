using Slots.Core;
using Slots.Platform;
using Slots.Player;

namespace Slots.Tools;

/// <summary>Loads a machine the way the game does, from a game number or a file.</summary>
public static class MachineLoader
{
    /// <summary>Serves one file as the configuration of any game number.</summary>
    private sealed class SingleFile(string path) : IGameResources
    {
        public string? LoadText(string name) => name.StartsWith(SlotConfig.ResourcePrefix, StringComparison.Ordinal) ? File.ReadAllText(path) : null;
        public byte[]? LoadBytes(string name) => null;
    }

    public static SlotModel Load(int? game, string? file, out string name)
    {
        GameData.max_lines_value = GameData.DefaultMaxLines;
        if (file is not null)
        {
            if (!File.Exists(file)) throw new ToolException($"{file}: no such file");
            name = Path.GetFileName(file);
            return new SlotModel("1", SlotConfig.ReferenceWidth, new SingleFile(file));
        }
        var number = game ?? 1;
        name = $"vk{number}";
        var resources = GameResources.Current;
        if (resources.LoadText(SlotConfig.ResourcePrefix + number) is null)
            throw new ToolException($"game {number} has no configuration ({SlotConfig.ResourcePrefix}{number})");
        return new SlotModel(number.ToString(System.Globalization.CultureInfo.InvariantCulture), SlotConfig.ReferenceWidth, resources);
    }
}

/// <summary>A problem the user can fix; reported in one line, exit code 1.</summary>
public sealed class ToolException(string message) : Exception(message);
