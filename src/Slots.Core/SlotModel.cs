namespace Slots.Core;

/// <summary>The configured machine and its latest spin.</summary>
public sealed class SlotModel
{
    public const int FeedLength = 32;

    public Dictionary<int, MarkInfo> marks_info = new();
    public Dictionary<byte, BarabanInfo> barabans_info = new();
    public Dictionary<int, LineInfo> lines_info = new();
    public int[]? anybar;
    public int[]? anyseven;
    public int feedback = 5;
    public int bigwin = 17;
    public int megawin = 50;
    public SpinResult? spinResult;

    /// <summary>Extra marks by mark id: the marks of the kinds the player holds extras of (see <see cref="checkExtra"/>).</summary>
    public Dictionary<int, MarkInfo> ex_marks_info = new();

    /// <summary>The kinds a player can hold extra marks of, in the order a spin places them.</summary>
    public static readonly EExtraMarkType[] ExtraKinds = [EExtraMarkType.wild, EExtraMarkType.scatter, EExtraMarkType.bonus];

    /// <summary>Replacement rules by mark kind; no configuration key fills it, <see cref="AddExtraMarkRules"/> does.</summary>
    public Dictionary<EExtraMarkType, ReplaceInfo> replace_info = new();

    /// <summary>Width of the slot panel's view; reel x positions are given on a 1024-wide reference.</summary>
    public float panelWidth;

    /// <summary>Reads the configuration "slotconfig/vk" + <paramref name="configName"/> at once.</summary>
    public SlotModel(string configName, float panelWidth = SlotConfig.ReferenceWidth, ICoreResources? resources = null)
    {
        this.panelWidth = panelWidth;
        new SlotConfig(this, resources).ReadConfig(configName);
    }

    /// <summary>A model with empty tables, filled by the caller.</summary>
    public SlotModel(float panelWidth = SlotConfig.ReferenceWidth) => this.panelWidth = panelWidth;

    /// <summary>Back to the state of a freshly constructed model.</summary>
    internal void Clear()
    {
        marks_info = new();
        barabans_info = new();
        lines_info = new();
        anybar = null;
        anyseven = null;
        feedback = 5;
        bigwin = 17;
        megawin = 50;
    }

    public static float TableValue(int[]? table, int deep) =>
        table is not null && deep >= 0 && deep < table.Length ? table[deep] : 0f;

    public float GetAnyBarRation(int deep) => TableValue(anybar, deep);
    public float GetAnySevenRation(int deep) => TableValue(anyseven, deep);
    public RationInfo? GetRationInfo(int markId) => marks_info.TryGetValue(markId, out var m) ? m.rationInfo : null;

    /// <summary>Binds every mark to the slot's art, then calls <paramref name="onDone"/>.</summary>
    public void InitAtlases(object? marksAtlas, object? bonusAtlas, object? scatterAtlas, object? wildAtlas, Action? onDone)
    {
        foreach (var mark in marks_info.Values)
        {
            mark.spriteAtlas = marksAtlas;
            if (mark.animationInfo is { } anim)
            {
                anim.atlas = anim.atlas_name switch
                {
                    "AnimBonusAtlas" => bonusAtlas,
                    "AnimScatterAtlas" => scatterAtlas,
                    "AnimWildAtlas" => wildAtlas,
                    _ => null,
                };
            }
        }
        onDone?.Invoke();
    }

    /// <summary>The run of a reel's strip as mark references, in order.</summary>
    public List<MarkInfo> GenerateSpriteList(int reelId, int count)
    {
        var ids = barabans_info[(byte)reelId].GetRandomRange(count);
        var list = new List<MarkInfo>(ids.Length);
        foreach (var id in ids) list.Add(marks_info[id]);
        return list;
    }

    /// <summary>Builds the reels with their first marks, one more than the rows.</summary>
    public void GenerateBarabans(IReelHost controller)
    {
        controller.barabans = new IReel?[barabans_info.Count];
        foreach (var info in barabans_info.Values)
        {
            var first = GenerateSpriteList(info.id, info.marks_on_screen + 1);
            var reel = controller.CreateBaraban(info, first);
            if (info.id < controller.barabans.Length) controller.barabans[info.id] = reel;
        }
    }

    /// <summary>Draws the spin's result and feeds, and starts the reels staggered by 0.2 s.</summary>
    public void Spin(float bet, int linesCount, IReadOnlyList<IReel?> reels, float baseTime)
    {
        spinResult = new SpinResult(this, bet, linesCount);
        var extras = DrawExtraMarks();
        for (var i = 0; i < barabans_info.Count; i++)
        {
            if (!barabans_info.TryGetValue((byte)i, out var info)) continue;
            var feed = GenerateSpriteList(i, FeedLength);
            var rows = Math.Min(info.marks_on_screen, feed.Count);
            if (extras is not null && rows > 0) PlaceExtraMarks(extras, i, feed, rows);
            var column = new MarkInfo[rows];
            for (var r = 0; r < rows; r++) column[r] = feed[feed.Count - 1 - r];
            spinResult.result_table[i] = column;
            if (i < reels.Count) reels[i]?.InitMarkList(feed);
        }
        for (var i = 0; i < reels.Count; i++) reels[i]?.Spin(i * 0.2f + baseTime, 0f);
    }

    /// <summary>Asks the reels to stop early, 0.15 s apart.</summary>
    public void Stop(IReadOnlyList<IReel?> reels)
    {
        for (var i = 0; i < reels.Count; i++) reels[i]?.Stop(i * 0.15f);
    }

    public SpinResult? GetSpinResult() => spinResult;

    /// <summary>
    /// Follows the player's count of extra marks of <paramref name="kind"/>: while one is held,
    /// the rule's mark is an extra mark of every spin, and the rule's strip positions take it.
    /// </summary>
    public void checkExtra(EExtraMarkType kind, int count)
    {
        if (!replace_info.TryGetValue(kind, out var rule)) return;
        if (count >= 1 && marks_info.TryGetValue(rule.id, out var mark)) ex_marks_info[rule.id] = mark;
        else ex_marks_info.Remove(rule.id);
        foreach (var reel in rule.barabans)
        {
            if (!barabans_info.TryGetValue(reel.baraban_id, out var info)) continue;
            for (var j = 0; j < reel.marks.Length; j++)
            {
                var pos = reel.marks[j];
                if (pos < 0 || pos >= info.marks.Length) continue;
                info.marks[pos] = count >= 1 ? rule.id : reel.original[j];
            }
        }
    }

    /// <summary>Adds a replacement rule, remembering what each named position holds now.</summary>
    public void AddReplaceRule(EExtraMarkType kind, byte markId, IEnumerable<(byte reel, int[] positions)> reels)
    {
        var rule = new ReplaceInfo { id = markId };
        foreach (var (reel, positions) in reels)
        {
            var strip = barabans_info.TryGetValue(reel, out var info) ? info.marks : [];
            rule.barabans.Add(new ReplaceInfo.ReelPositions
            {
                baraban_id = reel,
                marks = positions,
                original = positions.Select(p => p >= 0 && p < strip.Length ? strip[p] : (byte)0).ToArray(),
            });
        }
        replace_info[kind] = rule;
    }

    /// <summary>
    /// A rule for each kind of <see cref="ExtraKinds"/> the machine has a mark of: its first such
    /// mark by id, on no strip position. An extra mark acts by landing on the screen in each spin
    /// it is held, so the strips stay as the designer made them.
    /// </summary>
    public void AddExtraMarkRules()
    {
        foreach (var kind in ExtraKinds)
        {
            var mark = marks_info.Values.Where(m => m.markType == kind).OrderBy(m => m.id).FirstOrDefault();
            if (mark is not null) AddReplaceRule(kind, mark.id, []);
        }
    }

    /// <summary>
    /// Extra marks that take part in this spin, each with the reel it lands on. The draw is an
    /// integer one from [0, 1), which is always 0: every held extra mark takes part.
    /// </summary>
    private List<(int reel, MarkInfo mark)>? DrawExtraMarks()
    {
        if (ex_marks_info.Count == 0 || barabans_info.Count == 0) return null;
        List<(int, MarkInfo)>? taking = null;
        foreach (var mark in ex_marks_info.Values)
        {
            if (GameRandom.Range(0, 1) != 0) continue;
            (taking ??= new()).Add((GameRandom.Range(0, barabans_info.Count), mark));
        }
        return taking;
    }

    /// <summary>
    /// Puts this reel's extra marks on rows of its result drawn at random, each on a row no other
    /// extra mark took, and records each on the spin result.
    /// </summary>
    private void PlaceExtraMarks(List<(int reel, MarkInfo mark)> extras, int reelId, List<MarkInfo> feed, int rows)
    {
        Span<bool> taken = stackalloc bool[rows];
        var free = rows;
        foreach (var (reel, mark) in extras)
        {
            if (reel != reelId || free == 0) continue;
            var pick = GameRandom.Range(0, free);
            var row = 0;
            for (; row < rows; row++)
                if (!taken[row] && pick-- == 0) break;
            taken[row] = true;
            free--;
            var at = feed.Count - 1 - row;
            spinResult!.extra_marks.Add(new SpinResult.PlacedMark(reelId, row, mark, feed[at]));
            feed[at] = mark;
        }
    }
}
