namespace Slots.Tools;

/// <summary>
/// A tune's outcome: the new strips by reel (mark ids), their exact figures, the targets with
/// the held ones filled in, and what was missed and by how much (empty when every target is met).
/// </summary>
public sealed record TuneResult(
    IReadOnlyList<byte[]> Strips,
    string Text,
    SimReport Report,
    TuneTargets Targets,
    IReadOnlyList<string> Misses,
    IReadOnlyList<string> Moves,
    IReadOnlyList<string> Impossible,
    int Evaluations,
    double Seconds)
{
    public bool Met => Misses.Count == 0;
}
