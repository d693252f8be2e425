using Slots.Engine;

namespace Slots.App;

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
        if (instance == this) instance = null;
    }

    /// <summary>Loads the clips and templates, then raises <see cref="OnResourcesLoaded"/>, all before returning.</summary>
    public void StartLoad()
    {
        var resources = GameResources.Current;
        foreach (var path in resources.List(MusicFolder))
        {
            var bytes = resources.LoadBytes(path, ResourceEndings.Audio);
            var name = path[(path.LastIndexOf('/') + 1)..];
            if (bytes is not null && MainLoop.Audio.LoadClip(name, bytes) is { } clip) sounds.Add(clip);
            else Log.Error($"Sound {path} could not be read");
        }
        prefabs = Templates.All.ToArray();
        OnResourcesLoaded?.Invoke();
    }

    private readonly HashSet<string> _reportedMissing = new();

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
        if (_reportedMissing.Add(kind + "/" + name)) Log.Info($"No {kind} \"{name}\" among the packaged resources");
    }

    internal static void ResetStatics()
    {
        instance = null;
        OnResourcesLoaded = null;
    }
}
