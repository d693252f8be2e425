namespace Slots.Tests;

/// <summary>
/// The game's seeded generator, except that draws over a scripted range come from the script
/// while it lasts, so the particles' seeds and the draws under test do not take each other's
/// answers. Every range counts its draws.
/// </summary>
internal sealed class ScriptedDraws(int seed) : Random(seed)
{
    private readonly Dictionary<(int, int), Queue<int>> _scripted = new();
    public readonly Dictionary<(int, int), int> Counts = new();

    public void Script(int min, int max, params int[] values)
    {
        if (!_scripted.TryGetValue((min, max), out var q)) _scripted[(min, max)] = q = new Queue<int>();
        foreach (var v in values) q.Enqueue(v);
    }

    /// <summary>The draw that <see cref="Slots.Core.GameRandom.Range(float, float)"/> turns into <paramref name="value"/>.</summary>
    public void ScriptReal(float min, float max, float value) =>
        Script(0, int.MaxValue, (int)Math.Round((value - min) / (max - min) * (int.MaxValue - 1d)));

    public int Count(int min, int max) => Counts.GetValueOrDefault((min, max));

    public override int Next(int minValue, int maxValue)
    {
        Counts[(minValue, maxValue)] = Count(minValue, maxValue) + 1;
        return _scripted.TryGetValue((minValue, maxValue), out var q) && q.TryDequeue(out var r) ? r : base.Next(minValue, maxValue);
    }
}
