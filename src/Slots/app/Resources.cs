/*
 * Serves clips, templates, atlases, textures and materials by name, in two ways. ResourcesManager
 * loads the packaged clips and templates in one go and then searches its lists.
 * ResourcesDownloader fetches one resource per request and keeps it in a static cache: it tries
 * the packaged resources first and delivers the outcome at once, even null, then reads a bundle
 * file over later frames and delivers again. The components at the end request in Awake and put
 * the result on their own object, so their callbacks must cope with a null, a second call and an
 * arrival after destruction.
 */
using System.IO.Compression;
using Slots.Engine;

namespace Slots.App;

/// <summary>Kinds of resource the loader can fetch by name.</summary>
public enum EResourceType
{
    invalid = 0,
    atlas = 1,
    texture = 2,
    material = 3,
    sound = 4,
}

/// <summary>
/// Loads the packaged music clips and screen and window templates once, and answers
/// look-ups by name.
/// </summary>
public sealed class ResourcesManager : Component
{
    public const string MusicFolder = "Bundles/Music";

    public static ResourcesManager? instance;
    public static event Action? OnResourcesLoaded;

    public List<AudioClip> sounds = new();
    public Template[] prefabs = [];

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // Only the current holder clears the reference: if a newer manager has already taken it
        // over in Awake, destroying the older one leaves it alone.
        if (instance == this) instance = null;
    }

    /// <summary>Loads the clips and templates, then raises <see cref="OnResourcesLoaded"/>, all before returning.</summary>
    public void StartLoad()
    {
        var resources = GameResources.Current;
        foreach (var path in resources.List(MusicFolder))
        {
            var bytes = resources.LoadBytes(path, ResourceEndings.Audio);
            // The part after the last slash: "Bundles/Music/theme" gives "theme". Without a slash
            // LastIndexOf is -1, so the slice starts at 0 and keeps the whole path.
            var name = path[(path.LastIndexOf('/') + 1)..];
            // Missing bytes and bytes the audio engine returns no clip for end in the same log
            // line, and the loop goes on with the next clip.
            if (bytes is not null && MainLoop.Audio.LoadClip(name, bytes) is { } clip) sounds.Add(clip);
            else Log.Error($"Sound {path} could not be read");
        }
        prefabs = Templates.All.ToArray();
        // Raised last, so a listener can already look up both clips and templates. One that
        // subscribes after this point is not called for this load.
        OnResourcesLoaded?.Invoke();
    }

    private readonly HashSet<string> _reportedMissing = new();

    /// <summary>
    /// The first template of that name wins. Before StartLoad the array is empty, so the answer is
    /// null and the name is reported as missing.
    /// </summary>
    public Template? LoadPrefab(string name)
    {
        foreach (var p in prefabs)
            if (p.name == name) return p;
        ReportMissing("template", name);
        return null;
    }

    public AudioClip? LoadSound(string name)
    {
        foreach (var clip in sounds)
            if (clip.name == name) return clip;
        ReportMissing("sound", name);
        return null;
    }

    // Once per name: a missing clip is asked for on every spin.
    private void ReportMissing(string kind, string name)
    {
        // Add returns false for a key already in the set, which keeps the log to one line. The
        // kind is part of the key, so a template and a sound of the same name are reported
        // separately.
        if (_reportedMissing.Add(kind + "/" + name)) Log.Info($"No {kind} \"{name}\" among the packaged resources");
    }

    internal static void ResetStatics()
    {
        instance = null;
        OnResourcesLoaded = null;
    }
}

/// <summary>One requested resource: what was asked for, what arrived, and who waits for it.</summary>
public sealed class ResourceInfo
{
    public string name = "";
    public EResourceType type;
    /// <summary>
    /// Null while nothing has arrived, and null again once unloaded.
    /// </summary>
    public object? recource;
    /// <summary>
    /// Callbacks stay listed after a delivery, so when the packaged resources lack the name the
    /// same ones are called twice: first with null, then with the bundle's outcome.
    /// </summary>
    public readonly List<Action<object?, EventArgs>> callbacks = new();

    internal void Deliver()
    {
        // Iterates over a copy, because a callback may request the same name again and so add to
        // this list during the loop.
        foreach (var callback in callbacks.ToArray())
        {
            // A receiver that throws is logged and skipped, so those after it still get the
            // resource.
            try { callback(recource, EventArgs.Empty); }
            catch (Exception e) { Log.Error($"A receiver of resource {name} failed: {e.GetType().Name}: {e.Message}"); }
        }
    }
}

/// <summary>
/// Loads single resources on demand: first from the packaged resources, otherwise from a
/// bundle file beside the program; caches them by name and hands them to waiting callbacks.
/// </summary>
public sealed class ResourcesDownloader : Component
{
    public const string BundleEnding = ".u3d";

    /// <summary>
    /// Keyed by name alone, so the type in the first request decides what is loaded; receivers
    /// check the type of what they are handed.
    /// </summary>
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
        // Works because Download calls back before returning when the resource is cached or
        // packaged. A bundle arriving later only sets the captured variable, after the caller
        // already has its null.
        Download(name, type, (o, _) => found ??= o as T);
        return found;
    }

    public static void Download(string name, EResourceType type, Action<object?, EventArgs> callback)
    {
        if (string.IsNullOrEmpty(name)) return;
        if (cache.TryGetValue(name, out var entry))
        {
            // A loaded resource is delivered within this call. Otherwise the callback just joins
            // the list, without the immediate null that the first requester gets.
            if (entry.recource is not null) callback(entry.recource, EventArgs.Empty);
            else entry.callbacks.Add(callback);
            return;
        }
        entry = new ResourceInfo { name = name, type = type };
        entry.callbacks.Add(callback);
        // Cached before loading and delivering, so a request made from inside a callback finds
        // this entry instead of starting a second load.
        cache[name] = entry;
        entry.recource = LoadPackaged(name, type);
        entry.Deliver();
        if (entry.recource is null)
        {
            // The routine needs a live object to run on, so each bundle read gets its own, which
            // LoadBundle destroys when it ends.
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
        // Removing the entry also tells a bundle read still under way to drop its result, since
        // LoadBundle compares its entry with the cached one.
        cache.Remove(name);
    }

    private static object? LoadPackaged(string name, EResourceType type)
    {
        var resources = GameResources.Current;
        // A null from here, whether the file is absent or the type has no loader, is what sends
        // Download on to the bundle.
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
        // The image and the table are both required; half an atlas counts as not found.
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
        // Set by Download between adding the component and starting the routine, so it is not null
        // here.
        var entry = _entry!;
        var path = GetPath(entry.name);
        // Only the disk read runs on a worker thread; decoding and delivery happen below, back in
        // the routine. An exception such as a missing file is kept in the task until it is
        // checked.
        var read = Task.Run(() => File.ReadAllBytes(path));
        // Never within the request itself, however fast the disk: the asker has its first
        // delivery (none) and returns before the bundle's arrives.
        do yield return null;
        while (!read.IsCompleted);
        try
        {
            // IsFaulted is tested first because reading Result of a failed task would throw.
            if (read.IsFaulted || read.Result.Length == 0)
            {
                var why = read.Exception?.InnerException?.Message ?? "empty bundle";
                Log.Error("Error load bundle - " + why + "  " + entry.type);
                yield break;
            }
            // Compares references, not names: after an unload and a new request the name is cached
            // again, but with another entry that has its own loader.
            if (cache.GetValueOrDefault(entry.name) != entry) yield break; // unloaded meanwhile
            // An archive that opens but lacks the file gives null with no error, so the callbacks
            // are then called with null a second time.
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
            // Runs on the early exits too, so the helper object goes away whatever the outcome.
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
                // Endings are tried in list order and the first file present wins. Its bytes are
                // copied out because the archive is disposed on return.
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
            // Reached when the bytes are not a valid zip; the message goes back to LoadBundle,
            // which logs it and delivers nothing.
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

/// <summary>Fills its object's atlas with a downloaded one.</summary>
public sealed class UIAtlasDownloader : Component
{
    public string atlas_name = "";
    public Atlas? atlas;
    public Atlas? find_atlas;
    public Atlas? replace_atlas;

    protected override void Awake() => ResourcesDownloader.Download(atlas_name, EResourceType.atlas, OnLoaded);

    private void OnLoaded(object? sender, EventArgs e)
    {
        // Ignores the null of a first, empty delivery, and a bundle that arrives after this
        // component is gone.
        if (sender is not Atlas loaded || atlas is null || isDestroyed) return;
        // Fills the existing atlas object instead of swapping it, so sprites already pointing at
        // it need no change.
        atlas.spriteMaterial = loaded.spriteMaterial;
        atlas.spriteList = loaded.spriteList;
    }

    /// <summary>Switches every sprite of the scene drawn from <see cref="find_atlas"/> to <see cref="replace_atlas"/>.</summary>
    public void Replace()
    {
        if (find_atlas is null || replace_atlas is null) return;
        MainLoop.Walk(o =>
        {
            foreach (var s in o.GetComponents<Sprite>())
                if (s.atlas == find_atlas) s.atlas = replace_atlas;
        }, includeInactive: true);
    }

    protected override void OnDestroy()
    {
        if (atlas is null) return;
        if (atlas.spriteMaterial is not null) atlas.spriteMaterial.mainTexture = null;
        atlas.spriteMaterial = null;
        ResourcesDownloader.Unload(atlas_name, EResourceType.atlas);
    }
}

/// <summary>Points its sprite at a named sprite of a downloaded atlas.</summary>
public sealed class UICachedAtlasDownloader : Component
{
    public string atlas_name = "";
    public string sprite_name = "";
    public bool use_pixel_perfect;

    protected override void Awake() => Download();

    public void Download()
    {
        if (string.IsNullOrEmpty(atlas_name) || string.IsNullOrEmpty(sprite_name)) return;
        ResourcesDownloader.Download(atlas_name, EResourceType.atlas, OnLoaded);
    }

    private void OnLoaded(object? sender, EventArgs e)
    {
        if (sender is not Atlas loaded || isDestroyed || gameObject.GetComponent<Sprite>() is not { } sprite) return;
        sprite.atlas = loaded;
        sprite.spriteName = sprite_name;
        if (use_pixel_perfect) sprite.MakePixelPerfect();
        // Comes after the new atlas and sprite name are set, so the animation rebuilds its list
        // from them.
        gameObject.GetComponent<SpriteAnimation>()?.RebuildSpriteList();
    }
}

/// <summary>Fills its texture widget with a downloaded texture.</summary>
public sealed class UITextureDownloader : Component
{
    public string texture_name = "";
    public bool use_pixel_perfect;
    public bool transparent;
    public bool unload_on_destroy = true;
    /// <summary>
    /// The name last asked for. The public texture_name may change afterwards, and destruction must
    /// unload what was really requested.
    /// </summary>
    private string _requested = "";

    protected override void Awake() => Download();

    public void Download()
    {
        if (string.IsNullOrEmpty(texture_name)) return;
        _requested = texture_name;
        ResourcesDownloader.Download(texture_name, EResourceType.texture, OnLoaded);
    }

    private void OnLoaded(object? sender, EventArgs e)
    {
        if (sender is not Texture texture || isDestroyed || gameObject.GetComponent<TextureWidget>() is not { } widget) return;
        // Each widget gets a material of its own, so its transparent setting does not affect
        // others showing the same cached texture.
        widget.material = new Material { name = texture.name, mainTexture = texture, transparent = transparent };
        if (use_pixel_perfect) widget.MakePixelPerfect();
    }

    protected override void OnDestroy()
    {
        // The widget lets go of its material before the texture is released below.
        if (gameObject.GetComponent<TextureWidget>() is { } widget) widget.material = null;
        if (unload_on_destroy && _requested.Length > 0) ResourcesDownloader.Unload(_requested, EResourceType.texture);
    }
}

/// <summary>Kept for templates that carry it; it asks for nothing.</summary>
public sealed class UIThemeAtlasDownloader : Component
{
    public string sprite_name = "";
    public bool use_pixel_perfect;

    /// <summary>
    /// Download returns at once on an empty name, so nothing is cached and the callback does not
    /// run.
    /// </summary>
    protected override void Awake() => ResourcesDownloader.Download("", EResourceType.atlas, (_, _) => { });
}
