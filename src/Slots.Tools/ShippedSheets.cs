/*
 * Builds one Markdown text with a section for each numbered configuration found among the game's
 * resources. Write takes the numbers from Games, then compiles and enumerates one machine after
 * another and puts its digest line above the rendered sheet. Recomputing DigestLine from the
 * current configuration text and comparing it with the stored line shows whether a sheet is stale.
 * A machine that cannot be compiled ends the whole run with a ToolException, so no partial text is
 * returned.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Slots.Core;

namespace Slots.Tools;

/// <summary>
/// The par sheets of the shipped machines as one Markdown file. Each sheet records the
/// digest of the configuration it was made from, so a changed machine with a stale sheet shows.
/// </summary>
public static class ShippedSheets
{
    /// <summary>
    /// Written as an HTML comment, so the digest stays out of the rendered Markdown.
    /// </summary>
    public const string DigestMark = "<!-- sheet of ";

    /// <summary>The digest line of a configuration text; line endings do not count.</summary>
    public static string DigestLine(string file, string text) =>
        $"{DigestMark}{file}, sha256 {Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.Replace("\r\n", "\n"))))} -->";

    /// <summary>The shipped game numbers: 1, 2, … as long as a configuration exists.</summary>
    public static IEnumerable<int> Games()
    {
        // The first number without a resource ends the sequence, so a machine numbered after a gap
        // is not reached.
        for (var g = 1; CoreHost.Resources.LoadText(SlotConfig.ResourcePrefix + g.ToString(CultureInfo.InvariantCulture)) is not null; g++)
            yield return g;
    }

    public static string Write(int threads, IProgress<double>? progress = null)
    {
        // Listed up front because the progress share needs the count.
        var games = Games().ToList();
        var w = new StringWriter(CultureInfo.InvariantCulture);
        w.WriteLine("# Par sheets");
        w.WriteLine();
        w.WriteLine("Written by `Slots.Tools sheets --out assets/slotconfig/README.md`; regenerate it after changing a machine.");
        w.WriteLine("Each machine is played on every line at 1 coin per line. Its figures are exact, by enumerating every");
        w.WriteLine("reel stop; only the whole game's win distribution, free spins and bonus games included, comes from a");
        w.WriteLine($"seeded Monte Carlo run of {ParSheet.WholeGameSpins:N0} paid spins. Returns are shares of the total bet.");
        w.WriteLine("Free spins (3, 4, 5 scatters → 4, 8, 16) take no stake and retrigger; bonus games alternate card, chest, …,");
        w.WriteLine($"valued at the card game's start prize and {Simulator.ChestFactor:0} × the total bet for the chest game.");
        foreach (var game in games)
        {
            var config = game.ToString(CultureInfo.InvariantCulture);
            var machine = MachineLoader.Load(game, null);
            var lines = GameData.max_lines(1);
            // Compiled for the same lines and bet as the simulator below, so that line wins and
            // stake match.
            if (!CompiledSlot.TryCompile(machine.Model, lines, 1f, out var compiled, out var why))
                throw new ToolException($"{machine.Source}: cannot simulate: {why} (run validate)");
            var sim = new Simulator(compiled!, 1f, lines);
            var report = sim.Exact(threads) with { Machine = machine.Name };
            var sheet = ParSheet.Build(machine, compiled!, sim, report, lines, 1f);
            w.WriteLine();
            w.WriteLine($"## Game {game} ({machine.Name}.json)");
            w.WriteLine();
            // The digest covers the raw text, not the parsed model, so a mere change of layout
            // alters it too.
            w.WriteLine(DigestLine($"{machine.Name}.json", CoreHost.Resources.LoadText(SlotConfig.ResourcePrefix + config)!));
            w.WriteLine();
            w.Write(sheet.ToMarkdown(heading: false));
            // The numbers run from 1 without gaps, so game 2 of 4 reports 0.5.
            progress?.Report(game / (double)games.Count);
        }
        return w.ToString();
    }
}
