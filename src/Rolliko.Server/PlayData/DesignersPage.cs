/*
 * Builds the designers' HTML as strings: a sign-in form, and the report with its charts and
 * tables. Render appends the page top to bottom into one StringBuilder, and most blocks pair a
 * chart from Bars with a table from Table, usually through Section. Encoding is split between
 * them: Bars encodes the labels and series names it is given, while Table writes cells exactly as
 * they come, so whoever builds a row must encode its text first. Numbers and dates are formatted
 * with the invariant culture, since they also end up in SVG attributes and links.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;

namespace Rolliko.Server.PlayData;

/// <summary>A lab's funnel as the lab sent it: the same rows as the live one.</summary>
public sealed record LabFunnel(List<FunnelLevel> Levels, long ReceivedMs);

/// <summary>
/// The designers' page: each chart drawn here as SVG (no script), with its table of numbers under it. Everything a
/// client sent (patterns, causes, option keys) is encoded before it reaches the page.
/// </summary>
internal static class DesignersPage
{
    private static readonly HtmlEncoder H = HtmlEncoder.Default;
    /// <summary>
    /// Indexed by band, 0 to 4. Lookups clamp the band to these limits, so an unexpected one takes
    /// the nearest end colour instead of throwing.
    /// </summary>
    private static readonly string[] BandColors = ["#9aa0a6", "#4caf50", "#2196f3", "#ff9800", "#e53935"];
    private const string Style =
        "body{font-family:sans-serif;max-width:60em;margin:2em auto;color:#222}td,th{padding:.15em .7em;text-align:right}" +
        "th:first-child,td:first-child{text-align:left}table{border-collapse:collapse;margin:.5em 0 1.5em}tr:nth-child(even){background:#f3f3f3}" +
        "svg{display:block;margin:.5em 0}section{margin-bottom:2em}.side{display:flex;gap:2em;flex-wrap:wrap}";

    private static string N(long n) => n.ToString(CultureInfo.InvariantCulture);
    /// <summary>
    /// At most two decimals and no trailing zeros: 33.333 becomes 33.33 and 2.0 becomes 2. The
    /// invariant point matters because opacity values pass through here, and a decimal comma would
    /// be invalid in SVG.
    /// </summary>
    private static string N(double d) => d.ToString("0.##", CultureInfo.InvariantCulture);
    private static string Day(DateOnly d) => d.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// The csrf value must be the one just set in the login cookie, since the post handler compares
    /// the two. A null message leaves the paragraph out.
    /// </summary>
    public static string Login(string csrf, string? message) =>
        $"<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>Rolliko designers: sign in</title><style>{Style}</style></head><body>" +
        "<h1>Rolliko designers</h1>" + (message is null ? "" : $"<p id=\"message\">{H.Encode(message)}</p>") +
        "<form method=\"post\" action=\"/designers/login\"><label>Designers' token <input type=\"password\" name=\"token\" autocomplete=\"current-password\"></label>" +
        $"<input type=\"hidden\" name=\"csrf\" value=\"{H.Encode(csrf)}\"> <button type=\"submit\">Sign in</button></form></body></html>";

    public static string Render(DesignersSummary s, LabFunnel? lab, string csrf)
    {
        var sb = new StringBuilder();
        sb.Append("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>Rolliko designers ").Append(Day(s.From)).Append(" to ")
          .Append(Day(s.To)).Append("</title><style>").Append(Style).Append("</style></head><body>");
        sb.Append("<h1>Rolliko: where players stop</h1>");
        sb.Append("<form method=\"get\" action=\"/designers\">From <input type=\"date\" name=\"from\" value=\"").Append(Day(s.From))
          .Append("\"> to <input type=\"date\" name=\"to\" value=\"").Append(Day(s.To)).Append("\"> <button type=\"submit\">Show</button></form>");
        // With an empty secret there is nothing for the sign-out form to carry, so it is not
        // drawn.
        if (csrf.Length > 0)
            sb.Append("<form method=\"post\" action=\"/designers/logout\"><input type=\"hidden\" name=\"csrf\" value=\"").Append(H.Encode(csrf))
              .Append("\"><button type=\"submit\">Sign out</button></form>");
        // The links repeat the range on show, so the JSON covers the same days as the page. The
        // ampersands are written as entities because they stand inside an attribute.
        sb.Append("<p>From the play data of installs whose players chose to share it. JSON: <a href=\"/v1/designers/funnel?from=").Append(Day(s.From))
          .Append("&amp;to=").Append(Day(s.To)).Append("\">funnel</a>, <a href=\"/v1/designers/summary?from=").Append(Day(s.From)).Append("&amp;to=")
          .Append(Day(s.To)).Append("\">everything</a>.</p>");

        Funnel(sb, s, lab);
        KnockOuts(sb, s);
        // A level nobody completed has null Attempts: the chart needs a number and draws 0, while
        // the table says "not completed" so that it is not read as a real median.
        Section(sb, "medians", "Median tries and time per level",
            Bars(s.Medians.Select(m => ("Level " + N(m.Level), new[] { m.Attempts ?? 0 }, Band(s, m.Level))), ["median tries"]),
            ["Level", "Median tries to complete it", "Median time of an attempt (s)"],
            s.Medians.Select(m => new[] { N(m.Level), m.Attempts is { } a ? N(a) : "not completed", N(m.Seconds) }));
        // A name absent from the range counts as 0.
        var shown = s.Tutorial.FirstOrDefault(t => t.Name == "shown")?.Count ?? 0;
        var skipped = s.Tutorial.FirstOrDefault(t => t.Name == "skipped")?.Count ?? 0;
        // The rate is skipped over shown plus skipped: 30 shown and 10 skipped give 25 %. With
        // both at 0 the division would yield NaN, so the title says "none yet". Other names appear
        // in the chart and table but do not affect the rate.
        Section(sb, "tutorial", $"Tutorial: skip rate {(shown + skipped == 0 ? "none yet" : N(100.0 * skipped / (shown + skipped)) + " %")}",
            Bars(s.Tutorial.Select(t => (t.Name, new[] { (double)t.Count }, "#7e57c2")), ["runs"]),
            ["Tutorial", "Runs"], s.Tutorial.Select(t => new[] { H.Encode(t.Name), N(t.Count) }));
        // The name goes to Bars raw and to the table encoded, because Bars encodes labels itself;
        // encoding it in both places would show entities in the chart.
        Section(sb, "speeds", "Game speed of level attempts",
            Bars(s.Speeds.Select(t => (t.Name, new[] { (double)t.Count }, "#26a69a")), ["attempts"]),
            ["Speed", "Attempts"], s.Speeds.Select(t => new[] { H.Encode(t.Name), N(t.Count) }));
        // The bars measure distinct installs, not changes, so one install switching back and forth
        // does not lengthen them.
        Section(sb, "options", "Options changed",
            Bars(s.Options.Select(o => (o.Key + " = " + N(o.Value), new[] { (double)o.Installs }, "#8d6e63")), ["installs"]),
            ["Option", "Set to", "Changes", "Installs"], s.Options.Select(o => new[] { H.Encode(o.Key), N(o.Value), N(o.Count), N(o.Installs) }));
        Section(sb, "daily", "Daily run participation",
            Bars(s.Daily.Select(d => (d.Date, new[] { (double)d.Installs }, "#42a5f5")), ["installs"]),
            ["Date", "Installs", "Attempts"], s.Daily.Select(d => new[] { H.Encode(d.Date), N(d.Installs), N(d.Attempts) }));
        // The chart shows percentages of the day's new installs, so days of different size
        // compare, while the table keeps the raw counts.
        Section(sb, "returns", "Return by install: D1 and D7",
            Bars(s.Returns.Select(r => (r.Date, new[] { Pct(r.D1, r.Installs), Pct(r.D7, r.Installs) }, "#5c6bc0")), ["D1 %", "D7 %"]),
            ["First day", "New installs", "Back on day 1", "Back on day 7"],
            s.Returns.Select(r => new[] { H.Encode(r.Date), N(r.Installs), N(r.D1), N(r.D7) }));
        sb.Append("</body></html>");
        return sb.ToString();
    }

    /// <summary>
    /// A day without installs gives 0 instead of dividing by zero. The 100.0 keeps the arithmetic
    /// in doubles: 3 of 12 gives 25, and 1 of 3 is not cut to 33.
    /// </summary>
    private static double Pct(long part, long whole) => whole == 0 ? 0 : 100.0 * part / whole;

    /// <summary>
    /// Colours a median bar like the level's funnel bar. A level missing from the funnel falls back
    /// to band 0.
    /// </summary>
    private static string Band(DesignersSummary s, int level) =>
        BandColors[Math.Clamp(s.Funnel.FirstOrDefault(f => f.Level == level)?.Band ?? 0, 0, BandColors.Length - 1)];

    /// <summary>
    /// Puts the live funnel and the latest lab run side by side for comparison. Both tables hold
    /// only formatted numbers, so their cells need no encoding.
    /// </summary>
    private static void Funnel(StringBuilder sb, DesignersSummary s, LabFunnel? lab)
    {
        sb.Append("<section id=\"funnel\"><h2>Level funnel by band</h2><div class=\"side\"><div>");
        sb.Append(Bars(s.Funnel.Select(f => ("Level " + N(f.Level), new[] { (double)f.Started, (double)f.Completed }, BandColors[Math.Clamp(f.Band, 0, 4)])),
            ["started", "completed"]));
        Table(sb, "live", ["Level", "Band", "Players", "Started", "Completed"],
            s.Funnel.Select(f => new[] { N(f.Level), N(f.Band), N(f.Players), N(f.Started), N(f.Completed) }));
        sb.Append("</div>");
        // The lab run is the latest one stored, whatever range the page shows, so its heading
        // states when it was received. Lab rows carry no real band, hence the single colour and
        // the missing Band column.
        if (lab is not null)
        {
            sb.Append("<div><h3>Latest lab run (").Append(DateTimeOffset.FromUnixTimeMilliseconds(lab.ReceivedMs).ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture))
              .Append(" UTC)</h3>");
            sb.Append(Bars(lab.Levels.Select(f => ("Level " + N(f.Level), new[] { (double)f.Started, (double)f.Completed }, "#bdbdbd")), ["started", "completed"]));
            Table(sb, "lab", ["Level", "Players", "Started", "Completed"],
                lab.Levels.Select(f => new[] { N(f.Level), N(f.Players), N(f.Started), N(f.Completed) }));
            sb.Append("</div>");
        }
        sb.Append("</div></section>");
    }

    /// <summary>
    /// Turns the flat list of pattern, cause and count into a grid with one row per pattern and one
    /// column per cause.
    /// </summary>
    private static void KnockOuts(StringBuilder sb, DesignersSummary s)
    {
        var patterns = s.KnockOuts.GroupBy(k => k.Pattern).ToList();
        // This one list fixes the order of the chart's series, the table's headings and the cells
        // in each row; they line up only while all of them use it.
        var causes = s.KnockOuts.Select(k => k.Cause).Distinct().OrderBy(c => c, StringComparer.Ordinal).ToList();
        sb.Append("<section id=\"knockouts\"><h2>Knock-outs by cause, per pattern</h2>");
        // Sums to 0 for a cause the pattern never had, so each array has one value per cause: with
        // causes x and y, a pattern with 4 knock-outs by x gives 4 and 0.
        sb.Append(Bars(patterns.Select(p => (p.Key, causes.Select(c => (double)p.Where(k => k.Cause == c).Sum(k => k.Count)).ToArray(), "#e53935")),
            [.. causes]));
        sb.Append("<p>Each pattern links to the leaderboard's public replays of the range's last day.</p>");
        var head = new List<string> { "Pattern" };
        // An empty cause would leave a blank heading, so it gets a readable one.
        head.AddRange(causes.Select(c => c.Length == 0 ? "(no tag)" : c));
        // Evaluated lazily: the rows are built when Table enumerates them.
        var rows = patterns.Select(p =>
        {
            // The address is the same for each pattern; just data-pattern and the link text
            // differ. The key comes from play data, so it is encoded in both places.
            var cells = new List<string>
            {
                $"<a href=\"/v1/daily/{Day(s.To)}/top?n=100\" data-pattern=\"{H.Encode(p.Key)}\">{H.Encode(p.Key)}</a>",
            };
            cells.AddRange(causes.Select(c => N(p.Where(k => k.Cause == c).Sum(k => k.Count))));
            return cells.ToArray();
        });
        // Headings include cause names, so they are encoded here and Table is told not to encode
        // them again.
        Table(sb, "knockouts-table", [.. head.Select(x => H.Encode(x))], rows, encoded: true);
        sb.Append("</section>");
    }

    /// <summary>
    /// The chart must be finished markup, as Bars returns it, because it is appended untouched; the
    /// title is encoded here. The table's id is the section's id plus "-table".
    /// </summary>
    private static void Section(StringBuilder sb, string id, string title, string chart, string[] head, IEnumerable<string[]> rows)
    {
        sb.Append("<section id=\"").Append(id).Append("\"><h2>").Append(H.Encode(title)).Append("</h2>").Append(chart);
        Table(sb, id + "-table", head, rows, encoded: true);
        sb.Append("</section>");
    }

    /// <summary>
    /// The encoded flag concerns the headings alone. Cells are written as given either way, which
    /// lets rows contain links and obliges callers to encode text.
    /// </summary>
    private static void Table(StringBuilder sb, string id, string[] head, IEnumerable<string[]> rows, bool encoded = true)
    {
        sb.Append("<table id=\"").Append(id).Append("\"><tr>");
        foreach (var h in head) sb.Append("<th>").Append(encoded ? h : H.Encode(h)).Append("</th>");
        sb.Append("</tr>");
        // A flag instead of a count, so that a lazy sequence is enumerated just once.
        var any = false;
        foreach (var r in rows)
        {
            any = true;
            sb.Append("<tr>");
            foreach (var cell in r) sb.Append("<td>").Append(cell).Append("</td>");
            sb.Append("</tr>");
        }
        if (!any) sb.Append("<tr><td colspan=\"").Append(head.Length).Append("\">No data in this range.</td></tr>");
        sb.Append("</table>");
    }

    /// <summary>Horizontal bars, one row per label and one bar per series (lighter for each later series).</summary>
    private static string Bars(IEnumerable<(string Label, double[] Values, string Color)> rows, string[] series)
    {
        var list = rows.ToList();
        // Must precede the maximum, because Max throws on an empty list. Without a chart, the
        // table's "No data" row speaks for the section.
        if (list.Count == 0) return "";
        // One scale for all rows and series, so bars compare across the whole chart. The floor of
        // 1 prevents division by zero when all values are 0.
        var max = Math.Max(1, list.Max(r => r.Values.Length == 0 ? 0 : r.Values.Max()));
        const int labelWidth = 150, barWidth = 500, barHeight = 14;
        // Each bar takes 16 pixels with its gap, plus 8 between rows. Two series make a row of 40,
        // and three such rows with the 24 for the legend make an image 144 high.
        var rowHeight = series.Length * (barHeight + 2) + 8;
        var height = list.Count * rowHeight + 24;
        var sb = new StringBuilder();
        sb.Append("<svg xmlns=\"http://www.w3.org/2000/svg\" role=\"img\" width=\"").Append(labelWidth + barWidth + 80).Append("\" height=\"").Append(height)
          .Append("\" font-size=\"12\">");
        // Legend entries stand 120 pixels apart and use the same opacity steps as the bars, 1 and
        // then 0.55, which is how a reader tells the series apart.
        for (var si = 0; si < series.Length; si++)
            sb.Append("<text x=\"").Append(labelWidth + si * 120).Append("\" y=\"12\" opacity=\"").Append(N(1.0 - 0.45 * si)).Append("\">■ ")
              .Append(H.Encode(series[si])).Append("</text>");
        for (var i = 0; i < list.Count; i++)
        {
            var (label, values, color) = list[i];
            var y = 24 + i * rowHeight;
            // Cut to 24 characters before encoding; cutting afterwards could split an entity such
            // as &amp; in the middle.
            sb.Append("<text x=\"0\" y=\"").Append(y + barHeight - 2).Append("\">").Append(H.Encode(label.Length > 24 ? label[..24] : label)).Append("</text>");
            for (var si = 0; si < values.Length; si++)
            {
                // Scaled to the 500 pixel width: a value of 30 with a maximum of 120 gives 125.
                var w = (int)Math.Round(barWidth * values[si] / max);
                var by = y + si * (barHeight + 2);
                sb.Append("<rect x=\"").Append(labelWidth).Append("\" y=\"").Append(by).Append("\" width=\"").Append(w).Append("\" height=\"").Append(barHeight)
                  .Append("\" fill=\"").Append(color).Append("\" opacity=\"").Append(N(1.0 - 0.45 * si)).Append("\"/>");
                // The number sits 4 pixels past the bar's end, so a value of 0 is still readable
                // although its bar has no width.
                sb.Append("<text x=\"").Append(labelWidth + w + 4).Append("\" y=\"").Append(by + barHeight - 3).Append("\">").Append(N(values[si])).Append("</text>");
            }
        }
        sb.Append("</svg>");
        return sb.ToString();
    }
}
