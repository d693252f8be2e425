using System.Numerics;
using Slots.App;
using Slots.Engine;

namespace Slots.Windows;

/// <summary>
/// The pointer over the wheel's rim. A peg passing under it lifts it aside; as the peg slips
/// past, the pointer clicks and swings back. One click per peg, however fast the wheel turns.
/// </summary>
public sealed class FortuneArrowHandler : Component
{
    public const string ClickSound = "wheel_click";
    public const float ClickPitch = 0.94f, SwingBack = 25f, SwingSeconds = 0.3f;

    /// <summary>Pegs stand on the sector edges, every <see cref="PegSpacing"/> degrees.</summary>
    public const float PegSpacing = 30f;

    /// <summary>The arc of a peg's travel in which it touches the pointer, in degrees past the pointer.</summary>
    public const float ContactDegrees = 9f;

    public GameObject? arrowSprite;
    public GameObject? wheel;
    public Collider? contact;
    public bool isTrigged;

    /// <summary>Clicks so far: one per peg that has passed the pointer.</summary>
    public int ticks { get; private set; }

    private float _turned;
    private float _last;
    private bool _started;

    protected override void Update()
    {
        if (wheel is null || contact is { enabled: false }) return;
        var z = wheel.localEulerAngles.Z;
        if (!_started)
        {
            _started = true;
            _last = _turned = z;
            return;
        }
        // The wheel's angle unwrapped, so a whole turn in one frame is not lost.
        _turned += z - _last;
        var before = Left(_turned - (z - _last));
        _last = z;
        var passed = Left(_turned) - before;
        var into = Mod(_turned, PegSpacing);
        if (into < ContactDegrees)
        {
            isTrigged = true;
            if (arrowSprite?.GetComponent<TweenRotation>() is { } swing) swing.enabled = false;
            if (arrowSprite is not null) arrowSprite.localEulerAngles = new Vector3(0, 0, -SwingBack * into / ContactDegrees);
        }
        for (var i = 0; i < passed; i++) Leave();
    }

    // Pegs whose contact has ended by the wheel's angle a.
    private static int Left(float a) => (int)MathF.Floor((a - ContactDegrees) / PegSpacing);

    private static float Mod(float a, float m) => ((a % m) + m) % m;

    private void Leave()
    {
        isTrigged = false;
        ticks++;
        SoundManager.PlayFX(ClickSound, true, ClickPitch);
        if (arrowSprite is null) return;
        arrowSprite.localEulerAngles = new Vector3(0, 0, -SwingBack);
        var back = TweenRotation.Begin(arrowSprite, SwingSeconds, Vector3.Zero);
        back.method = Tweener.Method.EaseOut;
    }
}
