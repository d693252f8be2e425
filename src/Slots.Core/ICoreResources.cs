namespace Slots.Core;

/// <summary>The resources the core reads by name: the machines' configurations and the build record.</summary>
public interface ICoreResources
{
    /// <summary>The text of a resource, or null when there is none.</summary>
    string? LoadText(string path);

    /// <summary>The bytes of a resource, or null when there is none.</summary>
    byte[]? LoadBytes(string path);
}
