using System.Globalization;
using System.Numerics;
using Slots.App;
using Slots.Core;
using Slots.Engine;
using Slots.Player;

namespace Slots.Slot;

/// <summary>
/// A column of 15 line-number markers beside the reels, spread over its parent widget's
/// height; markers of lines the machine does not have are grey.
/// </summary>
public sealed class UILineBox : Component
{
    public const int MarkerCount = 15;

    /// <summary>The parent's height not used by the markers, and the height of one marker.</summary>
    public const float Margin = 200f, MarkerHeight = 35f;

    /// <summary>Builds one marker: a widget to colour and a label for the number.</summary>
    public Template? lineBox;

    /// <summary>The direction the markers are stacked in.</summary>
    public Vector2 diraction = new(0, -1);

    public int[] lineNumbers = new int[MarkerCount];
    public Color[] lineColors = Enumerable.Repeat(Color.white, MarkerCount).ToArray();

    /// <summary>Set when the first box starts, cleared when one is destroyed.</summary>
    public static bool startSlotController;

    private readonly List<GameObject> _markers = new();

    public IReadOnlyList<GameObject> markers => _markers;

    protected override void Start()
    {
        startSlotController = true;
        var parentHeight = gameObject.parent?.GetComponent<Widget>()?.height ?? 0f;
        var pitch = (parentHeight - Margin) / MarkerCount;
        var offset = (pitch - MarkerHeight) * 0.5f;
        gameObject.localPosition += new Vector3(diraction.X * offset, diraction.Y * offset, 0);
        if (lineBox is null) return;
        for (var i = 0; i < MarkerCount; i++)
        {
            var marker = lineBox.Instantiate(gameObject);
            marker.localPosition = new Vector3(diraction.X * pitch * i, diraction.Y * pitch * i, 0);
            marker.localScale = Vector3.One;
            if (marker.GetComponentInChildren<Label>(true) is { } label)
                label.text = lineNumbers[i].ToString(CultureInfo.InvariantCulture);
            _markers.Add(marker);
        }
        UpdateUnlockLines();
    }

    /// <summary>Colours every marker: its line's colour, or grey above the machine's lines.</summary>
    public void UpdateUnlockLines()
    {
        var max = GameData.max_lines(World.player?.get_level() ?? 1);
        for (var i = 0; i < _markers.Count && i < MarkerCount; i++)
        {
            if (ColourTarget(_markers[i]) is { } widget)
                widget.color = lineNumbers[i] > max ? Color.grey : lineColors[i];
        }
    }

    /// <summary>The marker's own widget, else its label.</summary>
    private static Widget? ColourTarget(GameObject marker) =>
        marker.GetComponent<Widget>() ?? marker.GetComponentInChildren<Label>(true);

    protected override void OnDestroy() => startSlotController = false;

    internal static void ResetStatics() => startSlotController = false;
}
