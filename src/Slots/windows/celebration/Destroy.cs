using System.Collections;
using Slots.Engine;

namespace Slots.Windows;

/// <summary>Fades a particle effect out from its creation and then removes it.</summary>
public sealed class Destroy : Component
{
    public const float Wait = 2f, MegaMeshWait = 4f, Step = 0.1f;

    protected override void Start()
    {
        if (gameObject.GetComponent<ParticleEmitter>() is { } emitter) StartRoutine(FadeOut(emitter));
    }

    private IEnumerator FadeOut(ParticleEmitter emitter)
    {
        var mega = emitter.mesh && gameObject.parent?.GetComponent<WindowBase>()?.GetWindowType() == EGameWindow.wnd_mega_win;
        var start = Time.time + (mega ? MegaMeshWait : Wait);
        while (Time.time < start - Slack) yield return null;
        emitter.startColor = emitter.startColor with { a = 0f };
        yield return Steps(start, 10, Step, j =>
        {
            foreach (ref var p in emitter.liveParticles)
                p.color = p.color with { a = MathF.Floor(j * Byte(p.color.a) * 0.1f) / 255f };
        });
        GameObject.Destroy(gameObject);
    }

    private const float Slack = 1e-4f;

    /// <summary>
    /// Runs <paramref name="apply"/> for j = <paramref name="from"/> down to 0, one every
    /// <paramref name="step"/> seconds from <paramref name="start"/>, then waits one step more.
    /// The steps keep to the clock, however long the frames are: several may fall in one frame.
    /// </summary>
    internal static IEnumerator Steps(float start, int from, float step, Action<int> apply)
    {
        for (var k = 0; k <= from; k++)
        {
            while (Time.time < start + k * step - Slack) yield return null;
            apply(from - k);
        }
        while (Time.time < start + (from + 1) * step - Slack) yield return null;
    }

    internal static float Byte(float unit) => MathF.Round(Math.Clamp(unit, 0f, 1f) * 255f);
}
