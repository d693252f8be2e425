using System.Numerics;
using Slots.App;
using Slots.Core;
using Slots.Engine;
using Slots.Player;
using Slots.Slot;
using Slots.Windows;
using Xunit;

namespace Slots.Tests;

/// <summary>
/// The special-mark effects on five real reels built in the test: the anticipation, the
/// frame animations and the shine, the free-spin counter and the free-spin award window.
/// </summary>
public sealed class SpecialMarkEffectsTests : GameTest
{
    private static Atlas AtlasOf(string name, int size, params string[] sprites) =>
        new(name) { spriteList = sprites.Select((s, i) => new SpriteRect(s, i * size, 0, size, size)).ToList() };

    private readonly Atlas _marks = AtlasOf("MarksAtlas", 160, "plain", "bonus", "scatter", "wild");
    private readonly Atlas _bonusFrames = AtlasOf("AnimBonusAtlas", 170, "a_bonus_01", "a_bonus_02", "a_bonus_03");
    private readonly MarkInfo _plain, _bonus, _scatter, _wild;

    private UISlotController _controller = null!;
    private UIExtraAnimation _extra = null!;
    private readonly List<int> _settled = new();
    private int _soundAfterReel = -1;

    public SpecialMarkEffectsTests()
    {
        _plain = new MarkInfo { id = 0, spriteName = "plain", spriteAtlas = _marks };
        _bonus = new MarkInfo
        {
            id = 1, spriteName = "bonus", spriteAtlas = _marks, markType = EExtraMarkType.bonus,
            animationInfo = new AnimationInfo { sprite = "a_bonus_01", prefix = "a_bonus_", atlas = _bonusFrames },
        };
        _scatter = new MarkInfo { id = 2, spriteName = "scatter", spriteAtlas = _marks, markType = EExtraMarkType.scatter };
        // An animation named in the configuration whose atlas never came.
        _wild = new MarkInfo
        {
            id = 3, spriteName = "wild", spriteAtlas = _marks, markType = EExtraMarkType.wild,
            animationInfo = new AnimationInfo { sprite = "a_wild_01", prefix = "a_wild_" },
        };
        SoundManager.FindClip = name => new AudioClip(name, 1f);
        TweenMark.masks.Clear();
        World.player = new PlayerMobile();
        World.player.init(null);
    }

    /// <summary>The slot screen's controller over five reels, dressed by the effects template.</summary>
    private void Machine()
    {
        var root = new GameObject("slots");
        var machine = new GameObject("SlotController", root);
        var view = new GameObject("slot_panel", machine);
        var clip = view.AddComponent<Panel>();
        clip.clipping = Clipping.Clip;
        clip.clipSize = new Vector2(1024, 540);
        // A model is present, so the controller leaves the reels to the test.
        _controller = (UISlotController)machine.AddComponent(new UISlotController
        {
            slotPanel = view, m_slot = new SlotModel(), InterfaceAtlas = AtlasOf("UI", 128, "shine", "panel_dark", "particle_star"),
        });
        _controller.reels = Enumerable.Range(0, 5).Select(i => UIBarabanTools.GenerateBaraban(
            new BarabanInfo { id = (byte)i, marks_on_screen = 3, rotate_direction = ERotateDirection.Down, pos = new Vector2((i - 2) * 180, 0) },
            _controller, Enumerable.Repeat(_plain, 4).ToList())).ToArray();
        EffectsTemplate.Build(root, _controller);
        _extra = machine.GetComponent<UIExtraAnimation>()!;
        Host.Step();
        // After the anticipation's own handler: the sound is there or not when a reel has settled.
        UIBaraban.OnBarababanStop += reel =>
        {
            _settled.Add(reel.id);
            if (_soundAfterReel < 0 && Host.Audio.WasPlayed(UIExtraAnimation.Sound)) _soundAfterReel = reel.id;
        };
    }

    private UIBaraban Reel(int i) => _controller.reels[i]!;

    /// <summary>
    /// Starts the reels on a result, as the controller does, and raises the spin for the
    /// anticipation. <paramref name="cells"/> are "reel:row" places of the special mark.
    /// </summary>
    private float[] Spin(string cells, MarkInfo? special = null)
    {
        var at = cells.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(c => c.Split(':').Select(int.Parse).ToArray()).ToList();
        for (var i = 0; i < 5; i++)
        {
            var column = Enumerable.Range(0, 3).Select(row => at.Any(c => c[0] == i && c[1] == row) ? special ?? _bonus : _plain).ToList();
            // The result is the feed's last rows, the top row last.
            var feed = Enumerable.Repeat(_plain, 10).Concat(Enumerable.Reverse(column)).ToList();
            Reel(i).InitMarkList(feed);
            Reel(i).Spin(1f + 0.2f * i, 0f);
        }
        var before = _controller.reels.Select(r => r!.time_rotation).ToArray();
        _extra.OnSpin();
        return _controller.reels.Select((r, i) => r!.time_rotation - before[i]).ToArray();
    }

    private bool SettleAll() => Host.RunUntil(() => _settled.Count == 5, 20);

    private IEnumerable<UIBarabanSprite> Visible(int reel) => Reel(reel).GetSpritesResult();

    private static int Animations(UIBaraban reel) => reel.gameObject.children.Count(c => c.name == UIBarabanSprite.AnimationName);

    // ---- the anticipation ----

    [Theory]
    [InlineData("0:1,1:0", "2,3,4", 1)]
    [InlineData("0:0,1:2,3:1", "3,4", 2)]
    [InlineData("0:0,4:2", "", -1)]
    [InlineData("2:0,2:2", "3,4", 2)]
    [InlineData("0:0,1:0,2:0", "2,3,4", 1)]
    [InlineData("0:0,1:0,4:0", "", -1)]
    [InlineData("3:1", "", -1)]
    public void Reels_after_the_second_mark_spin_longer_and_the_long_sound_starts_on_the_reel_before_them(string bonus, string held, int soundAfter)
    {
        Machine();
        var extra = Spin(bonus);

        var expected = held.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToHashSet();
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(expected.Contains(i) ? UIExtraAnimation.ExtraSeconds : 0f, extra[i], 3);
            Assert.Equal(!expected.Contains(i), Reel(i).canStop);
        }
        Assert.True(SettleAll());
        Assert.Equal(soundAfter, _soundAfterReel);
        Assert.Equal(soundAfter >= 0 ? 1 : 0, Host.Audio.played.Count(p => p.clip == UIExtraAnimation.Sound));
    }

    [Fact]
    public void Held_reels_settle_over_two_seconds_after_the_reel_before_them()
    {
        Machine();
        var times = new float[5];
        UIBaraban.OnBarababanStop += reel => times[reel.id] = Time.time;
        Spin("0:1,1:0");
        Assert.True(SettleAll());
        Assert.Equal([0, 1, 2, 3, 4], _settled);
        Assert.True(times[2] - times[1] > UIExtraAnimation.ExtraSeconds, $"reel 2 settled {times[2] - times[1]:0.00} s after reel 1");
    }

    [Fact]
    public void Landed_marks_play_as_their_reel_settles_and_only_while_the_anticipation_runs()
    {
        Machine();
        Spin("0:1,1:0");
        Assert.True(Host.RunUntil(() => _settled.Contains(0), 10));
        Assert.NotNull(Visible(0).ElementAt(1).markAnimation);
        Assert.Null(Visible(1).ElementAt(0).markAnimation);
        Assert.True(SettleAll());
        Assert.NotNull(Visible(1).ElementAt(0).markAnimation);
        Assert.All(Visible(2).Concat(Visible(3)), p => Assert.Null(p.markAnimation));

        // The second mark on the last reel: nothing is held back and nothing plays.
        _settled.Clear();
        Spin("0:0,4:2");
        Assert.True(SettleAll());
        Assert.All(Enumerable.Range(0, 5).SelectMany(Visible), p => Assert.Null(p.markAnimation));
    }

    [Theory]
    [InlineData("0:0,1:0,4:0", 0, 3)]   // none held back, yet all three play at the end
    [InlineData("0:0,2:1", 2, 2)]       // two played as they landed; the end adds nothing
    [InlineData("0:0,4:2", 0, 0)]       // two, the second on the last reel: none play, then or at the end
    public void When_the_spin_settles_three_or_more_marks_all_play(string bonus, int landed, int settled)
    {
        Machine();
        Spin(bonus);
        Assert.True(SettleAll());
        int Playing() => Enumerable.Range(0, 5).SelectMany(Visible).Count(p => p.markAnimation is not null);
        Assert.Equal(landed, Playing());
        _extra.OnStop();
        Assert.Equal(settled, Playing());
    }

    [Fact]
    public void Another_kind_can_be_watched()
    {
        Machine();
        _extra.mark_for_action = EExtraMarkType.scatter;
        var extra = Spin("1:0,2:2", _scatter);
        Assert.Equal([0f, 0f, 0f, 2.2f, 2.2f], extra.Select(e => MathF.Round(e, 3)));
        Assert.Equal(new[] { 1, 2 }, _extra.marksOnBarabans);
    }

    // ---- frame animations, the shine and the reset ----

    private UIBarabanSprite Picture(MarkInfo mark)
    {
        Machine();
        var picture = Reel(2).GetSpriteById(1)!;
        picture.markInfo = mark;
        return picture;
    }

    [Fact]
    public void A_frame_animation_plays_beside_the_picture_and_the_picture_takes_the_animation_sprite()
    {
        var picture = Picture(_bonus);
        picture.AnimateExtra();

        var animation = picture.markAnimation!;
        Assert.Same(picture.gameObject.parent, animation.parent);
        Assert.Equal(picture.gameObject.localPosition + new Vector3(0, 0, -1), animation.localPosition);
        var player = animation.GetComponent<SpriteAnimation>()!;
        Assert.Equal((3, 15, true), (player.frameCount, player.framesPerSecond, player.loop));
        Assert.Equal("bonus", picture.sprite!.spriteName);
        Host.StepSeconds(0.12f);
        Assert.Equal(("a_bonus_01", "AnimBonusAtlas"), (picture.sprite.spriteName, picture.sprite.atlas!.Name));
        Host.StepSeconds(0.3f);
        Assert.True(player.isPlaying);
    }

    [Fact]
    public void A_second_start_restarts_the_animation_instead_of_adding_one()
    {
        var picture = Picture(_bonus);
        picture.AnimateExtra();
        var first = picture.markAnimation!;
        Host.StepSeconds(0.1f);
        Assert.NotEqual(0, first.GetComponent<SpriteAnimation>()!.frameIndex);

        picture.AnimateScatter();   // not its kind: nothing
        picture.AnimateBonus();
        Assert.Same(first, picture.markAnimation);
        Assert.Equal(1, Animations(Reel(2)));
        Assert.Equal(0, first.GetComponent<SpriteAnimation>()!.frameIndex);
    }

    [Theory]
    [InlineData(0)]   // plain mark
    [InlineData(2)]   // scatter without an animation
    [InlineData(3)]   // wild whose animation atlas is missing
    public void A_mark_without_animation_art_is_not_frame_animated(int mark)
    {
        var picture = Picture(new[] { _plain, _bonus, _scatter, _wild }[mark]);
        picture.AnimateExtra();
        picture.AnimateScatter();
        Assert.Null(picture.markAnimation);
        Assert.Equal(0, Animations(Reel(2)));
    }

    [Fact]
    public void The_line_highlight_is_the_frame_animation_first_and_the_shine_after_it()
    {
        var picture = Picture(_bonus);
        picture.Animate();
        Assert.NotNull(picture.markAnimation);
        Assert.Null(picture.gameObject.GetComponent<TweenMark>());
        picture.Animate();
        Assert.NotNull(picture.gameObject.GetComponent<TweenMark>());
        Assert.Equal(1, Animations(Reel(2)));
    }

    [Fact]
    public void The_shine_pops_the_picture_on_real_time_slides_while_above_105_percent_and_ends_at_natural_size()
    {
        var picture = Picture(_plain);
        var o = picture.gameObject;
        Time.timeScale = 0f;   // game time stands still; the shine does not
        picture.Animate();
        var shine = o.GetComponent<TweenMark>()!.shine!;
        Assert.Equal(TweenMark.ShineFrom, shine.localPosition);
        Assert.Equal(-45f, shine.localEulerAngles.Z);

        Host.Step(15);   // 0.25 s: the top of the pop
        Assert.True(o.localScale.X > 1.1f);
        Assert.Equal(1, o.depth);
        Assert.True(shine.GetComponent<TweenPosition>() is { enabled: true });

        Host.Step(60);
        Assert.Null(o.GetComponent<TweenMark>());
        Assert.Equal(Vector3.One, o.localScale);
        Assert.Equal(0, o.depth);
        Assert.Equal(TweenMark.ShineFrom, shine.localPosition);
        Assert.NotNull(o.Find(TweenMark.MaskName));   // kept for the next shine

        picture.Animate();
        Assert.Same(shine, o.GetComponent<TweenMark>()!.shine);
        Assert.Equal(1, o.childCount);
    }

    [Fact]
    public void Masks_are_made_once_per_game_and_sprite_at_three_times_the_picture()
    {
        Picture(_plain).Animate();
        var other = Reel(4).GetSpriteById(0)!;
        other.Animate();

        var mask = Assert.Single(TweenMark.masks);
        Assert.Equal("1plain", mask.Key);
        Assert.Equal((480, 480), (mask.Value.width, mask.Value.height));
        var panel = other.gameObject.Find(TweenMark.MaskName)!.GetComponent<Panel>()!;
        Assert.Same(mask.Value, panel.clipTexture);
        Assert.Equal(new Vector2(160, 160), panel.clipSize);
    }

    [Fact]
    public void Reset_removes_the_animation_and_the_shine_and_shows_the_mark_again()
    {
        var picture = Picture(_bonus);
        picture.Animate();
        picture.Animate();
        Host.StepSeconds(0.25f);
        Assert.NotEqual(Vector3.One, picture.gameObject.localScale);

        picture.ResetAnimation();
        Host.StepSeconds(0.2f);   // the pending switch to the animation sprite must not come back
        var o = picture.gameObject;
        Assert.Equal(0, Animations(Reel(2)));
        Assert.Null(picture.markAnimation);
        Assert.Null(o.GetComponent<TweenMark>());
        Assert.Null(o.Find(TweenMark.MaskName));
        Assert.Equal((0, Vector3.One), (o.depth, o.localScale));
        Assert.Equal(("bonus", "MarksAtlas"), (picture.sprite!.spriteName, picture.sprite.atlas!.Name));
        picture.AnimateBonus();   // its subscription went with the reset; a direct call still plays
        Assert.NotNull(picture.markAnimation);
    }

    [Fact]
    public void A_new_mark_drops_the_animation_of_the_old_one()
    {
        var picture = Picture(_bonus);
        picture.AnimateExtra();
        picture.markInfo = _plain;
        Assert.Null(picture.markAnimation);
        Assert.Equal(0, Animations(Reel(2)));
        Assert.Equal("plain", picture.sprite!.spriteName);
    }

    // ---- the curve scale ----

    private sealed class Receiver : Component
    {
        public int calls;
        public void Done() => calls++;
    }

    [Theory]
    [InlineData(true, "Done", 1, false)]
    [InlineData(true, "", 0, true)]
    [InlineData(false, "Done", 0, true)]
    [InlineData(true, "NoSuchMethod", 0, false)]
    public void A_curve_scale_reports_its_end_only_with_a_receiver_and_a_message(bool withReceiver, string message, int calls, bool remains)
    {
        Machine();
        var o = new GameObject("window");
        var receiver = new GameObject("receiver").AddComponent<Receiver>();
        var tween = SlotTweenScale.Begin(o, ETweenType.window_show, new Vector3(2, 2, 1));
        tween.eventReciever = withReceiver ? receiver.gameObject : null;
        tween.functionName = message;
        Host.StepSeconds(0.1f);
        Assert.InRange(o.localScale.X, 0.02f, 2.2f);
        Host.StepSeconds(0.5f);

        Assert.Equal(calls, receiver.calls);
        Assert.Equal(remains, o.GetComponent<SlotTweenScale>() is not null);
        Assert.Equal(new Vector3(2, 2, 1), o.localScale);
    }

    [Theory]
    [InlineData(AnimationCurve.Interpolation.Linear, 0.5f, 1.5f)]
    [InlineData(AnimationCurve.Interpolation.Linear, 0.25f, 1.25f)]
    [InlineData(AnimationCurve.Interpolation.Smooth, 0.25f, 1.15625f)]
    [InlineData(AnimationCurve.Interpolation.Smooth, 1.5f, 1.5f)]
    [InlineData(AnimationCurve.Interpolation.Linear, -1f, 1f)]
    [InlineData(AnimationCurve.Interpolation.Linear, 9f, 1f)]
    public void Curves_interpolate_between_keys_and_hold_outside_them(AnimationCurve.Interpolation kind, float time, float value)
    {
        // Keys given out of order are taken in time order.
        var curve = new AnimationCurve(kind, new Keyframe(2, 1), new Keyframe(0, 1), new Keyframe(1, 2));
        Assert.Equal(value, curve.Evaluate(time), 4);
        Assert.Equal(2f, curve.length);
    }

    // ---- the free-spin counter ----

    private GameObject Counter() => GameObject.FindInScene("free_spin_panel")!;

    [Theory]
    [InlineData(0, 3, false, false, 60f)]
    [InlineData(3, 2, false, false, 60f)]
    [InlineData(1, 0, false, true, 0f)]
    [InlineData(1, 0, true, false, 0f)]
    public void The_counter_slides_out_while_free_spins_are_left_and_sounds_the_last_one_used(int from, int to, bool start, bool sound, float y)
    {
        Machine();
        World.player!.set_free_spins_count(from, false);
        Host.StepSeconds(0.6f);
        Host.Audio.Clear();

        World.player.set_free_spins_count(to, start);
        Host.StepSeconds(0.6f);

        Assert.Equal(new Vector3(0, y, 0), Counter().localPosition);
        Assert.Equal(UIFreeSpinManager.Text + to, Counter().GetComponentInChildren<Label>()!.text);
        Assert.Equal(to > 0, Counter().GetComponent<UIFreeSpinManager>()!.is_visible);
        Assert.Equal(sound, Host.Audio.WasPlayed(UIFreeSpinManager.EndSound));
    }

    [Fact]
    public void Slid_out_the_plate_fills_its_drawer_and_at_rest_it_stands_below_it()
    {
        Machine();
        var plate = Counter().GetComponentInChildren<Sprite>()!;
        var drawer = Panel.Of(plate.gameObject)!;
        var (_, clipBottom, _, clipTop) = drawer.worldClip;
        var topHidden = plate.gameObject.worldPosition.Y + plate.height / 2;
        World.player!.set_free_spins_count(4, false);
        Host.StepSeconds(0.6f);
        var bottomShown = plate.gameObject.worldPosition.Y - plate.height / 2;

        Assert.Equal(clipBottom, bottomShown, 1);
        Assert.Equal(clipTop, bottomShown + plate.height, 1);
        Assert.True(topHidden <= clipBottom + 0.1f, $"the hidden plate's top {topHidden} shows above {clipBottom}");
    }

    // ---- the free-spin award ----

    private List<object?> Scatters(int count) =>
        Enumerable.Range(0, count).Select(i => (object?)Reel(i % 5).GetSpriteById(i / 5)).ToList();

    private void ShowAward(List<object?> pictures)
    {
        EffectsTemplate.Register();
        WindowManager.show_window(EGameWindow.wnd_free_spin_animation, pictures);
        Host.Step();
    }

    [Theory]
    [InlineData(3, 4)]
    [InlineData(4, 8)]
    [InlineData(5, 16)]
    [InlineData(6, 0)]
    [InlineData(2, 0)]
    public void Scatters_become_free_spins_and_the_window_closes_by_itself(int scatters, int award)
    {
        Machine();
        World.player!.set_free_spins_count(2, false);
        ShowAward(Scatters(scatters));
        Assert.True(Host.Audio.WasPlayed(Window_FreeSpinAnimation.Sound));

        Host.StepSeconds(1.2f);
        Assert.Equal(2, World.player.get_free_spins_count());
        Host.StepSeconds(0.2f);
        Assert.Equal(2 + award, World.player.get_free_spins_count());
        Assert.True(Host.RunUntil(() => WindowManager.current_window is null, 5));
        Assert.Null(GameObject.FindInScene(nameof(EGameWindow.wnd_free_spin_animation)));
    }

    [Fact]
    public void Each_present_scatter_sends_a_marker_with_sparks_to_the_target_and_the_back_key_is_ignored()
    {
        Machine();
        var pictures = Scatters(3);
        pictures[1] = null;   // a picture that is gone is skipped, but still counted
        ShowAward(pictures);
        var window = (Window_FreeSpinAnimation)WindowManager.current_window!.windowBase!;
        Assert.Equal(4, window.freespinsCount);
        Assert.Equal(2, window.sprites.Count);
        var start = window.gameObject.InverseTransformPoint(Reel(0).GetSpriteById(0)!.gameObject.worldPosition);
        Assert.Equal(start + new Vector3(0, 0, 1), window.sprites[0].localPosition);

        WindowManager.press_back();
        Host.StepSeconds(1.64f);
        Assert.Same(window, WindowManager.current_window?.windowBase);
        var target = window.target!.localPosition;
        Assert.All(window.sprites, m =>
        {
            Assert.Equal((target.X, target.Y), (m.localPosition.X, m.localPosition.Y));
            Assert.Equal(new Vector3(40, 40, 1), m.localScale);
            var sparks = m.GetComponentInChildren<ParticleEmitter>()!;
            Assert.True(sparks.gameObject.GetComponent<Panel>()!.alpha < 1f);
        });
        Assert.Equal(EffectsTemplate.PanelShown, target);
    }
}
