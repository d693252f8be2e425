using System.Numerics;
using Slots.Engine;
using static Slots.Windows.WindowTemplates;

namespace Slots.App;

/// <summary>The start-up object's busy indicator: a turning ring of coins over a dim shade that takes every tap while the game waits.</summary>
public static class BusyIndicator
{
    public const string Name = "spinner";

    public static GameObject Build()
    {
        // Below the windows (they open on top when the wait fails), above every screen.
        var root = new GameObject(Name) { depth = 900 };
        root.AddComponent<Panel>();
        var shade = AddSprite(root, "shade", UiAtlas(), "white", Vector3.Zero, new Vector2(3840, 2160));
        shade.color = new Color(0, 0, 0, 0.35f);
        shade.gameObject.AddComponent<Collider>();
        var ring = new GameObject("ring", root) { depth = 1 };
        for (var i = 0; i < 8; i++)
        {
            var angle = i * MathF.PI / 4f;
            var coin = AddSprite(ring, "coin" + i, UiAtlas(), "coin", new Vector3(MathF.Cos(angle) * 90f, MathF.Sin(angle) * 90f, 0), new Vector2(52, 52));
            coin.alpha = 0.2f + 0.8f * i / 7f;
        }
        ring.AddComponent<Turn>();
        root.SetActive(false);
        return root;
    }

    private sealed class Turn : Component
    {
        protected override void Update() => gameObject.localEulerAngles += new Vector3(0, 0, 270f * Time.unscaledDeltaTime);
    }
}
