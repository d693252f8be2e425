using System.Globalization;
using System.Numerics;
using Slots.Core;
using Slots.Engine;

namespace Slots.Slot;

/// <summary>How a pay line draws itself over the reels, shows its win and hides.</summary>
public static class LineDrawing
{
    public const float LineWidth = 10f;
    public const float FadeSeconds = 1.5f;
    public const float LabelGrowSeconds = 1f, LabelLifetime = 1.05f;
    public const int LabelFontSize = 68;

    /// <summary>How far the line runs on past the first and the last reel.</summary>
    public const float LeadLength = 200f;

    /// <summary>The view height the configured offsets were made for; taller views spread the lines apart.</summary>
    public const float ReferenceViewHeight = 510f;

    public const string EndMessage = "OnEndLineAnimation";

    /// <summary>The line's drawing object, while it has a live one.</summary>
    public static GameObject? LineObject(this LineInfo line) =>
        line.lineObject is GameObject { isDestroyed: false } o ? o : null;

    public static string ObjectName(this LineInfo line) => "Line_" + line.id.ToString("00", CultureInfo.InvariantCulture);

    /// <summary>
    /// Shows the line for a lines count: in play at alpha 1, else 0. With a win it fades out
    /// instead, ending with <see cref="EndMessage"/> to <paramref name="receiver"/>, and its
    /// paying marks are highlighted and its win pops up.
    /// </summary>
    public static void ShowLine(this LineInfo line, UISlotController controller, SpinResult.WonLineInfo? won, GameObject? receiver, int linesCount)
    {
        if (line.LineObject() is null && linesCount >= line.id) line.GenerateLine(controller);
        if (line.LineObject() is { } o)
        {
            var widget = o.GetComponent<Widget>();
            if (won is null)
            {
                if (widget is not null) widget.alpha = linesCount < line.id ? 0f : 1f;
                return;
            }
            if (widget is not null) widget.alpha = 1f;
            var fade = TweenAlpha.Begin(o, FadeSeconds, 0f);
            fade.from = 1f;
            fade.method = Tweener.Method.EaseIn;
            fade.eventReceiver = receiver;
            fade.callWhenFinished = receiver is null ? "" : EndMessage;
        }
        if (won is not { } info) return;
        for (var k = 0; k <= info.line_deep && k < line.pivots.Length; k++)
            if (Reel(controller, k) is { } reel) reel.AnimateSprite(line.pivots[k]);
        line.GenerateLabelWonScore(controller, info.score);
    }

    /// <summary>Makes the line's object under the controller and draws its strip through the rows it crosses.</summary>
    public static void GenerateLine(this LineInfo line, UISlotController controller)
    {
        // Without its reels the line has nowhere to run; it is drawn when next shown.
        if (line.pivots.Length == 0) return;
        for (var r = 0; r < line.pivots.Length; r++)
            if (Reel(controller, r) is null) return;
        var o = new GameObject(line.ObjectName(), controller.gameObject)
        {
            localScale = Vector3.One,
            localPosition = new Vector3(0, 0, -1),
            depth = line.id + 10,
        };
        // Its own panel puts the line over the reels' clipped view.
        o.AddComponent<Panel>();
        var strip = o.AddComponent<UILineRenderer>();
        strip.mainTexture = controller.m_lines_manager?.winLines;
        strip.lineWidth = LineWidth;
        strip.applyGradient = true;
        strip.gradientTop = Color.clear;
        strip.gradientBottom = Color.clear;

        var points = new List<Vector3>(line.pivots.Length + 2);
        for (var r = 0; r < line.pivots.Length; r++) points.Add(RowCentre(line, controller, r, o)!.Value);
        points.Insert(0, points[0] - new Vector3(LeadLength, 0, 0));
        points.Add(points[^1] + new Vector3(LeadLength, 0, 0));
        strip.points = points.ToArray();
        strip.color = line.lineColor.ToColor();
        strip.MarkAsChanged();
        line.lineObject = o;
    }

    /// <summary>Pops the line's win up over its paying run, then lets it go.</summary>
    public static GameObject? GenerateLabelWonScore(this LineInfo line, UISlotController controller, float score)
    {
        var n = line.pivots.Length;
        if (n == 0) return null;
        var i = (int)MathF.Ceiling(0.75f * n);
        var at = RowCentre(line, controller, i - 1, controller.gameObject) ?? Vector3.Zero;
        var o = new GameObject("WON_LABEL", controller.gameObject)
        {
            localPosition = at with { Z = -20 },
            localScale = new Vector3(0.01f, 0.01f, 0.01f),
            depth = i + 39,
        };
        // Over the lines, which have panels of their own.
        o.AddComponent<Panel>();
        var label = o.AddComponent<Label>();
        label.width = 400;
        label.height = 90;
        label.color = line.lineColor.ToColor();
        label.fontSize = LabelFontSize;
        label.effect = LabelEffect.Outline;
        label.effectColor = Color.black;
        label.text = Slots.Player.Formats.UpToTwoDecimals(score);
        var grow = TweenScale.Begin(o, LabelGrowSeconds, Vector3.One);
        grow.method = Tweener.Method.EaseOut;
        GameObject.Destroy(o, LabelLifetime);
        return o;
    }

    public static void HideLine(this LineInfo line)
    {
        if (line.LineObject()?.GetComponent<Widget>() is { } widget) widget.alpha = 0f;
    }

    /// <summary>
    /// The centre of the line's row on reel <paramref name="r"/> in <paramref name="space"/>'s
    /// coordinates, moved by the line's offset for that reel; null when the reel is missing.
    /// </summary>
    public static Vector3? RowCentre(LineInfo line, UISlotController controller, int r, GameObject space)
    {
        if (r < 0 || r >= line.pivots.Length || Reel(controller, r) is not { } reel) return null;
        var p = space.InverseTransformPoint(reel.GetSpritePosition(line.pivots[r]));
        if (r < line.dy.Length) p.Y += DyShift(line.dy[r], controller.PanelHeight);
        return p;
    }

    /// <summary>The configured offset, pushed outwards as the view grows past its reference height (a 0 offset goes up).</summary>
    public static float DyShift(int dy, float viewHeight) =>
        dy + (viewHeight - ReferenceViewHeight) / 6f * (dy >= 0 ? 1f : -1f);

    private static UIBaraban? Reel(UISlotController controller, int k) =>
        k >= 0 && k < controller.reels.Length ? controller.reels[k] : null;
}
