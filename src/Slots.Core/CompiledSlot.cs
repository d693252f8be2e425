using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Slots.Core;

/// <summary>
/// A machine compiled for fast evaluation at one bet and line count. Every combination
/// of marks a line can cross is paid once, up front, by the same rules as
/// <see cref="SpinResult.CalculateWonResult"/>; a spin then costs one table lookup per
/// line and allocates nothing.
///
/// A spin is given by its feed starts: reel k started its 32-mark run at strip position
/// stops[k], so row r shows strip[(stops[k] + 31 - r) mod length].
/// </summary>
public sealed class CompiledSlot
{
    /// <summary>Largest pay table compiled: marks ^ reels entries.</summary>
    public const long MaxTableEntries = 1L << 24;

    public int ReelCount { get; }
    public int LineCount { get; }
    public float Bet { get; }
    public IReadOnlyList<int> StripLengths => _stripLengths;

    private readonly int[] _stripLengths;
    private readonly int[] _rows;
    private readonly int[] _reelBase;      // start of reel k in _contrib
    private readonly int[] _contrib;       // [reelBase + stop * rows + row] = mark index * marks^(reels-1-k)
    private readonly int[] _pivots;        // [line * reels + k]
    private readonly float[] _pay;         // by combination index
    private readonly byte[]? _payCode;     // the same as codes into _payValues, when few pays are distinct
    private readonly float[] _payValues = [];
    private readonly int[] _pair01;        // per line: row of reel 0 × rows of reel 1 + row of reel 1
    private readonly int[] _pair23;
    private readonly int[] _row4;
    private readonly byte[] _scatters;     // [reelStopBase + stop]: scatters the reel shows at that stop
    private readonly byte[] _bonuses;
    private readonly int[] _stopBase;
    private readonly Dictionary<int, int> _markIndex;   // mark id → dense index
    private readonly EExtraMarkType[] _markKinds;       // by dense index

    /// <summary>Marks of the machine; a combination's table index has one digit per reel in this base.</summary>
    public int MarkCount => _markKinds.Length;

    /// <summary>The dense index of mark <paramref name="id"/> in table indices, or −1.</summary>
    public int MarkIndex(int id) => _markIndex.TryGetValue(id, out var i) ? i : -1;

    /// <summary>The kind of the mark at dense index <paramref name="index"/>.</summary>
    public EExtraMarkType MarkKind(int index) => _markKinds[index];

    /// <summary>The rows reel <paramref name="reel"/> shows.</summary>
    public int RowsOn(int reel) => _rows[reel];

    private CompiledSlot(int reels, int lines, float bet, int[] lengths, int[] rows, int[] reelBase, int[] contrib,
        int[] pivots, float[] pay, byte[] scatters, byte[] bonuses, int[] stopBase, Dictionary<int, int> markIndex,
        EExtraMarkType[] markKinds, (byte[] codes, float[] values)? payCode = null)
    {
        ReelCount = reels;
        LineCount = lines;
        Bet = bet;
        _stripLengths = lengths;
        _rows = rows;
        _reelBase = reelBase;
        _contrib = contrib;
        _pivots = pivots;
        _pay = pay;
        _scatters = scatters;
        _bonuses = bonuses;
        _stopBase = stopBase;
        _markIndex = markIndex;
        _markKinds = markKinds;

        // Few distinct pays: a byte per combination keeps the table in cache.
        if (payCode is { } known)
        {
            (_payCode, _payValues) = known;
        }
        else if (pay.Distinct().ToArray() is { Length: <= 256 } distinct)
        {
            _payValues = distinct;
            var code = distinct.Select((v, i) => (v, i)).ToDictionary(e => e.v, e => (byte)e.i);
            _payCode = pay.Select(v => code[v]).ToArray();
        }
        _pair01 = new int[lines];
        _pair23 = new int[lines];
        _row4 = new int[lines];
        if (reels == 5)
        {
            for (var l = 0; l < lines; l++)
            {
                _pair01[l] = pivots[l * 5] * rows[1] + pivots[l * 5 + 1];
                _pair23[l] = pivots[l * 5 + 2] * rows[3] + pivots[l * 5 + 3];
                _row4[l] = pivots[l * 5 + 4];
            }
        }
    }

    /// <summary>
    /// Compiles <paramref name="model"/> for lines 1 … <paramref name="linesCount"/>, or says
    /// why it cannot: reels not numbered 0 … n−1, an empty strip, an undefined strip mark,
    /// a played line that does not cross every reel on a row, or a table too large.
    /// </summary>
    public static bool TryCompile(SlotModel model, int linesCount, float bet, out CompiledSlot? compiled, out string reason)
    {
        compiled = null;
        reason = "";
        var n = model.barabans_info.Count;
        if (n == 0) { reason = "the machine has no reels"; return false; }
        var reels = new BarabanInfo[n];
        for (var k = 0; k < n; k++)
        {
            if (!model.barabans_info.TryGetValue((byte)k, out var info)) { reason = $"reel {k} is missing"; return false; }
            if (info.marks.Length == 0) { reason = $"reel {k} has an empty strip"; return false; }
            if (info.marks_on_screen <= 0) { reason = $"reel {k} shows no rows"; return false; }
            reels[k] = info;
        }

        // Dense mark indices.
        var marks = model.marks_info.Values.OrderBy(m => m.id).ToArray();
        var m = marks.Length;
        var index = new Dictionary<int, int>();
        for (var i = 0; i < m; i++) index[marks[i].id] = i;
        long entries = 1;
        for (var k = 0; k < n; k++)
        {
            entries *= m;
            if (entries > MaxTableEntries) { reason = $"{m} marks on {n} reels make too large a table"; return false; }
        }

        var played = new List<LineInfo>();
        for (var id = 1; id <= linesCount; id++)
        {
            if (!model.lines_info.TryGetValue(id, out var line)) continue;
            if (line.pivots.Length != n) { reason = $"line {id} does not cross every reel"; return false; }
            for (var k = 0; k < n; k++)
                if (line.pivots[k] < 0 || line.pivots[k] >= reels[k].marks_on_screen)
                { reason = $"line {id} crosses reel {k} outside its rows"; return false; }
            played.Add(line);
        }

        var lengths = reels.Select(r => r.marks.Length).ToArray();
        var rows = reels.Select(r => r.marks_on_screen).ToArray();
        var reelBase = new int[n];
        var stopBase = new int[n];
        int size = 0, stopsTotal = 0;
        for (var k = 0; k < n; k++)
        {
            reelBase[k] = size;
            size += lengths[k] * rows[k];
            stopBase[k] = stopsTotal;
            stopsTotal += lengths[k];
        }
        var contrib = new int[size];
        var scatters = new byte[stopsTotal];
        var bonuses = new byte[stopsTotal];
        var weight = 1;
        for (var k = n - 1; k >= 0; k--)
        {
            var strip = reels[k].marks;
            var len = strip.Length;
            for (var s = 0; s < len; s++)
            {
                for (var r = 0; r < rows[k]; r++)
                {
                    var id = strip[Mod(s + SlotModel.FeedLength - 1 - r, len)];
                    if (!index.TryGetValue(id, out var mi)) { reason = $"reel {k} shows mark {id}, which is not defined"; return false; }
                    contrib[reelBase[k] + s * rows[k] + r] = mi * weight;
                    var kind = marks[mi].markType;
                    if (kind == EExtraMarkType.scatter) scatters[stopBase[k] + s]++;
                    else if (kind == EExtraMarkType.bonus) bonuses[stopBase[k] + s]++;
                }
            }
            weight *= m;
        }

        var pivots = new int[played.Count * n];
        for (var l = 0; l < played.Count; l++)
            for (var k = 0; k < n; k++) pivots[l * n + k] = played[l].pivots[k];

        compiled = new CompiledSlot(n, played.Count, bet, lengths, rows, reelBase, contrib, pivots,
            BuildPayTable(model, marks, n, bet), scatters, bonuses, stopBase, index, marks.Select(x => x.markType).ToArray());
        return true;
    }

    /// <summary>
    /// The same machine with reel <paramref name="reel"/>'s strip replaced by <paramref name="strip"/>
    /// (mark ids). The pay table depends on the marks alone, so it is shared, not built again:
    /// this is what makes trying many strips cheap.
    /// </summary>
    public CompiledSlot WithStrip(int reel, IReadOnlyList<int> strip)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(reel);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(reel, ReelCount);
        if (strip.Count == 0) throw new ArgumentException($"reel {reel} would have an empty strip", nameof(strip));
        var n = ReelCount;
        var lengths = (int[])_stripLengths.Clone();
        lengths[reel] = strip.Count;
        var reelBase = new int[n];
        var stopBase = new int[n];
        int size = 0, stopsTotal = 0;
        for (var k = 0; k < n; k++)
        {
            reelBase[k] = size;
            size += lengths[k] * _rows[k];
            stopBase[k] = stopsTotal;
            stopsTotal += lengths[k];
        }
        var contrib = new int[size];
        var scatters = new byte[stopsTotal];
        var bonuses = new byte[stopsTotal];
        for (var k = 0; k < n; k++)
        {
            if (k == reel) continue;
            Array.Copy(_contrib, _reelBase[k], contrib, reelBase[k], lengths[k] * _rows[k]);
            Array.Copy(_scatters, _stopBase[k], scatters, stopBase[k], lengths[k]);
            Array.Copy(_bonuses, _stopBase[k], bonuses, stopBase[k], lengths[k]);
        }
        var weight = 1;
        for (var k = n - 1; k > reel; k--) weight *= MarkCount;
        var len = strip.Count;
        var rows = _rows[reel];
        for (var s = 0; s < len; s++)
        {
            for (var r = 0; r < rows; r++)
            {
                var id = strip[Mod(s + SlotModel.FeedLength - 1 - r, len)];
                var mi = MarkIndex(id);
                if (mi < 0) throw new ArgumentException($"reel {reel} would show mark {id}, which is not defined", nameof(strip));
                contrib[reelBase[reel] + s * rows + r] = mi * weight;
                if (_markKinds[mi] == EExtraMarkType.scatter) scatters[stopBase[reel] + s]++;
                else if (_markKinds[mi] == EExtraMarkType.bonus) bonuses[stopBase[reel] + s]++;
            }
        }
        return new CompiledSlot(n, LineCount, Bet, lengths, _rows, reelBase, contrib, _pivots, _pay, scatters, bonuses, stopBase,
            _markIndex, _markKinds, _payCode is null ? null : (_payCode, _payValues));
    }

    /// <summary>The pay of every mark combination on a straight one-row line, by the game's own rules.</summary>
    private static float[] BuildPayTable(SlotModel model, MarkInfo[] marks, int n, float bet)
    {
        var m = marks.Length;
        var total = 1;
        for (var k = 0; k < n; k++) total *= m;
        var pay = new float[total];
        var screen = new Dictionary<int, MarkInfo[]>();
        for (var k = 0; k < n; k++) screen[k] = new MarkInfo[1];
        var line = new LineInfo { id = 1, pivots = new int[n] };
        for (var c = 0; c < total; c++)
        {
            // Reel 0 is the most significant digit.
            var rest = c;
            for (var k = n - 1; k >= 0; k--)
            {
                screen[k][0] = marks[rest % m];
                rest /= m;
            }
            var multiplier = 1;
            bool anyBar = false, anySeven = false;
            var deep = line.CheckWonDeep(screen, out var mark, ref multiplier, ref anyBar, ref anySeven);
            pay[c] = deep < 0 ? 0f : SpinResult.LinePay(model, mark!, deep, multiplier, anyBar, anySeven, bet);
        }
        return pay;
    }

    private static int Mod(int a, int b) => ((a % b) + b) % b;

    /// <summary>Total line win of the spin given by the reels' feed starts.</summary>
    [SkipLocalsInit]
    public float LineWin(ReadOnlySpan<int> stops)
    {
        var n = ReelCount;
        Span<int> offsets = stackalloc int[n];
        for (var k = 0; k < n; k++) offsets[k] = _reelBase[k] + stops[k] * _rows[k];
        return n == 5 ? LineWin5(offsets) : LineWinAny(offsets);
    }

    [SkipLocalsInit]
    private float LineWin5(ReadOnlySpan<int> o)
    {
        // Reels 0+1 and 2+3 are summed once per row pair; a line then needs three loads.
        // Indices are in range by construction, so the loop reads without bounds checks.
        ref var c = ref MemoryMarshal.GetArrayDataReference(_contrib);
        int r0 = _rows[0], r1 = _rows[1], r2 = _rows[2], r3 = _rows[3];
        Span<int> s01 = stackalloc int[r0 * r1];
        Span<int> s23 = stackalloc int[r2 * r3];
        for (var a = 0; a < r0; a++)
            for (var b = 0; b < r1; b++) s01[a * r1 + b] = Unsafe.Add(ref c, o[0] + a) + Unsafe.Add(ref c, o[1] + b);
        for (var a = 0; a < r2; a++)
            for (var b = 0; b < r3; b++) s23[a * r3 + b] = Unsafe.Add(ref c, o[2] + a) + Unsafe.Add(ref c, o[3] + b);
        ref var c4 = ref Unsafe.Add(ref c, o[4]);
        ref var q01 = ref MemoryMarshal.GetReference(s01);
        ref var q23 = ref MemoryMarshal.GetReference(s23);
        ref var p01 = ref MemoryMarshal.GetArrayDataReference(_pair01);
        ref var p23 = ref MemoryMarshal.GetArrayDataReference(_pair23);
        ref var p4 = ref MemoryMarshal.GetArrayDataReference(_row4);
        var lines = _pair01.Length;
        // Two sums break the chain of float additions. With whole-number pays the order
        // cannot change the total; otherwise it moves it by a rounding step at most.
        float even = 0f, odd = 0f;
        var l = 0;
        if (_payCode is { } codes)
        {
            ref var code = ref MemoryMarshal.GetArrayDataReference(codes);
            ref var value = ref MemoryMarshal.GetArrayDataReference(_payValues);
            for (; l + 1 < lines; l += 2)
            {
                var i0 = Unsafe.Add(ref q01, Unsafe.Add(ref p01, l)) + Unsafe.Add(ref q23, Unsafe.Add(ref p23, l)) + Unsafe.Add(ref c4, Unsafe.Add(ref p4, l));
                var i1 = Unsafe.Add(ref q01, Unsafe.Add(ref p01, l + 1)) + Unsafe.Add(ref q23, Unsafe.Add(ref p23, l + 1)) + Unsafe.Add(ref c4, Unsafe.Add(ref p4, l + 1));
                even += Unsafe.Add(ref value, Unsafe.Add(ref code, i0));
                odd += Unsafe.Add(ref value, Unsafe.Add(ref code, i1));
            }
            if (l < lines)
                even += Unsafe.Add(ref value, Unsafe.Add(ref code, Unsafe.Add(ref q01, Unsafe.Add(ref p01, l)) + Unsafe.Add(ref q23, Unsafe.Add(ref p23, l)) + Unsafe.Add(ref c4, Unsafe.Add(ref p4, l))));
        }
        else
        {
            ref var pay = ref MemoryMarshal.GetArrayDataReference(_pay);
            for (; l + 1 < lines; l += 2)
            {
                even += Unsafe.Add(ref pay, Unsafe.Add(ref q01, Unsafe.Add(ref p01, l)) + Unsafe.Add(ref q23, Unsafe.Add(ref p23, l)) + Unsafe.Add(ref c4, Unsafe.Add(ref p4, l)));
                odd += Unsafe.Add(ref pay, Unsafe.Add(ref q01, Unsafe.Add(ref p01, l + 1)) + Unsafe.Add(ref q23, Unsafe.Add(ref p23, l + 1)) + Unsafe.Add(ref c4, Unsafe.Add(ref p4, l + 1)));
            }
            if (l < lines)
                even += Unsafe.Add(ref pay, Unsafe.Add(ref q01, Unsafe.Add(ref p01, l)) + Unsafe.Add(ref q23, Unsafe.Add(ref p23, l)) + Unsafe.Add(ref c4, Unsafe.Add(ref p4, l)));
        }
        return even + odd;
    }

    private float LineWinAny(ReadOnlySpan<int> o)
    {
        var n = ReelCount;
        var total = 0f;
        for (var l = 0; l < LineCount; l++)
        {
            var idx = 0;
            for (var k = 0; k < n; k++) idx += _contrib[o[k] + _pivots[l * n + k]];
            total += _pay[idx];
        }
        return total;
    }

    public int Scatters(ReadOnlySpan<int> stops)
    {
        var count = 0;
        for (var k = 0; k < ReelCount; k++) count += _scatters[_stopBase[k] + stops[k]];
        return count;
    }

    public int Bonuses(ReadOnlySpan<int> stops)
    {
        var count = 0;
        for (var k = 0; k < ReelCount; k++) count += _bonuses[_stopBase[k] + stops[k]];
        return count;
    }

    // Incremental access for enumerating every stop: a line's partial index over the first reels.

    /// <summary>The part of line <paramref name="line"/>'s table index that reel <paramref name="reel"/> adds at a stop.</summary>
    public int Contribution(int reel, int stop, int line) =>
        _contrib[_reelBase[reel] + stop * _rows[reel] + _pivots[line * ReelCount + reel]];

    public int ScattersAt(int reel, int stop) => _scatters[_stopBase[reel] + stop];
    public int BonusesAt(int reel, int stop) => _bonuses[_stopBase[reel] + stop];
    public float PayOf(int index) => _pay[index];
}
