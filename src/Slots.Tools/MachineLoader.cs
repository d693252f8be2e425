using Slots.Core;

namespace Slots.Tools;

/// <summary>Loads a machine the way the game does, from a game number or a file.</summary>
public static class MachineLoader
{
    /// <summary>Serves one text as the configuration of any game number.</summary>
    private sealed class SingleText(string text) : ICoreResources
    {
        public string? LoadText(string name) => name.StartsWith(SlotConfig.ResourcePrefix, StringComparison.Ordinal) ? text : null;
        public byte[]? LoadBytes(string name) => null;
    }

    public static Machine Load(int? game, string? file)
    {
        GameData.max_lines_value = GameData.DefaultMaxLines;
        if (file is not null)
            return Read(new SingleText(ToolFiles.ReadText(file)), "1", Path.GetFileName(file), file);
        var number = game ?? 1;
        var config = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var resources = CoreHost.Resources;
        if (resources.LoadText(SlotConfig.ResourcePrefix + config) is null)
            throw new ToolException($"game {number} has no configuration ({SlotConfig.ResourcePrefix}{config})");
        return Read(resources, config, $"vk{config}", SlotConfig.ResourcePrefix + config);
    }

    /// <summary>A machine from the text of a configuration file.</summary>
    public static Machine FromText(string text, string name, string source) => Read(new SingleText(text), "1", name, source);

    private static Machine Read(ICoreResources resources, string config, string name, string source)
    {
        var model = new SlotModel(SlotConfig.ReferenceWidth);
        var reader = new SlotConfig(model, resources) { SourceName = source };
        // The reader logs why it stopped; the tool reports that once, as its error.
        var errors = CoreHost.Error;
        CoreHost.Error = _ => { };
        try { reader.ReadConfig(config); }
        finally { CoreHost.Error = errors; }
        // A machine read only in part would simulate as if it were whole.
        if (reader.Failure is { } why) throw new ToolException($"{why} (run validate)");
        return new Machine(model, name, source);
    }
}
