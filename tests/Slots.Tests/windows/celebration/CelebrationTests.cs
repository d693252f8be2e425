using System.Numerics;
using Slots.App;
using Slots.Engine;
using Slots.Player;
using Slots.Slot;
using Slots.Windows;
using Xunit;

namespace Slots.Tests;

/// <summary>
/// The big and mega win celebrations, opened by real spins on the one-line machine whose pays
/// are round multiples of the stake: bet 10 on one line, mark 0 three times pays 170 (a big
/// win at 17 stakes), mark 1 three times 500 (a mega win at 50).
/// </summary>
public sealed class CelebrationTests : SlotGameTest
{
    protected override int Game => 9;

    private const float Stake = 10f;

    private static int[][] Grid(params int[] middle) => middle.Select((m, i) => new[] { i % 2 == 0 ? 2 : 3, m, 3 }).ToArray();

    public static readonly TheoryData<EGameWindow, int[], float> Wins = new()
    {
        { EGameWindow.wnd_big_win, [0, 0, 0, 2, 3], 170f },
        { EGameWindow.wnd_mega_win, [1, 1, 1, 2, 3], 500f },
    };

    protected override void BeforeScreen()
    {
        GameResources.Current = new LayeredResources(
            new MemoryResources().Text("slotconfig/vk9", File.ReadAllText(Fixture("flat.json"))), GameResources.Default());
    }

    protected override async Task OnCloudStarted()
    {
        await base.OnCloudStarted();
        Player.set_last_bet(Stake);
        Player.set_last_bet_lines(1);
    }

    private static float AnimationOf(EGameWindow window) =>
        window == EGameWindow.wnd_mega_win ? CelebrationTemplates.MegaWinAnimation : CelebrationTemplates.BigWinAnimation;

    /// <summary>What one celebration did, frame by frame, in game seconds from the end of its opening.</summary>
    private sealed record Run(float titles, float closing, float closed, List<(float at, string amount)> amounts, bool everShown);

    /// <summary>Plays a spin with <paramref name="middle"/> on the line and follows its celebration to the end.</summary>
    private Run Celebrate(EGameWindow window, int[] middle, Action? eachFrame = null)
    {
        NextResult(Grid(middle));
        Controller.Spin();
        Window_WinCelebration? w = null;
        Assert.True(Host.RunUntil(() => (w = WindowManager.current_window?.windowBase as Window_WinCelebration) is { isOpen: true }, 30),
            $"{window} did not open");
        Assert.Equal(window, w!.GetWindowType());
        var opened = Time.time;
        float titles = -1, closing = -1;
        var amounts = new List<(float, string)>();
        var shown = false;
        while (!w.isDestroyed && Time.time - opened < 60)
        {
            eachFrame?.Invoke();
            if (w.isDestroyed) break;
            var now = Time.time - opened;
            if (titles < 0 && w.titles.All(t => t.activeSelf)) titles = now;
            if (closing < 0 && !w.isOpen) closing = now;
            amounts.Add((now, w.amount!.text));
            shown |= w.myTexture!.gameObject.activeInHierarchy;
            Host.Step();
        }
        Assert.True(w.isDestroyed, $"{window} never closed");
        return new Run(titles, closing, Time.time - opened, amounts, shown);
    }

    [Theory]
    [InlineData(EGameWindow.wnd_big_win, new[] { 0, 0, 0, 2, 3 }, false)]
    [InlineData(EGameWindow.wnd_big_win, new[] { 0, 0, 0, 2, 3 }, true)]
    [InlineData(EGameWindow.wnd_mega_win, new[] { 1, 1, 1, 2, 3 }, false)]
    [InlineData(EGameWindow.wnd_mega_win, new[] { 1, 1, 1, 2, 3 }, true)]
    public void A_celebration_shows_its_titles_after_three_seconds_and_closes_when_its_animation_ends_whatever_the_back_key(
        EGameWindow window, int[] middle, bool pressBack)
    {
        var run = Celebrate(window, middle, pressBack ? () => Host.PressBack() : null);
        var frame = 1.5f / 60f;
        Assert.InRange(run.titles, Window_WinCelebration.TitleDelay - frame, Window_WinCelebration.TitleDelay + frame);
        var end = Window_WinCelebration.TitleDelay + AnimationOf(window);
        Assert.InRange(run.closing, end - frame, end + 2 * frame);
        Assert.InRange(run.closed, run.closing + WindowBase.CloseSeconds - frame, run.closing + WindowBase.CloseSeconds + 3 * frame);
    }

    [Theory]
    [MemberData(nameof(Wins))]
    public void The_amount_counts_up_from_nothing_to_the_spin_s_win_by_the_titles(EGameWindow window, int[] middle, float win)
    {
        var run = Celebrate(window, middle);
        float Value(string text) => float.Parse(text, System.Globalization.NumberStyles.Number, System.Globalization.CultureInfo.InvariantCulture);
        var counting = run.amounts.Where(a => a.at < Window_WinCelebration.TitleDelay).Select(a => Value(a.amount)).ToList();
        Assert.Equal(0f, counting[0]);
        Assert.True(counting.Zip(counting.Skip(1)).All(p => p.Second >= p.First), "the count went down");
        Assert.Contains(counting, v => v > win * 0.3f && v < win * 0.9f);
        var final = WindowTemplates.Coins(win);
        Assert.All(run.amounts.Where(a => a.at >= run.titles), a => Assert.Equal(final, a.amount));
    }

    /// <summary>A celebration picture of the given size, as the slot screen cuts it from its download.</summary>
    private void SetPicture(int size)
    {
        var atlas = new Atlas("WinAnim_UPZOOM_Image") { spriteMaterial = new Material { mainTexture = new Texture("WinAnim_UPZOOM_Image", size, size) } };
        atlas.spriteList.Add(new SpriteRect("WinAnim_UPZOOM_Image", 0, 0, size, size));
        Controller.winSprite!.atlas = atlas;
        Controller.winSprite.spriteName = "WinAnim_UPZOOM_Image";
    }

    private static bool DrawsPlaceholder(GameObject o) => o.GetComponent<Sprite>() is { spriteData: { width: 2, height: 2 } }
        || o.GetComponent<TextureWidget>() is { texture: { width: 2, height: 2 } }
        || o.GetComponent<ParticleEmitter>() is { atlas.texture: { height: <= 2, width: < 3 } };

    private static IEnumerable<GameObject> Tree(GameObject o) => o.children.SelectMany(Tree).Prepend(o);

    [Theory]
    [InlineData(EGameWindow.wnd_big_win, new[] { 0, 0, 0, 2, 3 }, 2, false)]
    [InlineData(EGameWindow.wnd_big_win, new[] { 0, 0, 0, 2, 3 }, 1000, true)]
    [InlineData(EGameWindow.wnd_mega_win, new[] { 1, 1, 1, 2, 3 }, 2, false)]
    [InlineData(EGameWindow.wnd_mega_win, new[] { 1, 1, 1, 2, 3 }, 1000, true)]
    public void A_two_by_two_stand_in_picture_is_never_shown_and_a_downloaded_one_is(EGameWindow window, int[] middle, int size, bool shown)
    {
        SetPicture(size);
        var placeholders = new List<string>();
        var zooms = 0;
        var run = Celebrate(window, middle, () =>
        {
            if (WindowManager.current_window?.transform is not { } root) return;
            foreach (var o in Tree(root).Where(o => o.activeInHierarchy))
            {
                if (DrawsPlaceholder(o)) placeholders.Add($"{Time.time:0.00} {o.Path}");
                if (o.name == "picture_zoom") zooms++;
            }
        });
        Assert.Empty(placeholders);
        Assert.Equal(shown, run.everShown);
        Assert.Equal(shown, zooms > 0);
    }

    [Theory]
    [MemberData(nameof(Wins))]
    public void Every_picture_a_celebration_draws_is_in_its_atlas(EGameWindow window, int[] middle, float win)
    {
        SetPicture(1000);
        var missing = new HashSet<string>();
        var effects = new HashSet<string>();
        Celebrate(window, middle, () =>
        {
            if (WindowManager.current_window?.transform is not { } root) return;
            foreach (var o in Tree(root).Where(o => o.activeInHierarchy))
            {
                if (o.GetComponent<Sprite>() is { } s && s.spriteData is null) missing.Add($"{o.name}: {s.atlas?.Name} \"{s.spriteName}\"");
                if (o.GetComponent<ParticleEmitter>() is not { } e) continue;
                effects.Add(o.name);
                if (e.atlas?.GetSprite(e.spriteName) is null) missing.Add($"{o.name}: {e.atlas?.Name} \"{e.spriteName}\"");
            }
        });
        Assert.Empty(missing);
        Assert.Superset(new HashSet<string> { "coin_fountain", "star_burst", "glitter" }, effects);
        Assert.True(win > 0);
    }

    /// <summary>An effect on a window made outside the queue: directly under it, or <paramref name="levels"/> further down.</summary>
    private static ParticleEmitter Effect(WindowBase window, int levels, bool mesh, int textureWidth = 64, int textureHeight = 64)
    {
        var root = new GameObject("window");
        root.AddComponent(window);
        var parent = root;
        for (var i = 0; i < levels; i++) parent = new GameObject("level" + i, parent);
        var o = new GameObject("effect", parent);
        o.SetActive(false);
        var atlas = new Atlas("fx") { spriteMaterial = new Material { mainTexture = new Texture("fx", textureWidth, textureHeight) } };
        atlas.spriteList.Add(new SpriteRect("p", 0, 0, textureWidth, textureHeight));
        var emitter = (ParticleEmitter)o.AddComponent(new ParticleEmitter { atlas = atlas, spriteName = "p", rate = 10, mesh = mesh });
        o.AddComponent(new EnableInWinAnim());
        o.SetActive(true);
        return emitter;
    }

    [Theory]
    [InlineData(2, 2, false)]
    [InlineData(1, 1, false)]
    [InlineData(2, 1, false)]
    [InlineData(3, 2, true)]    // three wide is no stand-in
    [InlineData(2, 3, true)]    // nor three high
    [InlineData(64, 64, true)]
    public void Particles_of_a_stand_in_texture_are_switched_off(int width, int height, bool active)
    {
        var emitter = Effect(new Window_WinBigWin(), 0, mesh: false, width, height);
        Assert.Equal(active, emitter.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(EGameWindow.wnd_mega_win, 0, true, 20f)]
    [InlineData(EGameWindow.wnd_mega_win, 3, true, 20f)]    // the ancestor four levels above the effect
    [InlineData(EGameWindow.wnd_mega_win, 1, true, 10f)]    // neither its parent nor four levels up
    [InlineData(EGameWindow.wnd_mega_win, 0, false, 10f)]   // flat particles keep their density
    [InlineData(EGameWindow.wnd_big_win, 0, true, 10f)]
    public void Mesh_particles_are_twice_as_dense_in_the_mega_win(EGameWindow window, int levels, bool mesh, float rate)
    {
        var emitter = Effect(window == EGameWindow.wnd_mega_win ? new Window_WinMegaWin() : new Window_WinBigWin(), levels, mesh);
        Assert.Equal(rate, emitter.rate);
    }

    public static readonly TheoryData<string, bool, string, float> Fades = new()
    {
        // window, mesh particles, component → how long the effect lives
        { "big", true, "Destroy", 3.1f },
        { "mega", false, "Destroy", 3.1f },
        { "mega", true, "Destroy", 5.1f },
        { "mega", true, "DestroyAdative", 6.02f },
        { "big", false, "DestroyAdative disabled", float.PositiveInfinity },
    };

    [Theory]
    [MemberData(nameof(Fades))]
    public void An_effect_fades_out_and_is_removed_on_time(string window, bool mesh, string component, float lifetime)
    {
        var emitter = Effect(window == "mega" ? new Window_WinMegaWin() : new Window_WinBigWin(), 0, mesh);
        var o = emitter.gameObject;
        o.AddComponent(component switch
        {
            "Destroy" => new Windows.Destroy(),
            _ => new DestroyAdative { disableNew = component.EndsWith("disabled", StringComparison.Ordinal) },
        });
        var born = Time.time;
        var visibleAtStart = 0;
        while (!o.isDestroyed && Time.time - born < 10f)
        {
            Host.Step();
            if (Time.time - born < 1f) visibleAtStart = Math.Max(visibleAtStart, emitter.particles.Length);
        }
        Assert.True(visibleAtStart > 0);
        if (float.IsPositiveInfinity(lifetime))
        {
            Assert.False(o.isDestroyed);
            return;
        }
        Assert.True(o.isDestroyed);
        Assert.InRange(Time.time - born, lifetime - 0.05f, lifetime + 0.1f);
    }

    [Fact]
    public void The_fade_takes_a_tenth_of_each_particle_s_opacity_a_step_and_new_particles_start_clear()
    {
        var emitter = Effect(new Window_WinBigWin(), 0, mesh: false);
        emitter.lifetime = 10f;
        emitter.gameObject.AddComponent(new Windows.Destroy());
        var born = Time.time;
        Host.StepSeconds(Windows.Destroy.Wait - 0.05f);
        var before = emitter.particles.Length;
        Assert.True(before > 0);
        Assert.All(emitter.particles.ToArray(), p => Assert.Equal(1f, p.color.a));
        // j = 10, then 9: 255 → 255 → floor(229.5) = 229; new particles from the wait on are clear.
        Host.StepSeconds(Windows.Destroy.Wait + 1.5f * Windows.Destroy.Step - (Time.time - born));
        var particles = emitter.particles.ToArray();
        Assert.Equal(229, (int)MathF.Round(particles[0].color.a * 255));
        Assert.Contains(particles.Skip(before), p => p.color.a == 0f);
    }

    [Theory]
    [MemberData(nameof(Wins))]
    public void In_automatic_play_the_next_spin_waits_for_the_celebration_and_the_coins_change_by_the_spin_s_win(EGameWindow window, int[] middle, float win)
    {
        var coins = Player.get_monets();
        var spins = new List<float>();
        UISlotController.OnSpinEvent += () => spins.Add(Time.time);
        NextResult(Grid(middle));
        NextResult(Grid(2, 3, 2, 3, 2));   // nothing won
        UISpinButton.AutoMode = true;
        Controller.Spin();
        Assert.True(Host.RunUntil(() => Events.Contains("stop"), 30));
        Assert.Equal(coins - Stake + win, Player.get_monets(), 3);
        var w = WindowManager.current_window?.windowBase;
        Assert.Equal(window, w?.GetWindowType());
        var settled = Time.time;

        Assert.True(Host.RunUntil(() => w!.isDestroyed || spins.Count > 1, 30), "the celebration did not close");
        Assert.Single(spins);
        var closed = Time.time;
        Assert.Equal(coins - Stake + win, Player.get_monets(), 3);
        Assert.True(closed - settled >= Window_WinCelebration.TitleDelay + AnimationOf(window));

        // The next spin follows the celebration and takes its stake.
        Assert.True(Host.RunUntil(() => spins.Count == 2, 10), "automatic play did not go on");
        Assert.InRange(spins[1] - closed, 0f, 0.1f);
        Assert.True(Host.RunUntil(() => Events.Count(e => e == "stop") == 2, 30));
        UISpinButton.AutoMode = false;
        Assert.Equal(coins - 2 * Stake + win, Player.get_monets(), 3);
    }

    [Theory]
    [MemberData(nameof(Wins))]
    public void A_celebration_that_cannot_be_made_does_not_hold_up_automatic_play(EGameWindow window, int[] middle, float win)
    {
        Templates.Register(window.ToString(), _ => throw new InvalidOperationException("no art"));
        var coins = Player.get_monets();
        NextResult(Grid(middle));
        NextResult(Grid(2, 3, 2, 3, 2));
        UISpinButton.AutoMode = true;
        Controller.Spin();
        Assert.True(Host.RunUntil(() => Events.Count(e => e == "stop") == 2, 30), "automatic play stalled");
        UISpinButton.AutoMode = false;
        // The won spin is settled and announced before the next one starts.
        Assert.Equal(["spin", "can stop", "stop", $"win {win:0.##} auto", "spin", "can stop", "stop", "win 0 auto"], Events.Take(8));
        Assert.Equal(coins - 2 * Stake + win, Player.get_monets(), 3);
        Assert.Contains(ErrorLines, l => l.Contains(window.ToString()));
    }
}
