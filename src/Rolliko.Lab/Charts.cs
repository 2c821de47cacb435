/*
 * Turns a run's results into self-contained SVG text, assembled piece by piece in a StringBuilder.
 * WriteAll saves the funnel and knock-out charts, while Compare takes two runs and their
 * Comparison and hands its text back to the caller. Each chart follows the same path: work out the
 * scale and canvas size from the row count, open the document with Begin, append the shapes, then
 * add the Legend and the closing tag. No state is kept between calls, and empty data still gives a
 * valid, nearly blank chart.
 */
using System.Globalization;
using System.Security;
using System.Text;

namespace Rolliko.Lab;

/// <summary>Plain SVG charts beside lab.json: the funnel, knock-outs by pattern and cause, and two runs compared.</summary>
public static class Charts
{
    /// <summary>
    /// Indexed by a cause's place in the sorted cause list. The last entry also serves every cause
    /// beyond it, so the seventh cause has the same colour as the sixth.
    /// </summary>
    private static readonly string[] CauseColours = ["#d94f4f", "#e8a33d", "#4f8fd9", "#5bb36b", "#8a6fc2", "#888888"];
    /// <summary>
    /// Funnel reuses this pair with another meaning: Before for players who started a level, After
    /// for those who completed it.
    /// </summary>
    private const string Before = "#9aa3b5", After = "#2f6fd0";

    /// <summary>
    /// Replaces charts already in the directory, which must exist because WriteAllText does not
    /// create it.
    /// </summary>
    public static void WriteAll(string dir, LabFile lab)
    {
        File.WriteAllText(Path.Combine(dir, "funnel.svg"), Funnel(lab));
        File.WriteAllText(Path.Combine(dir, "knockouts.svg"), Knockouts(lab));
    }

    /// <summary>
    /// At most two decimals, with a point whatever the machine's culture: 2.5 gives "2.5" and 3
    /// gives "3". A decimal comma would break the SVG attributes.
    /// </summary>
    private static string F(double v) => v.ToString("0.##", CultureInfo.InvariantCulture);
    /// <summary>
    /// Names and labels go through here before entering the markup, since a raw &lt; or &amp; would
    /// make the SVG malformed.
    /// </summary>
    private static string Esc(string s) => SecurityElement.Escape(s);

    /// <summary>
    /// Leaves the svg element open: each caller must append the closing tag. The title's baseline
    /// is at y 22, so charts start their content at 40.
    /// </summary>
    private static StringBuilder Begin(int w, int h, string title)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{w}\" height=\"{h}\" viewBox=\"0 0 {w} {h}\" font-family=\"sans-serif\" font-size=\"12\">\n");
        sb.Append(CultureInfo.InvariantCulture, $"<rect width=\"{w}\" height=\"{h}\" fill=\"white\"/>\n<text x=\"12\" y=\"22\" font-size=\"15\" font-weight=\"bold\">{Esc(title)}</text>\n");
        return sb;
    }

    /// <summary>Players who started each level, and how many of them completed it.</summary>
    public static string Funnel(LabFile lab)
    {
        var rows = lab.Funnel;
        const int left = 60, top = 40, height = 300;
        // Bars share about 900 pixels within limits: 50 levels get 18 each, 10 get the full 24,
        // and 400 get 3, where the chart grows wider instead. The inner Max avoids dividing by
        // zero when there are no rows.
        var bar = Math.Clamp(900 / Math.Max(1, rows.Count), 3, 24);
        var width = left + 20 + bar * Math.Max(1, rows.Count);
        var sb = Begin(Math.Max(width, 420), top + height + 60, $"Funnel: {lab.Players} players, {F(lab.Minutes)} min, {lab.Population}");
        // The scale is all players of the run, not the tallest bar, so 50 starters out of 200 give
        // 75 of the 300 pixels.
        var max = Math.Max(1, lab.Players);
        Axis(sb, left, top, height, max);
        for (var i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            var x = left + i * bar;
            var hp = height * (double)r.Players / max;
            // Sums the completions over the level's groups; a level without an entry counts as
            // zero.
            var completedPlayers = lab.LevelGroups.TryGetValue(r.Level, out var g) ? g.PlayersCompleted.Sum() : 0;
            var hc = height * (double)completedPlayers / max;
            sb.Append(CultureInfo.InvariantCulture, $"<rect x=\"{x}\" y=\"{F(top + height - hp)}\" width=\"{bar - 1}\" height=\"{F(hp)}\" fill=\"{Before}\"><title>level {r.Level}: {r.Players} players, {r.Started} attempts</title></rect>\n");
            // Drawn over the starters' bar from the same baseline, so what stays visible above it
            // is the players who started but did not complete the level.
            sb.Append(CultureInfo.InvariantCulture, $"<rect x=\"{x}\" y=\"{F(top + height - hc)}\" width=\"{bar - 1}\" height=\"{F(hc)}\" fill=\"{After}\"><title>level {r.Level}: {completedPlayers} players completed it</title></rect>\n");
            // Beyond 40 levels only level numbers divisible by 5 are labelled, to keep the text
            // from overlapping.
            if (rows.Count <= 40 || r.Level % 5 == 0)
                sb.Append(CultureInfo.InvariantCulture, $"<text x=\"{x + bar / 2}\" y=\"{top + height + 14}\" text-anchor=\"middle\" font-size=\"10\">{r.Level}</text>\n");
        }
        Legend(sb, left, top + height + 32, [("players who started the level", Before), ("players who completed it", After)]);
        return sb.Append("</svg>\n").ToString();
    }

    /// <summary>Knock-outs of each pattern, stacked by cause.</summary>
    public static string Knockouts(LabFile lab)
    {
        // One sorted list across all patterns, so a cause keeps its colour in every row and in the
        // legend, whatever order each pattern holds its causes in.
        var causes = lab.Knockouts.Values.SelectMany(c => c.Keys).Distinct().OrderBy(c => c, StringComparer.Ordinal).ToList();
        var patterns = lab.Knockouts.Keys.ToList();
        const int left = 100, top = 40, row = 22, width = 520;
        // The largest pattern total fills the 520 pixels: with a maximum of 40, a pattern of 10 is
        // 130 long. DefaultIfEmpty keeps Max from throwing when there are no knock-outs.
        var max = Math.Max(1, lab.Knockouts.Values.Select(c => c.Values.Sum()).DefaultIfEmpty(0).Max());
        var sb = Begin(left + width + 120, top + row * Math.Max(1, patterns.Count) + 60, $"Knock-outs by pattern and cause ({lab.TotalKnockouts} in all)");
        for (var i = 0; i < patterns.Count; i++)
        {
            var y = top + i * row;
            sb.Append(CultureInfo.InvariantCulture, $"<text x=\"{left - 8}\" y=\"{y + 15}\" text-anchor=\"end\">{Esc(patterns[i])}</text>\n");
            double x = left;
            foreach (var (cause, n) in lab.Knockouts[patterns[i]])
            {
                var w = width * (double)n / max;
                var colour = CauseColours[Math.Min(causes.IndexOf(cause), CauseColours.Length - 1)];
                sb.Append(CultureInfo.InvariantCulture, $"<rect x=\"{F(x)}\" y=\"{y + 3}\" width=\"{F(w)}\" height=\"{row - 6}\" fill=\"{colour}\"><title>{Esc(patterns[i])}: {n} by {Esc(cause)}</title></rect>\n");
                // The next cause starts where this one ends; after the loop x marks the end of the
                // stack, where the total is written.
                x += w;
            }
            sb.Append(CultureInfo.InvariantCulture, $"<text x=\"{F(x + 6)}\" y=\"{y + 15}\">{lab.Knockouts[patterns[i]].Values.Sum()}</text>\n");
        }
        Legend(sb, left, top + row * Math.Max(1, patterns.Count) + 30,
            causes.Select((c, i) => (c, CauseColours[Math.Min(i, CauseColours.Length - 1)])).ToList());
        return sb.Append("</svg>\n").ToString();
    }

    /// <summary>Two runs side by side: the share of players reaching each level, and each pattern's knock-out rate per band with its noise.</summary>
    public static string Compare(LabFile before, LabFile after, Comparison c)
    {
        const int left = 60, top = 40, height = 220;
        var levels = c.Levels;
        var bar = Math.Clamp(900 / Math.Max(1, levels.Count), 4, 24);
        var rowsTop = top + height + 70;
        const int row = 22, rateWidth = 420;
        var w = Math.Max(left + 20 + bar * Math.Max(1, levels.Count), 160 + rateWidth + 200);
        var sb = Begin(w, rowsTop + row * Math.Max(1, c.Patterns.Count) + 70, $"This run, {after.Population} (seed {after.Seed}), against the earlier {before.Population} (seed {before.Seed})");
        Axis(sb, left, top, height, 1.0, percent: true);
        // Each level's slot is split between the two runs, the earlier one on the left.
        var half = Math.Max(1, bar / 2);
        for (var i = 0; i < levels.Count; i++)
        {
            var l = levels[i];
            var x = left + i * bar;
            sb.Append(CultureInfo.InvariantCulture, $"<rect x=\"{x}\" y=\"{F(top + height * (1 - l.Reach.Before))}\" width=\"{half}\" height=\"{F(height * l.Reach.Before)}\" fill=\"{Before}\"/>\n");
            sb.Append(CultureInfo.InvariantCulture, $"<rect x=\"{x + half}\" y=\"{F(top + height * (1 - l.Reach.After))}\" width=\"{half}\" height=\"{F(height * l.Reach.After)}\" fill=\"{(l.Reach.Flagged ? "#d94f4f" : After)}\"><title>level {l.Level}: {l.Reach.Before:P1} → {l.Reach.After:P1}</title></rect>\n");
            if (levels.Count <= 40 || l.Level % 5 == 0)
                sb.Append(CultureInfo.InvariantCulture, $"<text x=\"{x + half}\" y=\"{top + height + 14}\" text-anchor=\"middle\" font-size=\"10\">{l.Level}</text>\n");
        }
        sb.Append(CultureInfo.InvariantCulture, $"<text x=\"{left}\" y=\"{top + height + 34}\">share of players reaching each level (red: moved beyond the noise)</text>\n");
        // Includes the upper end of the noise line so that it stays within the rate area; the 0.05
        // floor stops tiny rates from filling the width.
        var maxRate = Math.Max(0.05, c.Patterns.Select(p => Math.Max(p.Rate.Before, p.Rate.After) + Comparison.Z * p.Rate.Noise).DefaultIfEmpty(0).Max());
        for (var i = 0; i < c.Patterns.Count; i++)
        {
            var p = c.Patterns[i];
            var y = rowsTop + i * row;
            sb.Append(CultureInfo.InvariantCulture, $"<text x=\"150\" y=\"{y + 15}\" text-anchor=\"end\"{(p.Rate.Flagged ? " fill=\"#d94f4f\" font-weight=\"bold\"" : "")}>{Esc(p.Pattern)} band {p.Band}</text>\n");
            var x0 = 160.0;
            sb.Append(CultureInfo.InvariantCulture, $"<rect x=\"{F(x0)}\" y=\"{y + 3}\" width=\"{F(rateWidth * p.Rate.Before / maxRate)}\" height=\"8\" fill=\"{Before}\"/>\n");
            sb.Append(CultureInfo.InvariantCulture, $"<rect x=\"{F(x0)}\" y=\"{y + 11}\" width=\"{F(rateWidth * p.Rate.After / maxRate)}\" height=\"8\" fill=\"{(p.Rate.Flagged ? "#d94f4f" : After)}\"/>\n");
            // The line spans the later rate plus and minus its noise margin, cut at zero to stay
            // clear of the labels. With a rate of 0.12, a margin of 0.03 and maxRate 0.15, it runs
            // from 252 to 420 pixels past x0.
            var lo = Math.Max(0, p.Rate.After - Comparison.Z * p.Rate.Noise);
            var hi = p.Rate.After + Comparison.Z * p.Rate.Noise;
            sb.Append(CultureInfo.InvariantCulture, $"<line x1=\"{F(x0 + rateWidth * lo / maxRate)}\" x2=\"{F(x0 + rateWidth * hi / maxRate)}\" y1=\"{y + 15}\" y2=\"{y + 15}\" stroke=\"black\"/>\n");
            sb.Append(CultureInfo.InvariantCulture, $"<text x=\"{F(x0 + rateWidth + 10)}\" y=\"{y + 15}\">{p.Rate.Before.ToString("P1", CultureInfo.InvariantCulture)} → {p.Rate.After.ToString("P1", CultureInfo.InvariantCulture)}</text>\n");
        }
        Legend(sb, 160, rowsTop + row * Math.Max(1, c.Patterns.Count) + 30, [("before (--against)", Before), ("this run", After), ("moved", "#d94f4f")]);
        return sb.Append("</svg>\n").ToString();
    }

    /// <summary>
    /// Draws five labels from the bottom up. With percent set they are fixed at 0 to 100 % and max
    /// is not used.
    /// </summary>
    private static void Axis(StringBuilder sb, int left, int top, int height, double max, bool percent = false)
    {
        sb.Append(CultureInfo.InvariantCulture, $"<line x1=\"{left - 4}\" x2=\"{left - 4}\" y1=\"{top}\" y2=\"{top + height}\" stroke=\"#444\"/>\n");
        for (var k = 0; k <= 4; k++)
        {
            var y = top + height - height * k / 4.0;
            var label = percent ? (k * 25).ToString(CultureInfo.InvariantCulture) + " %" : F(Math.Round(max * k / 4.0));
            sb.Append(CultureInfo.InvariantCulture, $"<text x=\"{left - 8}\" y=\"{F(y + 4)}\" text-anchor=\"end\" font-size=\"10\">{label}</text>\n");
        }
    }

    private static void Legend(StringBuilder sb, int x, int y, IReadOnlyList<(string Label, string Colour)> items)
    {
        foreach (var (label, colour) in items)
        {
            sb.Append(CultureInfo.InvariantCulture, $"<rect x=\"{x}\" y=\"{y - 10}\" width=\"12\" height=\"12\" fill=\"{colour}\"/><text x=\"{x + 16}\" y=\"{y}\">{Esc(label)}</text>\n");
            // Text width is estimated at 7 pixels a character, plus 24 for the swatch and gaps:
            // "moved" advances 59. The unescaped length counts, as that is what shows.
            x += 24 + label.Length * 7;
        }
    }
}
