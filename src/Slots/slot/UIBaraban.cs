using System.Numerics;
using Slots.App;
using Slots.Core;
using Slots.Engine;
using Slots.Windows;

namespace Slots.Slot;

/// <summary>
/// One reel on screen. It never decides what it shows: it cycles the feed it was handed
/// while spinning and, when its time is up, lets five more feed marks pass and then the
/// result, overshooting and springing back. Its time does not count down until the spin's
/// cloud writes are confirmed, and it watches those writes while it spins.
/// </summary>
public sealed partial class UIBaraban : Component, IReel
{
    public enum ERotationMode { start_rotation = 0, rotation = 1, stop_rotation = 2 }

    public const string SpeedKey = "SPEED";
    public const string RotationError = "Incorrect Rotate Direction";

    /// <summary>The scroll tween's length; the over-long watchdog fires 0.1 s before its end.</summary>
    public const float ScrollSeconds = 20f, WatchdogSeconds = 19.9f;

    public int id;
    public Vector2 visible_size = new(1, 1);
    public ERotateDirection rotateDirection = ERotateDirection.None;
    public int sprite_count = 3;
    public List<MarkInfo> marksList = new();
    public List<MarkInfo> marksResult = new();
    public List<UIBarabanSprite> spriteList = new();
    public (float left, float bottom, float right, float top) visible_rect;
    public Vector3 start_position, finish_position;
    public ERotationMode rotationMode = ERotationMode.rotation;
    public float backRotationDelta = 30f;
    public int currentMarkInList;
    public bool canStop = true;
    public float distanceAdded;
    public readonly List<char> barbansSoundsNumbers = ['1', '2', '3', '4', '5'];
    public float time_rotation;
    public float last_pos;
    public bool isPaused;

    /// <summary>The controller that built the reel.</summary>
    public UISlotController? controller;

    public static float speed_rotation = 2500f;
    public static float time_change = -1f;
    private static float _speedSetting = 1f;

    /// <summary>A reel has settled.</summary>
    public static event Action<UIBaraban>? OnBarababanStop;

    /// <summary>While false the reels keep spinning instead of counting down to their stop.</summary>
    public static volatile bool countTime = true;

    /// <summary>A connection retry is running: the watchdog's limit grows with the scroll.</summary>
    public static bool isAddDistance;

    /// <summary>An error or connection window about the spin is open.</summary>
    public static bool openWindow;

    /// <summary>Uploads of the current spin reported so far.</summary>
    public static int taskCount;

    /// <summary>Writes that had already ended when the current spin began; they belong to earlier spins.</summary>
    private static readonly HashSet<Task> EarlierWrites = new();

    private TweenValue? _tween;
    private float _rowHeight, _columnWidth;

    /// <summary>The tween that drives the scroll while the reel moves.</summary>
    public TweenValue? tween => _tween is { isDestroyed: false } t ? t : null;

    public float RowHeight => _rowHeight;

    protected override void Awake()
    {
        Apply(Prefs.GetFloat(SpeedKey, 1f));
        Listen(() => AppLifecycle.OnApplicationPause += OnApplicationPause, () => AppLifecycle.OnApplicationPause -= OnApplicationPause);
    }

    /// <summary>Stores the speed setting (1 fast, 0 normal) and derives the scroll speed and the time correction.</summary>
    public static void SetSpeed(float setting)
    {
        // Kept, so the reels of the next screen and the next run turn as the switch shows.
        Prefs.SetFloat(SpeedKey, setting);
        Apply(setting);
    }

    private static void Apply(float setting)
    {
        _speedSetting = setting;
        speed_rotation = 1000f * setting + 1500f;
        time_change = 1f - 2f * setting;
    }

    public static float SpeedSetting => _speedSetting;

    /// <summary>Computes the geometry and makes one picture per first mark, the top one first in the list.</summary>
    public void Generate(IReadOnlyList<MarkInfo> firstMarks)
    {
        if (rotateDirection == ERotateDirection.None)
        {
            Log.Error(RotationError);
            return;
        }
        float w = visible_size.X, h = visible_size.Y;
        var n = Math.Max(1, sprite_count);
        _rowHeight = h / n;
        _columnWidth = w / n;
        visible_rect = (-w / 2, -h / 2, w / 2, h / 2);
        (start_position, finish_position) = rotateDirection switch
        {
            ERotateDirection.Down => (new Vector3(0, h / 2 + _rowHeight / 2, 0), new Vector3(0, -h / 2 - _rowHeight / 2, 0)),
            ERotateDirection.Up => (new Vector3(0, -h / 2 - _rowHeight / 2, 0), new Vector3(0, h / 2 + _rowHeight / 2, 0)),
            ERotateDirection.Left => (new Vector3(w / 2 + _columnWidth / 2, 0, 0), new Vector3(-w / 2 - _columnWidth / 2, 0, 0)),
            _ => (new Vector3(-w / 2 - _columnWidth / 2, 0, 0), new Vector3(w / 2 + _columnWidth / 2, 0, 0)),
        };
        foreach (var old in spriteList) GameObject.Destroy(old.gameObject);
        spriteList.Clear();
        for (var i = 0; i < firstMarks.Count; i++)
        {
            var step = rotateDirection switch
            {
                ERotateDirection.Down => new Vector3(0, i * _rowHeight, 0),
                ERotateDirection.Up => new Vector3(0, -i * _rowHeight, 0),
                ERotateDirection.Left => new Vector3(i * _columnWidth, 0, 0),
                _ => new Vector3(-i * _columnWidth, 0, 0),
            };
            var o = new GameObject("BarabanSprite", gameObject) { localPosition = finish_position + step };
            o.AddComponent<Sprite>();
            var picture = o.AddComponent<UIBarabanSprite>();
            picture.markInfo = firstMarks[i];
            spriteList.Insert(0, picture);
        }
    }

    public void InitMarkList(List<MarkInfo> feed)
    {
        var n = Math.Min(sprite_count, feed.Count);
        marksResult = feed.GetRange(feed.Count - n, n);
        marksList = feed.GetRange(0, feed.Count - n);
    }

    public void Spin(float rotationTime, float delay)
    {
        isAddDistance = false;
        openWindow = false;
        distanceAdded = 0f;
        canStop = true;
        time_rotation = time_change + rotationTime;
        rotationMode = ERotationMode.start_rotation;
        currentMarkInList = 0;
        last_pos = 0f;
        StartTween(0f, speed_rotation * ScrollSeconds, ScrollSeconds, delay, "");
    }

    public void Stop(float delay)
    {
        if (rotationMode == ERotationMode.stop_rotation || !canStop) return;
        time_rotation = delay;
    }

    /// <summary>More spinning time and no early stop, for the anticipation of special marks.</summary>
    public bool PrologRotation(float extraSeconds)
    {
        canStop = false;
        time_rotation += extraSeconds;
        return true;
    }

    public List<MarkInfo> GetMarksResult() => marksResult;

    /// <summary>The visible rows' pictures, top first, once the reel has settled.</summary>
    public List<UIBarabanSprite> GetSpritesResult() => spriteList.GetRange(0, Math.Min(sprite_count, spriteList.Count));

    public UIBarabanSprite? GetSpriteById(int row) => row >= 0 && row < spriteList.Count ? spriteList[row] : null;

    object? IReel.GetSpriteByRow(int row) => GetSpriteById(row);

    public void AnimateSprite(int row) => GetSpriteById(row)?.Animate();

    /// <summary>The world centre of a row (downward reels only).</summary>
    public Vector3 GetSpritePosition(int row) =>
        rotateDirection == ERotateDirection.Down
            ? gameObject.TransformPoint(start_position - new Vector3(0, (row + 1) * _rowHeight, 0))
            : Vector3.Zero;

    private void StartTween(float from, float to, float duration, float delay, string onFinished)
    {
        var t = TweenValue.Begin(gameObject, duration, to);
        t.from = from;
        t.to = to;
        t.delay = delay;
        t.method = Tweener.Method.Linear;
        t.style = Tweener.Style.Once;
        t.target = this;
        t.customFunction = nameof(RotationEvent);
        t.eventReceiver = gameObject;
        t.callWhenFinished = onFinished;
        t.Value = from;
        t.enabled = !Halted;
        _tween = t;
    }

    /// <summary>Held still: the application is paused, or a window about the spin stopped the reels and no retry runs.</summary>
    private bool Halted => isPaused || (openWindow && !isAddDistance);

    /// <summary>
    /// The tween's new value: the column moves by the change since the last frame. A long
    /// frame is taken in steps of at most half a row, so no picture skips its turn at the top.
    /// </summary>
    public void RotationEvent(float value)
    {
        var delta = last_pos - value;
        last_pos = value;
        if (spriteList.Count == 0) return;
        var limit = Math.Max(1f, _rowHeight / 2f);
        var steps = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(delta) / limit));
        var step = delta / steps;
        // Once the final travel starts it was measured from there: the rest of this frame's motion is not part of it.
        for (var s = 0; s < steps && !Scroll(step); s++) { }
    }

    /// <summary>Moves the column; true when a re-entering picture started the final travel.</summary>
    private bool Scroll(float delta)
    {
        var travelStarted = false;
        var anchor = spriteList[0].gameObject;
        for (var k = 0; k < spriteList.Count; k++)
        {
            var picture = spriteList[k];
            var o = picture.gameObject;
            if (k == 0) o.localPosition = o.localPosition with { Y = o.localPosition.Y + delta };
            else o.localPosition = anchor.localPosition - new Vector3(0, k * _rowHeight, 0);
            if (!HasLeft(o.localPosition)) continue;
            o.localPosition += start_position - finish_position;
            travelStarted |= marksList.Count == sprite_count + 1;
            if (GetNextSprite(picture))
            {
                spriteList.RemoveAt(k);
                spriteList.Insert(0, picture);
            }
            k++;
        }
        return travelStarted;
    }

    private bool HasLeft(Vector3 p) => rotateDirection switch
    {
        ERotateDirection.Down => p.Y <= finish_position.Y,
        ERotateDirection.Up => p.Y >= finish_position.Y,
        ERotateDirection.Left => p.X <= finish_position.X,
        ERotateDirection.Right => p.X >= finish_position.X,
        _ => false,
    };

    /// <summary>The mark for a picture that just re-entered at the top; false when the feed is spent.</summary>
    private bool GetNextSprite(UIBarabanSprite picture)
    {
        if (marksList.Count == 0) return false;
        if (marksList.Count == sprite_count + 1)
        {
            // The last filler enters: travel on until every result mark stands its overshoot below its row.
            var distance = backRotationDelta + (picture.gameObject.localPosition.Y - finish_position.Y);
            StartTween(0f, distance, distance / speed_rotation, 0f, nameof(OnTweenFinish));
            last_pos = 0f;
        }
        MarkInfo mark;
        if (rotationMode == ERotationMode.stop_rotation)
        {
            mark = marksList[0];
            marksList.RemoveAt(0);
        }
        else
        {
            if (currentMarkInList >= marksList.Count) currentMarkInList = 0;
            mark = marksList[currentMarkInList];
            currentMarkInList = (currentMarkInList + 1) % marksList.Count;
        }
        picture.markInfo = mark;
        return true;
    }

    protected override void Update()
    {
        if (rotationMode != ERotationMode.start_rotation)
        {
            // The stop feed still scrolls on the spinning tween: it must not run out under it.
            if (rotationMode == ERotationMode.stop_rotation && tween is { callWhenFinished: "" } scroll && Running(scroll) && ScrollSpent(scroll)) KeepScrolling(scroll);
            return;
        }
        var dt = Time.deltaTime;
        var t = tween;
        if (countTime)
        {
            if (dt <= 0.2f) time_rotation -= dt;
        }
        else if (!openWindow || isAddDistance)
        {
            // Waiting for the writes does not use up spinning time, nor does a retry use up the scroll;
            // a window that halts the reels halts both.
            time_rotation += dt;
            if (isAddDistance && t is not null)
            {
                var distance = dt * speed_rotation;
                distanceAdded += distance;
                Lengthen(t, distance);
            }
        }

        if (t is not null && Running(t) && ScrollSpent(t))
        {
            if (!countTime)
            {
                // One window per failure: while one is open the reels wait for its action. A pause also
                // holds the count, so it says nothing about the writes.
                if (!openWindow && !isPaused) SpinFailed(null);
                return;
            }
            // Confirmed but still turning (a long wait before the confirmation): keep scrolling.
            KeepScrolling(t);
        }

        if (time_rotation <= 0f)
        {
            rotationMode = ERotationMode.stop_rotation;
            canStop = false;
            InitStopRotation();
        }

        WatchWrites();
    }

    /// <summary>Scrolling, or run to its end in a long frame; a tween halted behind a window is neither.</summary>
    private static bool Running(TweenValue t) => t.enabled || t.tweenFactor >= 1f;

    private bool ScrollSpent(TweenValue t) => t.Value - t.from >= speed_rotation * WatchdogSeconds + distanceAdded;

    /// <summary>Moves the scroll's end on by <paramref name="distance"/>, keeping its speed and where it is.</summary>
    private static void Lengthen(TweenValue t, float distance)
    {
        var rate = (t.to - t.from) / t.duration;
        var done = t.Value - t.from;
        t.to += distance;
        t.duration += distance / rate;
        t.tweenFactor = done / (t.to - t.from);
    }

    private void KeepScrolling(TweenValue t)
    {
        var at = t.Value;
        StartTween(at, at + speed_rotation * ScrollSeconds, ScrollSeconds, 0f, "");
        last_pos = at;
        distanceAdded = 0f;
    }

    /// <summary>The stop feed: five more spinning marks, then the result.</summary>
    private void InitStopRotation()
    {
        var feed = new List<MarkInfo>(5 + marksResult.Count);
        if (marksList.Count > 0)
        {
            var at = currentMarkInList % marksList.Count;
            for (var i = 0; i < 5; i++) feed.Add(marksList[(at + i) % marksList.Count]);
        }
        feed.AddRange(marksResult);
        marksList = feed;
    }

    /// <summary>The end of the final travel: the stop sound, then the spring back onto the rows.</summary>
    public void OnTweenFinish()
    {
        var pick = barbansSoundsNumbers[GameRandom.Range(0, barbansSoundsNumbers.Count)];
        barbansSoundsNumbers.Remove(pick);
        if (barbansSoundsNumbers.Count == 0) barbansSoundsNumbers.AddRange(['1', '2', '3', '4', '5']);
        SoundManager.PlayFX("Reels Stop " + pick, false);
        last_pos = 0f;
        StartTween(0f, -backRotationDelta, 0.2f, 0f, nameof(OnEndTweenBackRotation));
    }

    public void OnEndTweenBackRotation()
    {
        if (tween is { } t) Destroy(t);
        _tween = null;
        OnBarababanStop?.Invoke(this);
    }

    private void OnApplicationPause(bool paused)
    {
        if (tween is not { } t) return;
        isPaused = paused;
        // Coming back must not count down a spin whose writes are still out, nor move reels a window halted.
        countTime = !paused && (controller?.isUploadSucceed ?? true);
        t.enabled = !Halted;
    }

    // ---- the writes of the spin ----

    /// <summary>Forgets the writes that ended before this spin; only the spin's own writes are watched.</summary>
    public static void MarkEarlierWrites()
    {
        EarlierWrites.Clear();
        if (World.player is not { } p) return;
        foreach (var task in p.currentTasks)
            if (task is { IsCompleted: true }) EarlierWrites.Add(task);
    }

    private static void WatchWrites()
    {
        if (openWindow || World.player is not { } p) return;
        for (var i = 0; i < p.currentTasks.Length; i++)
        {
            var task = p.currentTasks[i];
            if (task is null || EarlierWrites.Contains(task)) continue;
            if (task.IsFaulted)
            {
                SpinFailed(task.Exception?.GetBaseException().Message ?? "the write failed");
                return;
            }
            if (!task.IsCompleted && !Device.IsConnected())
            {
                ConnectionLost();
                return;
            }
        }
    }

    /// <summary>An over-long spin (no error text) or a failed write: one error window, whose close gives up.</summary>
    private static void SpinFailed(string? error)
    {
        if (error is not null) Log.Error($"A write of the spin failed: {error}");
        else Log.Error("The spin's writes were not confirmed in time");
        openWindow = true;
        CancelAll();
        StopBarbans();
        WindowManager.show_window(EGameWindow.wnd_error, null, _ => OnCancel());
    }

    private static void ConnectionLost()
    {
        openWindow = true;
        var sources = new List<CancellationTokenSource>();
        if (World.player is { } p)
            foreach (var s in p.currentTokenSources)
                if (s is not null) sources.Add(s);
        StopBarbans();
        Action cancel = OnCancel;
        Action success = () => { openWindow = false; isAddDistance = false; };
        Action retry = OnRetry;
        Action retryFailed = StopBarbans;
        WindowManager.show_window(EGameWindow.wnd_connection_lost, new object?[] { sources, cancel, success, retry, retryFailed });
    }

    private static IEnumerable<UIBaraban> AllReels() =>
        UISlotController.instance?.reels.OfType<UIBaraban>() ?? Enumerable.Empty<UIBaraban>();

    /// <summary>Halts every reel where it is.</summary>
    public static void StopBarbans()
    {
        foreach (var reel in AllReels())
            if (reel.tween is { } t) t.enabled = false;
        isAddDistance = false;
    }

    public static void OnRetry()
    {
        isAddDistance = true;
        foreach (var reel in AllReels())
            if (reel.tween is { } t) t.enabled = true;
    }

    /// <summary>Gives up the spin: the writes are abandoned and the player goes back to the login.</summary>
    public static void OnCancel()
    {
        countTime = true;
        CancelAll();
        UISlotController.SetAutoSpinMode(false);
        if (ScreenManager.instance is not null) ScreenManager.load_screen(EScreen.login);
    }

    private static void CancelAll()
    {
        if (World.player is not { } p) return;
        foreach (var source in p.currentTokenSources)
        {
            try { if (source is { IsCancellationRequested: false }) source.Cancel(); }
            catch (ObjectDisposedException) { }
        }
    }

    /// <summary>One upload of the spin has been confirmed; three (two with free spins) complete the spin's writes.</summary>
    public static void OnSeccsses()
    {
        taskCount++;
        var needed = World.player is { } p && p.get_free_spins_count() > 0 ? 2 : 3;
        if (taskCount < needed) return;
        taskCount = 0;
        countTime = true;
        if (UISlotController.instance is { } c) c.isUploadSucceed = true;
    }

    internal static void ResetStatics()
    {
        countTime = true;
        taskCount = 0;
        isAddDistance = false;
        openWindow = false;
        OnBarababanStop = null;
        EarlierWrites.Clear();
        Apply(1f);
    }
}
