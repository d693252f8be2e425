using System.Numerics;

namespace Slots.Engine;

/// <summary>
/// A simple sprite emitter: particles of one atlas sprite that spawn around the object,
/// fly, fall, spin and fade. The simulation is part of the game loop; hosts only draw
/// <see cref="particles"/>.
/// </summary>
public sealed class ParticleEmitter : Component
{
    public struct Particle
    {
        public Vector2 position;   // in the emitter's coordinates
        public Vector2 velocity;
        public float age;
        public float life;
        public float size;
        public float rotation;
        public float spin;
        /// <summary>Its own colour, taken from <see cref="startColor"/> when it spawns; drawn times the emitter's <see cref="color"/>.</summary>
        public Color color;
    }

    public Atlas? atlas;
    public string spriteName = "";
    public bool emitting = true;
    public float rate = 20f;
    public float lifetime = 1.5f;
    public Vector2 spawnArea = new(100, 10);
    public Vector2 velocityMin = new(-120, 150);
    public Vector2 velocityMax = new(120, 400);
    public Vector2 gravity = new(0, -500);
    public float sizeMin = 24f, sizeMax = 48f;
    public float spinMax = 180f;
    public Color color = Color.white;

    /// <summary>The colour new particles start with; changing it leaves the live ones as they are.</summary>
    public Color startColor = Color.white;

    /// <summary>Draws each particle as a solid turning about its upright axis (a spinning coin) rather than a flat sprite.</summary>
    public bool mesh;

    public int maxParticles = 200;

    private readonly Particle[] _pool = new Particle[512];
    private int _count;
    private float _carry;
    private uint _seed = 2463534242;

    /// <summary>Where each emitter draws its seed: a setting of the host, which hands it its own generator.</summary>
    public static Func<int> SeedSource { get; set; } = () => Random.Shared.Next(1, int.MaxValue);

    // Seeded once from the host's generator, then cheap to draw from every frame.
    protected override void Awake() => _seed = (uint)SeedSource();

    public ReadOnlySpan<Particle> particles => _pool.AsSpan(0, _count);

    /// <summary>The live particles, for effects that change them as they fly.</summary>
    public Span<Particle> liveParticles => _pool.AsSpan(0, _count);

    /// <summary>Sends out <paramref name="count"/> particles at once.</summary>
    public void Burst(int count)
    {
        for (var i = 0; i < count; i++) Spawn();
    }

    public void Clear() => _count = 0;

    protected override void Update()
    {
        var dt = Time.deltaTime;
        if (emitting && rate > 0)
        {
            _carry += rate * dt;
            while (_carry >= 1f) { _carry -= 1f; Spawn(); }
        }
        for (var i = 0; i < _count;)
        {
            ref var p = ref _pool[i];
            p.age += dt;
            if (p.age >= p.life)
            {
                _pool[i] = _pool[--_count];
                continue;
            }
            p.velocity += gravity * dt;
            p.position += p.velocity * dt;
            p.rotation += p.spin * dt;
            i++;
        }
    }

    private void Spawn()
    {
        if (_count >= Math.Min(maxParticles, _pool.Length)) return;
        _pool[_count++] = new Particle
        {
            position = new Vector2((Next() - 0.5f) * spawnArea.X, (Next() - 0.5f) * spawnArea.Y),
            velocity = new Vector2(Lerp(velocityMin.X, velocityMax.X, Next()), Lerp(velocityMin.Y, velocityMax.Y, Next())),
            life = lifetime * (0.7f + 0.3f * Next()),
            size = Lerp(sizeMin, sizeMax, Next()),
            spin = (Next() * 2 - 1) * spinMax,
            rotation = Next() * 360f,
            color = startColor,
        };
    }

    /// <summary>Alpha of a particle: in quickly, out over its last third.</summary>
    public static float Fade(in Particle p)
    {
        var t = p.age / p.life;
        return Math.Min(1f, t * 8f) * Math.Min(1f, (1f - t) * 3f);
    }

    /// <summary>How wide a mesh particle shows as it turns, from 0 (edge on) to 1 (face on).</summary>
    public static float Turn(in Particle p) => MathF.Max(0.12f, MathF.Abs(MathF.Cos((p.rotation + p.age * 400f) * MathF.PI / 180f)));

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private float Next()
    {
        _seed ^= _seed << 13;
        _seed ^= _seed >> 17;
        _seed ^= _seed << 5;
        return (_seed & 0xFFFFFF) / (float)0x1000000;
    }
}
