using System.Numerics;
using Slots.App;
using Slots.Engine;
using static Slots.Windows.WindowTemplates;

namespace Slots.Slot;

/// <summary>The line display of the slot screen: the line manager and the two columns of line markers.</summary>
public static class LinesTemplate
{
    public const string LineTexture = "win_lines";
    public const string MarkerSprite = "line_marker";

    /// <summary>The columns stand just outside the reel window, centred on it.</summary>
    public const float ColumnX = 505f, ColumnY = 30f;

    /// <summary>The reel window's height, which the 15 markers span.</summary>
    public const float WindowHeight = 560f;

    /// <summary>Above the lines (their ids + 10) and their win labels.</summary>
    public const int MarkersDepth = 60;

    public static readonly Vector2 MarkerSize = new(44, UILineBox.MarkerHeight);

    /// <summary>The colours of lines 1 … 30, as the machines' configurations colour them.</summary>
    public static readonly string[] LineColours =
    [
        "ff2626", "2665ff", "a4ff26", "ff26e3", "26ffda", "ff9b26", "5c26ff", "2fff26", "ff266e", "26adff",
        "edff26", "d126ff", "26ff92", "ff5326", "2638ff", "77ff26", "ff26b7", "26f6ff", "ffc826", "8926ff",
        "26ff49", "ff2641", "2681ff", "c0ff26", "fe26ff", "26ffbf", "ff7f26", "4026ff", "4bff26", "ff268a",
    ];

    public static void Build(GameObject root, UISlotController controller)
    {
        var manager = controller.gameObject.AddComponent<UILinesManager>();
        manager.winLines = LoadTexture(LineTexture);
        controller.m_lines_manager = manager;

        var marker = new Template(MarkerSprite, Marker);
        Column(root, "lines_left", -ColumnX, 1, marker);
        Column(root, "lines_right", ColumnX, 1 + UILineBox.MarkerCount, marker);
    }

    private static Texture? LoadTexture(string name) => ResourcesDownloader.Loaded<Texture>(name, EResourceType.texture);

    /// <summary>
    /// An invisible widget whose height spreads the markers over the reel window, and the
    /// box of markers for lines <paramref name="firstLine"/> onwards, top down.
    /// </summary>
    private static UILineBox Column(GameObject root, string name, float x, int firstLine, Template marker)
    {
        var pitch = (WindowHeight - MarkerSize.Y) / (UILineBox.MarkerCount - 1);
        var column = new GameObject(name, root) { localPosition = new Vector3(x, ColumnY, 0), depth = MarkersDepth };
        // The lines run out under the markers, so the markers need a panel above the lines' own.
        column.AddComponent<Panel>();
        column.AddComponent(new TextureWidget { width = MarkerSize.X, height = UILineBox.Margin + UILineBox.MarkerCount * pitch });
        var offset = (pitch - UILineBox.MarkerHeight) * 0.5f;
        // The box moves itself down by the offset when it starts, onto the first row.
        var top = WindowHeight / 2 - MarkerSize.Y / 2;
        var holder = new GameObject("line_box", column) { localPosition = new Vector3(0, top + offset, 0) };
        var box = new UILineBox
        {
            lineBox = marker,
            diraction = new Vector2(0, -1),
            lineNumbers = Enumerable.Range(firstLine, UILineBox.MarkerCount).ToArray(),
            lineColors = Enumerable.Range(firstLine - 1, UILineBox.MarkerCount).Select(i => Color.FromHex(LineColours[i % LineColours.Length])).ToArray(),
        };
        holder.AddComponent(box);
        return box;
    }

    /// <summary>One marker: a badge in the line's colour with the number on it.</summary>
    private static GameObject Marker(GameObject? parent)
    {
        var badge = AddSprite(parent!, "marker", UiAtlas(), MarkerSprite, Vector3.Zero, MarkerSize);
        var number = AddLabel(badge.gameObject, "lbl_number", "", 24, Color.white, Vector3.Zero, MarkerSize.X);
        number.effect = LabelEffect.Outline;
        number.effectColor = Color.black;
        number.effectDistance = new Vector2(1.5f, 1.5f);
        return badge.gameObject;
    }
}
