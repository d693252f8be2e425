namespace Slots.Engine.Cloud;

public interface IRealtimeDatabase
{
    /// <summary>The JSON text at a path ("users/abc/money"); "null" when nothing is there.</summary>
    Task<string> GetJsonAsync(string path, CancellationToken cancel = default);

    /// <summary>Replaces the value at a path with a value written as JSON.</summary>
    Task SetValueAsync(string path, object? value, CancellationToken cancel = default);

    /// <summary>Replaces the value at a path with raw JSON text.</summary>
    Task SetRawJsonAsync(string path, string json, CancellationToken cancel = default);

    /// <summary>Merges the children of a JSON object into the value at a path.</summary>
    Task UpdateChildrenAsync(string path, string json, CancellationToken cancel = default);

    Task RemoveAsync(string path, CancellationToken cancel = default);
}
