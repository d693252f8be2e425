using System.Collections;
using Slots.Engine;

namespace Slots.Windows;

/// <summary>
/// Darkens a particle effect to black from five seconds after its creation and then removes
/// it, unless <see cref="disableNew"/> is set; the animations change its particles' start
/// values through the colour hooks.
/// </summary>
public sealed class DestroyAdative : Component
{
    public const float Wait = 5f, Step = 0.02f;

    public bool disableNew;

    private ParticleEmitter? Emitter => gameObject.GetComponent<ParticleEmitter>();

    protected override void Start()
    {
        if (!disableNew && Emitter is { } emitter) StartRoutine(FadeToDark(emitter));
    }

    private IEnumerator FadeToDark(ParticleEmitter emitter)
    {
        var start = Time.time + Wait;
        yield return new WaitUntil(() => Time.time >= start - 1e-4f);
        emitter.startColor = Color.black with { a = emitter.startColor.a };
        yield return Windows.Destroy.Steps(start, 50, Step, j =>
        {
            foreach (ref var p in emitter.liveParticles)
                p.color = new Color(Dim(p.color.r, j), Dim(p.color.g, j), Dim(p.color.b, j), p.color.a);
        });
        GameObject.Destroy(gameObject);
    }

    private static float Dim(float unit, int j) => MathF.Floor(j * Windows.Destroy.Byte(unit) * 0.02f) / 255f;

    private static readonly Color Red = new(1f, 34 / 255f, 13 / 255f), Cyan = new(13 / 255f, 1f, 1f), Yellow = new(1f, 1f, 13 / 255f);

    private void Start(Color c) { if (Emitter is { } e) e.startColor = c; }

    public void startTrans() { if (Emitter is { } e) e.startColor = e.startColor with { a = 0f }; }
    public void startLifetime() { if (Emitter is { } e) e.lifetime = 1f; }
    public void startRed() => Start(Red);
    public void startBlue()
    {
        if (Emitter is { } e) e.lifetime = 0.05f;
        Start(Cyan);
    }
    public void startGreen() => Start(Yellow);
    public void startYellow() => Start(Yellow);
}
