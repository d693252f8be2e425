using Slots.Core;

namespace Slots.Tools;

/// <summary>A machine as loaded: its tables, its name in reports and what messages call its source.</summary>
public sealed record Machine(SlotModel Model, string Name, string Source);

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

/// <summary>Reading and writing the files named on the command line, with faults as one-line errors.</summary>
public static class ToolFiles
{
    public static string ReadText(string path)
    {
        if (Directory.Exists(path)) throw new ToolException($"{path}: is a folder, not a file");
        if (!File.Exists(path)) throw new ToolException($"{path}: no such file");
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ToolException($"{path}: cannot be read: {e.Message}");
        }
    }

    public static void Write(string path, Action<string> write)
    {
        try { write(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ToolException($"{path}: cannot be written: {e.Message}");
        }
    }
}

/// <summary>A problem the user can fix; reported in one line, exit code 1.</summary>
public sealed class ToolException(string message) : Exception(message);
