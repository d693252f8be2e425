using System.Collections;
using System.Numerics;
using Slots.App;
using Slots.Engine;
using Slots.Windows;

namespace Slots.Slot;

/// <summary>
/// Turns the landed scatters into free spins: a spark flies from each scatter to the
/// free-spin counter, and the award is added as they arrive. The back key does nothing.
/// </summary>
public sealed class Window_FreeSpinAnimation : WindowBase
{
    public const string Sound = "sfx_alchemy_game_over";
    public static readonly Vector3 MarkerScale = new(40, 40, 1);
    public const float GrowSeconds = 0.5f, FlySeconds = 0.8f, FadeSeconds = 0.4f, MarkerLife = 0.8f;

    public int freespinsCount;
    public readonly List<GameObject> sprites = new();

    /// <summary>The spark effect, copied onto each marker.</summary>
    public Template? star_parcticales;

    /// <summary>Where the markers fly to: the free-spin counter.</summary>
    public GameObject? target;

    /// <summary>Shows the award in the window's frame.</summary>
    public Label? awardLabel;

    private readonly Dictionary<GameObject, GameObject> _sparks = new();

    public override EGameWindow GetWindowType() => EGameWindow.wnd_free_spin_animation;

    public override float shadow_alfa => 0.4f;

    public override void OnBack() { }

    /// <summary>Free spins for a number of scatters: 3, 4 and 5 give 4, 8 and 16; any other number none.</summary>
    public static int Award(int scatters) => scatters switch { 3 => 4, 4 => 8, 5 => 16, _ => 0 };

    public override void Init(object? init_params)
    {
        var pictures = init_params is IEnumerable<object?> list ? list.ToList() : new List<object?>();
        freespinsCount = Award(pictures.Count);
        if (awardLabel is not null) awardLabel.text = $"{freespinsCount} FREE SPINS";
        StartRoutine(Sequence(pictures));
        SoundManager.PlayFX(Sound);
    }

    private static GameObject? ObjectOf(object? picture) => picture switch
    {
        Component { destroyed: false } c => c.gameObject,
        GameObject { isDestroyed: false } o => o,
        _ => null,
    };

    private IEnumerator Sequence(List<object?> pictures)
    {
        foreach (var picture in pictures)
        {
            if (ObjectOf(picture) is not { } source) continue;
            var marker = new GameObject("marker", gameObject) { depth = 20 };
            marker.localPosition = gameObject.InverseTransformPoint(source.worldPosition) + new Vector3(0, 0, 1);
            sprites.Add(marker);
        }
        yield return new WaitForSeconds(0.3f);

        foreach (var marker in sprites)
        {
            var grow = TweenScale.Begin(marker, GrowSeconds, MarkerScale);
            grow.onFinished.Add(() => Fly(marker));
        }
        yield return new WaitForSeconds(1f);

        if (World.player is { } player)
        {
            // The round that awarded them holds them as credited, in the count's own write.
            using (Prefs.Together())
            {
                RoundJournal.FreeSpinsCredited(freespinsCount);
                player.set_free_spins_count(player.get_free_spins_count() + freespinsCount, false);
            }
        }
        foreach (var marker in sprites)
        {
            if (_sparks.TryGetValue(marker, out var spark) && !spark.isDestroyed) TweenAlpha.Begin(spark, FadeSeconds, 0f);
            GameObject.Destroy(marker, MarkerLife);
        }
        yield return new WaitForSeconds(FadeSeconds);

        hide();
    }

    /// <summary>A grown marker takes its sparks and flies to the counter.</summary>
    private void Fly(GameObject marker)
    {
        if (marker.isDestroyed) return;
        if (star_parcticales?.Instantiate(marker) is { } spark)
        {
            spark.localPosition = Vector3.Zero;
            spark.localScale = Vector3.One;
            _sparks[marker] = spark;
        }
        marker.localPosition += new Vector3(0, 0, -3);
        var to = target is null ? marker.localPosition : gameObject.InverseTransformPoint(target.worldPosition);
        TweenPosition.Begin(marker, FlySeconds, to with { Z = marker.localPosition.Z });
    }
}
