/*
 * Turns a report's histogram into percentages and saves them as a PNG with one labelled bar per
 * bucket. The bars of an exact report leave out free spins, while the return in the title includes
 * them.
 */
using ScottPlot;

namespace Slots.Tools;

/// <summary>Draws the distribution of win multiples as a bar chart.</summary>
public static class WinPlot
{
    public static void Save(SimReport report, string path)
    {
        var edges = Simulator.HistogramEdges;
        var labels = new string[edges.Length];
        labels[0] = "0";
        // The second label names only its upper bound, as its lower edge of 1e-9 would print as 0.
        for (var i = 1; i < edges.Length; i++)
            labels[i] = i == 1 ? $"<{edges[2]:0.##}" : i + 1 < edges.Length ? $"{edges[i]:0.##}-{edges[i + 1]:0.##}" : $"{edges[i]:0.##}+";
        // At least 1, so a report without spins draws bars of 0 instead of NaN.
        var total = Math.Max(1, report.Histogram.Sum());
        var plot = new Plot();
        var shares = report.Histogram.Select(c => 100.0 * c / total).ToArray();
        var bars = plot.Add.Bars(shares);
        bars.Color = Color.FromHex("#d4a017");
        var ticks = Enumerable.Range(0, labels.Length).Select(i => new Tick(i, labels[i])).ToArray();
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(ticks);
        plot.Axes.Bottom.Label.Text = "win per paid spin, in multiples of the total bet";
        plot.Axes.Left.Label.Text = "share of spins (%)";
        plot.Title($"{report.Machine}: {report.Lines} lines, RTP {report.TotalRtp:P2}{(report.Exact ? " (exact)" : "")}");
        plot.Axes.Margins(bottom: 0);
        plot.SavePng(path, 900, 520);
    }
}
