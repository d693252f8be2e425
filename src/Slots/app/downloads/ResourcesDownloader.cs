using System.IO.Compression;
using Slots.Engine;

namespace Slots.App;

/// <summary>
/// Loads single resources on demand: first from the packaged resources, otherwise from a
/// bundle file beside the program; caches them by name and hands them to waiting callbacks.
/// </summary>
public sealed class ResourcesDownloader : Component
{
    public const string BundleEnding = ".u3d";

    public static readonly Dictionary<string, ResourceInfo> cache = new();

    /// <summary>The read-only data folder where bundle files live.</summary>
    public static string StreamingAssetsPath { get; set; } = DefaultStreamingAssets();

    private static string DefaultStreamingAssets() => Path.Combine(AppContext.BaseDirectory, "assets", "StreamingAssets");

    private ResourceInfo? _entry;

    public static string GetPath(string name) => Path.Combine(StreamingAssetsPath, name + BundleEnding);

    /// <summary>A resource a template builds with at once: the resource when it is cached or packaged, else null (it may still arrive).</summary>
    public static T? Loaded<T>(string name, EResourceType type) where T : class
    {
        T? found = null;
        Download(name, type, (o, _) => found ??= o as T);
        return found;
    }

    public static void Download(string name, EResourceType type, Action<object?, EventArgs> callback)
    {
        if (string.IsNullOrEmpty(name)) return;
        if (cache.TryGetValue(name, out var entry))
        {
            if (entry.recource is not null) callback(entry.recource, EventArgs.Empty);
            else entry.callbacks.Add(callback);
            return;
        }
        entry = new ResourceInfo { name = name, type = type };
        entry.callbacks.Add(callback);
        cache[name] = entry;
        entry.recource = LoadPackaged(name, type);
        entry.Deliver();
        if (entry.recource is null)
        {
            var loader = new GameObject(name + "Res Downloader").AddComponent<ResourcesDownloader>();
            loader._entry = entry;
            loader.StartRoutine(loader.LoadBundle());
        }
    }

    public static object? GetFromCache(string name) => cache.TryGetValue(name, out var e) ? e.recource : null;

    public static void Unload(string name, EResourceType type)
    {
        if (!cache.TryGetValue(name, out var entry)) return;
        switch (entry.recource)
        {
            case Texture t:
                MainLoop.Graphics.ReleaseTexture(t);
                break;
            case Atlas a when a.texture is { } t:
                MainLoop.Graphics.ReleaseTexture(t);
                break;
        }
        entry.recource = null;
        cache.Remove(name);
    }

    private static object? LoadPackaged(string name, EResourceType type)
    {
        var resources = GameResources.Current;
        return type switch
        {
            EResourceType.atlas => LoadAtlas(name, p => resources.LoadBytes(p, ResourceEndings.Image), p => resources.LoadText(p)),
            EResourceType.texture => LoadTexture(name, resources.LoadBytes(name, ResourceEndings.Image)),
            EResourceType.material => LoadMaterial(name, resources.LoadBytes(name, ResourceEndings.Image)),
            EResourceType.sound => LoadClip(name, resources.LoadBytes("Music/" + name, ResourceEndings.Audio)),
            _ => null,
        };
    }

    /// <summary>An atlas is an image and a table of the same name ("Atlases/" + name in the packaged resources).</summary>
    private static Atlas? LoadAtlas(string name, Func<string, byte[]?> image, Func<string, string?> table, string folder = "Atlases/")
    {
        var bytes = image(folder + name);
        var json = table(folder + name);
        if (bytes is null || json is null) return null;
        var texture = MainLoop.Graphics.LoadTexture(name, bytes);
        if (texture is null) return null;
        var atlas = new Atlas(name) { spriteMaterial = new Material { name = name, mainTexture = texture } };
        return atlas.ReadTable(json) ? atlas : null;
    }

    private static Texture? LoadTexture(string name, byte[]? bytes) => bytes is null ? null : MainLoop.Graphics.LoadTexture(name, bytes);

    private static Material? LoadMaterial(string name, byte[]? bytes) =>
        LoadTexture(name, bytes) is { } t ? new Material { name = name, mainTexture = t } : null;

    private static AudioClip? LoadClip(string name, byte[]? bytes) => bytes is null ? null : MainLoop.Audio.LoadClip(name, bytes);

    /// <summary>Reads the bundle file off the main loop, then loads the entry's asset from it.</summary>
    private System.Collections.IEnumerator LoadBundle()
    {
        var entry = _entry!;
        var path = GetPath(entry.name);
        var read = Task.Run(() => File.ReadAllBytes(path));
        // Never within the request itself, however fast the disk: the asker has its first
        // delivery (none) and returns before the bundle's arrives.
        do yield return null;
        while (!read.IsCompleted);
        try
        {
            if (read.IsFaulted || read.Result.Length == 0)
            {
                var why = read.Exception?.InnerException?.Message ?? "empty bundle";
                Log.Error("Error load bundle - " + why + "  " + entry.type);
                yield break;
            }
            if (cache.GetValueOrDefault(entry.name) != entry) yield break; // unloaded meanwhile
            entry.recource = LoadFromBundle(read.Result, entry.name, entry.type, out var error);
            if (error is not null)
            {
                Log.Error("Error load bundle - " + error + "  " + entry.type);
                yield break;
            }
            entry.Deliver();
        }
        finally
        {
            GameObject.Destroy(gameObject);
        }
    }

    /// <summary>A bundle is a zip archive holding files named after their resources.</summary>
    private static object? LoadFromBundle(byte[] bundle, string name, EResourceType type, out string? error)
    {
        error = null;
        try
        {
            using var zip = new ZipArchive(new MemoryStream(bundle), ZipArchiveMode.Read);
            byte[]? Entry(string path, IReadOnlyList<string> endings)
            {
                foreach (var ending in endings)
                    if (zip.GetEntry(path + ending) is { } e)
                    {
                        using var s = e.Open();
                        using var m = new MemoryStream();
                        s.CopyTo(m);
                        return m.ToArray();
                    }
                return null;
            }
            string? Text(string path) => Entry(path, ResourceEndings.Table) is { } b ? System.Text.Encoding.UTF8.GetString(b) : null;
            return type switch
            {
                EResourceType.atlas => LoadAtlas(name, p => Entry(p, ResourceEndings.Image), Text, folder: ""),
                EResourceType.texture => LoadTexture(name, Entry(name, ResourceEndings.Image)),
                EResourceType.material => LoadMaterial(name, Entry(name, ResourceEndings.Image)),
                EResourceType.sound => LoadClip(name, Entry(name, ResourceEndings.Audio)),
                _ => null,
            };
        }
        catch (InvalidDataException e)
        {
            error = e.Message;
            return null;
        }
    }

    internal static void ResetStatics()
    {
        cache.Clear();
        StreamingAssetsPath = DefaultStreamingAssets();
    }
}
