using System.IO.Compression;
using System.Text;
using Slots.App;
using Slots.Engine;
using Xunit;

namespace Slots.Tests;

/// <summary>Small images and sounds, made byte by byte.</summary>
public static class Media
{
    /// <summary>The head of a PNG of the given size: all a headless texture reads.</summary>
    public static byte[] Png(int width, int height)
    {
        var b = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), height);
        return b;
    }

    /// <summary>A silent 8 kHz mono 16-bit WAV of the given length.</summary>
    public static byte[] Wav(float seconds)
    {
        var data = (int)(seconds * 8000) * 2;
        using var m = new MemoryStream();
        using var w = new BinaryWriter(m);
        w.Write("RIFF"u8); w.Write(36 + data); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(16000); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(data); w.Write(new byte[data]);
        return m.ToArray();
    }

    public const string AtlasTable = """{"sprites": [{"name": "coin", "x": 0, "y": 0, "w": 64, "h": 64}, {"name": "coin_2", "x": 64, "y": 0, "w": 64, "h": 64}, {"name": "coin_10", "x": 128, "y": 0, "w": 64, "h": 64}]}""";
}

public sealed class ResourceTests : GameTest
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "slots-res-" + Guid.NewGuid().ToString("N"));

    public ResourceTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "assets", "Atlases"));
        Directory.CreateDirectory(Path.Combine(_root, "assets", "Bundles", "Music"));
        Directory.CreateDirectory(Path.Combine(_root, "streaming"));
        File.WriteAllBytes(Path.Combine(_root, "assets", "Atlases", "ui.png"), Media.Png(256, 64));
        File.WriteAllText(Path.Combine(_root, "assets", "Atlases", "ui.json"), Media.AtlasTable);
        File.WriteAllBytes(Path.Combine(_root, "assets", "chest.png"), Media.Png(300, 200));
        File.WriteAllBytes(Path.Combine(_root, "assets", "Bundles", "Music", "GameMusic.mp3"), Media.Wav(2f));   // WAV content, MP3 name
        File.WriteAllBytes(Path.Combine(_root, "assets", "Bundles", "Music", "Reels Stop 3.wav"), Media.Wav(0.5f));
        using (var zip = ZipFile.Open(Path.Combine(_root, "streaming", "wheel" + ResourcesDownloader.BundleEnding), ZipArchiveMode.Create))
        {
            using var s = zip.CreateEntry("wheel.png").Open();
            s.Write(Media.Png(512, 512));
        }
        GameResources.Current = new FolderResources(Path.Combine(_root, "assets"));
        ResourcesDownloader.StreamingAssetsPath = Path.Combine(_root, "streaming");
    }

    public override void Dispose()
    {
        Directory.Delete(_root, true);
        base.Dispose();
    }

    private static List<object?> Request(string name, EResourceType type)
    {
        var got = new List<object?>();
        ResourcesDownloader.Download(name, type, (o, _) => got.Add(o));
        return got;
    }

    [Fact]
    public void The_game_s_own_store_finds_the_built_in_art_where_the_packs_are_when_they_move_after_it_was_made()
    {
        GameResources.Current = GameResources.Default();
        // Start-up made the store; then the command line moved the packs (with the data directory).
        PackPaths.Override = Path.Combine(_root, "packs");
        var atlases = Path.Combine(PackPaths.Builtin, "Atlases");
        Directory.CreateDirectory(atlases);
        File.WriteAllBytes(Path.Combine(atlases, "moved.png"), Media.Png(256, 64));
        File.WriteAllText(Path.Combine(atlases, "moved.json"), Media.AtlasTable);
        var got = Request("moved", EResourceType.atlas);
        Assert.Equal(256, Assert.IsType<Atlas>(Assert.Single(got)).texture!.width);
    }

    [Fact]
    public void A_packaged_resource_is_delivered_once_and_shared()
    {
        var first = Request("ui", EResourceType.atlas);
        var second = Request("ui", EResourceType.atlas);
        var atlas = Assert.IsType<Atlas>(Assert.Single(first));
        Assert.Same(atlas, Assert.Single(second));
        Assert.Equal(256, atlas.texture!.width);
        Assert.Equal(["coin", "coin_2", "coin_10"], atlas.GetNamesWithPrefix("coin"));
        Assert.Same(atlas, ResourcesDownloader.GetFromCache("ui"));
        var texture = Assert.IsType<Texture>(Assert.Single(Request("chest", EResourceType.texture)));
        Assert.Equal((300, 200), (texture.width, texture.height));
    }

    [Fact]
    public void A_bundle_only_resource_comes_first_as_none_then_loaded_and_late_askers_wait_for_it()
    {
        var first = Request("wheel", EResourceType.texture);
        Assert.Equal([null], first);
        var waiting = Request("wheel", EResourceType.texture);
        Assert.Empty(waiting);
        Assert.True(Host.RunUntil(() => first.Count == 2, 5f));
        var texture = Assert.IsType<Texture>(first[1]);
        Assert.Equal(512, texture.width);
        Assert.Same(texture, Assert.Single(waiting));
        Assert.Null(GameObject.FindInScene("wheelRes Downloader"));
    }

    [Fact]
    public void A_name_found_nowhere_is_logged_and_never_delivered_again()
    {
        var got = Request("nothing", EResourceType.texture);
        Assert.True(Host.RunUntil(() => GameObject.FindInScene("nothingRes Downloader") is null, 5f));
        Host.Step(30);
        Assert.Equal([null], got);
        var line = Assert.Single(ErrorLines);
        Assert.StartsWith("Error load bundle - ", line);
        Assert.EndsWith("  texture", line);
    }

    [Fact]
    public void After_unloading_the_next_request_loads_anew()
    {
        var first = (Texture)Request("chest", EResourceType.texture)[0]!;
        ResourcesDownloader.Unload("chest", EResourceType.texture);
        Assert.True(first.released);
        Assert.Null(ResourcesDownloader.GetFromCache("chest"));
        var second = Request("chest", EResourceType.texture)[0];
        Assert.NotSame(first, second);
    }

    [Fact]
    public void An_empty_name_is_ignored()
    {
        Assert.Empty(Request("", EResourceType.atlas));
        Assert.Empty(ResourcesDownloader.cache);
    }

    [Fact]
    public void Start_load_reads_the_music_by_content_and_the_templates_before_it_returns()
    {
        Templates.Register("lobby", parent => new GameObject("lobby", parent));
        var raised = 0;
        ResourcesManager.OnResourcesLoaded += () => raised++;
        var manager = new GameObject("ResourcesManager").AddComponent<ResourcesManager>();
        manager.StartLoad();
        Assert.Equal(1, raised);
        Assert.Equal(["GameMusic", "Reels Stop 3"], manager.sounds.Select(s => s.name));
        Assert.Equal(2f, manager.LoadSound("GameMusic")!.length, 3);
        Assert.Null(manager.LoadSound("no such clip"));
        Assert.Equal("lobby", manager.LoadPrefab("lobby")!.name);
    }

    [Fact]
    public void Components_fill_their_sprite_from_the_cached_atlas()
    {
        var o = new GameObject("icon");
        var sprite = o.AddComponent<Sprite>();
        o.AddComponent(new UICachedAtlasDownloader { atlas_name = "ui", sprite_name = "coin", use_pixel_perfect = true });
        Assert.Equal("coin", sprite.spriteName);
        Assert.Equal("ui", sprite.atlas!.Name);
        Assert.Equal(64f, sprite.width);
    }
}

public sealed class SoundTests : GameTest
{
    private readonly Dictionary<string, AudioClip> _clips = new()
    {
        ["GameMusic"] = new AudioClip("GameMusic", 30f),
        ["Reels Stop 3"] = new AudioClip("Reels Stop 3", 0.47f),
        ["cash"] = new AudioClip("cash", 1f),
    };
    private int _lookups;

    private sealed class Screen(string music, float pitch) : IMusicScreen
    {
        public string GetBackGroungClipName() => music;
        public float GetBackGroungPitch() => pitch;
    }

    public SoundTests()
    {
        SoundManager.FindClip = name =>
        {
            _lookups++;
            return _clips.GetValueOrDefault(name);
        };
    }

    [Fact]
    public void Starting_the_same_music_again_keeps_it_and_only_updates_volume_and_pitch()
    {
        SoundManager.CurrentScreen = () => new Screen("GameMusic", 1f);
        SoundManager.PlayBackgroundMusic();
        SoundManager.PlayBgMusic("GameMusic", 1.15f);
        Assert.Single(Host.Audio.played, p => p.clip == "GameMusic");
        Assert.Equal(1.15f, SoundManager.instance.audioSourceMusic.pitch);
        Assert.Equal("GameMusic", SoundManager.current_bg_music);
    }

    [Fact]
    public void Music_volume_zero_stops_the_music_and_raising_it_starts_the_screen_s_music()
    {
        SoundManager.CurrentScreen = () => new Screen("GameMusic", 1f);
        SoundManager.set_volume_music(0f);
        Assert.False(SoundManager.instance.audioSourceMusic.isPlaying);
        Assert.Equal("", SoundManager.current_bg_music);
        Assert.Equal(0f, Prefs.GetFloat(SoundManager.VOLUME_MUSIC, -1));
        SoundManager.set_volume_music(0.5f);
        Assert.True(SoundManager.instance.audioSourceMusic.isPlaying);
    }

    [Fact]
    public void An_effect_plays_on_its_own_object_until_its_length_over_the_pitch()
    {
        SoundManager.PlayFX("Reels Stop 3", true, 0.94f);
        var played = Assert.Single(Host.Audio.played);
        Assert.Equal(("Reels Stop 3", 0.94f, SoundManager.volume_sound), (played.clip, played.pitch, played.volume));
        Assert.NotNull(GameObject.FindInScene("Reels Stop 3"));
        Host.StepSeconds(0.47f / 0.94f - 0.05f);
        Assert.NotNull(GameObject.FindInScene("Reels Stop 3"));
        Host.StepSeconds(0.1f);
        Assert.Null(GameObject.FindInScene("Reels Stop 3"));
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void An_effect_s_lifetime_is_its_length_over_its_pitch(float pitch)
    {
        var lifetime = 0.47f / pitch;
        SoundManager.PlayFX("Reels Stop 3", true, pitch);
        Host.StepSeconds(lifetime * 0.9f);
        Assert.NotNull(GameObject.FindInScene("Reels Stop 3"));
        Host.StepSeconds(lifetime * 0.2f);
        Assert.Null(GameObject.FindInScene("Reels Stop 3"));
    }

    [Fact]
    public void Music_volume_zero_stops_music_that_is_playing()
    {
        SoundManager.CurrentScreen = () => new Screen("GameMusic", 1f);
        SoundManager.PlayBackgroundMusic();
        Assert.True(SoundManager.instance.audioSourceMusic.isPlaying);
        SoundManager.set_volume_music(0f);
        Assert.False(SoundManager.instance.audioSourceMusic.isPlaying);
        Assert.Null(SoundManager.instance.audioSourceMusic.clip);
        Assert.Equal("", SoundManager.current_bg_music);
    }

    [Fact]
    public void With_effects_silenced_no_effect_object_is_made()
    {
        SoundManager.set_volume_sound(0f);
        SoundManager.PlayFX("cash");
        SoundManager.PlayLongFX("cash", 1f);
        Assert.Empty(Host.Audio.played);
        Assert.Null(GameObject.FindInScene("cash"));
    }

    [Fact]
    public void A_kept_effect_never_reaches_the_loader_again()
    {
        _ = SoundManager.instance;
        _lookups = 0;
        SoundManager.PlayFX("cash");
        _clips.Remove("cash");
        SoundManager.PlayFX("cash");
        Assert.Equal(1, _lookups);
        Assert.Equal(2, Host.Audio.played.Count(p => p.clip == "cash"));
        SoundManager.PlayFX("window-open", false);
        SoundManager.PlayFX("window-open", false);
        Assert.Equal(3, _lookups);
    }

    [Fact]
    public void Unknown_clips_play_nothing()
    {
        SoundManager.PlayFX("nope");
        SoundManager.PlayBgMusic("nope", 1f);
        Assert.Empty(Host.Audio.played);
    }

    [Fact]
    public void Stop_fx_removes_the_playing_effect_and_the_long_effect_loops()
    {
        SoundManager.PlayFX("cash");
        SoundManager.StopFX("cash");
        Assert.Null(GameObject.FindInScene("cash"));
        SoundManager.PlayLongFX("Reels Stop 3", 1.2f);
        var channel = SoundManager.instance.audioSourceLongFX;
        Assert.True(channel.loop);
        Host.StepSeconds(2f);
        Assert.True(channel.isPlaying);
        SoundManager.StopLongFX();
        Assert.False(channel.isPlaying);
    }

    [Theory]
    [InlineData(0.1f, 0.22f, 0f)]
    [InlineData(0.22f, 0.22f, 0f)]
    [InlineData(0.23f, 0.23f, 0.0128205f)]   // just above the low end: a little sound, where the slider was put
    [InlineData(1.0f, 1.0f, 1.0f)]
    [InlineData(0.61f, 0.61f, 0.5f)]
    public void Settings_sliders_map_to_volumes(float moved, float shown, float volume)
    {
        Assert.Equal(volume, SoundManager.VolumeFromSlider(moved, out var snapped), 4);
        Assert.Equal(shown, snapped);
        if (volume > 0) Assert.Equal(moved, SoundManager.SliderFromVolume(volume), 4);
    }

    [Fact]
    public void Volumes_start_from_the_preferences()
    {
        Prefs.SetFloat(SoundManager.VOLUME_SOUND, 0.3f);
        _ = SoundManager.instance;
        Assert.Equal(0.3f, SoundManager.volume_sound);
        Assert.Equal(SoundManager.DefaultVolume, SoundManager.volume_music);
        Assert.Equal(SoundManager.DefaultVolume, Prefs.GetFloat(SoundManager.VOLUME_MUSIC));
    }
}
