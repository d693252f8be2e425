using Slots.Engine;

namespace Slots.App;

/// <summary>
/// Background music on one looping channel, effects each on a channel of their own that
/// removes itself when done, and one looping effect channel. Volumes live in the
/// preferences as "VOLUME_MUSIC" and "VOLUME_SOUND".
/// </summary>
public sealed class SoundManager : Component
{
    public const string VOLUME_MUSIC = "VOLUME_MUSIC";
    public const string VOLUME_SOUND = "VOLUME_SOUND";
    public const float DefaultVolume = 0.75f;

    private static SoundManager? _instance;
    public static float volume_music = DefaultVolume;
    public static float volume_sound = DefaultVolume;
    public static string current_bg_music = "";

    /// <summary>The screen on display, for its music; the screen manager sets it.</summary>
    public static Func<IMusicScreen?> CurrentScreen { get; set; } = () => null;

    /// <summary>Where clips are looked up by name; the resource manager's list unless a test says otherwise.</summary>
    public static Func<string, AudioClip?> FindClip { get; set; } = name => ResourcesManager.instance?.LoadSound(name);

    public AudioSource audioSourceMusic = null!;
    public AudioSource audioSourceLongFX = null!;
    public readonly Dictionary<string, AudioClip> fx_cache = new();

    /// <summary>The one instance, made on a global object "SoundManager" when missing.</summary>
    public static SoundManager instance
    {
        get
        {
            if (_instance is null || _instance.isDestroyed) new GameObject("SoundManager").AddComponent<SoundManager>();
            return _instance!;
        }
    }

    protected override void Awake()
    {
        _instance = this;
        foreach (var old in gameObject.GetComponents<AudioSource>()) Destroy(old);
        audioSourceMusic = gameObject.AddComponent<AudioSource>();
        audioSourceMusic.loop = true;
        audioSourceLongFX = gameObject.AddComponent<AudioSource>();
        volume_music = Prefs.GetFloat(VOLUME_MUSIC, DefaultVolume);
        volume_sound = Prefs.GetFloat(VOLUME_SOUND, DefaultVolume);
        set_volume_music(volume_music);
        set_volume_sound(volume_sound);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public static void PlayBackgroundMusic()
    {
        if (CurrentScreen() is { } screen) PlayBgMusic(screen.GetBackGroungClipName(), screen.GetBackGroungPitch());
    }

    public static void PlayBgMusic(string name, float pitch)
    {
        var music = instance.audioSourceMusic;
        if (string.IsNullOrEmpty(name))
        {
            StopBgMusic();
            return;
        }
        if (name == current_bg_music && music.isPlaying)
        {
            music.volume = volume_music;
            music.pitch = pitch;
            return;
        }
        current_bg_music = name;
        if (volume_music == 0f) return;
        if (FindClip(name) is not { } clip) return;
        music.volume = volume_music;
        // The screen's own pitch wins over the argument when the music starts.
        music.pitch = CurrentScreen()?.GetBackGroungPitch() ?? pitch;
        music.loop = true;
        music.clip = clip;
        music.Play();
    }

    public static void StopBgMusic()
    {
        var music = instance.audioSourceMusic;
        music.Stop();
        music.clip = null;
        current_bg_music = "";
    }

    public static void SetBgMusicPitch(float pitch) => instance.audioSourceMusic.pitch = pitch;

    public static void PlayFX(string name) => PlayFX(name, true, 1f);

    public static void PlayFX(string name, bool keepInCache) => PlayFX(name, keepInCache, 1f);

    public static void PlayFX(string name, bool keepInCache, float pitch)
    {
        if (volume_sound == 0f) return;
        if (instance.GetClip(name, keepInCache) is not { } clip) return;
        var fx = new GameObject(name).AddComponent<AudioSource>();
        fx.volume = volume_sound;
        fx.pitch = pitch;
        fx.clip = clip;
        fx.Play();
        GameObject.Destroy(fx.gameObject, clip.length / pitch);
    }

    public static void StopFX(string name)
    {
        if (GameObject.FindInScene(name) is { } playing) GameObject.Destroy(playing);
    }

    public static void PlayLongFX(string name, float pitch)
    {
        if (volume_sound == 0f) return;
        var self = instance;
        if (self.GetClip(name, true) is not { } clip) return;
        var channel = self.audioSourceLongFX;
        channel.pitch = pitch;
        channel.volume = volume_sound;
        channel.clip = clip;
        channel.loop = true;
        channel.Play();
    }

    public static void LongFXPitch(float pitch) => instance.audioSourceLongFX.pitch = pitch;

    public static void StopLongFX() => instance.audioSourceLongFX.Stop();

    public static void set_volume_music(float volume)
    {
        volume_music = volume;
        Prefs.SetFloat(VOLUME_MUSIC, volume);
        Prefs.Flush();
        if (volume > 0f) PlayBackgroundMusic();
        else StopBgMusic();
    }

    public static void set_volume_sound(float volume)
    {
        volume_sound = volume;
        Prefs.SetFloat(VOLUME_SOUND, volume);
        Prefs.Flush();
    }

    /// <summary>The settings slider's position for a volume.</summary>
    public static float SliderFromVolume(float volume) => 0.22f + 0.78f * volume;

    /// <summary>
    /// The volume for a slider moved to <paramref name="slider"/>; at 0.22 or below the
    /// slider snaps back to 0.22 and the volume is 0.
    /// </summary>
    public static float VolumeFromSlider(float slider, out float snapped)
    {
        if (slider <= 0.22f)
        {
            snapped = 0.22f;
            return 0f;
        }
        snapped = slider;
        return (slider - 0.22f) * 1.2820513f;
    }

    private AudioClip? GetClip(string name, bool keep)
    {
        if (fx_cache.TryGetValue(name, out var cached)) return cached;
        var clip = FindClip(name);
        if (clip is not null && keep) fx_cache[name] = clip;
        return clip;
    }

    internal static void ResetStatics()
    {
        _instance = null;
        volume_music = volume_sound = DefaultVolume;
        current_bg_music = "";
        CurrentScreen = () => null;
        FindClip = name => ResourcesManager.instance?.LoadSound(name);
    }
}
