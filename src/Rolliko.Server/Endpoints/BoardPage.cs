/*
 * Serves the current UTC day's board at the site root as one HTML string. The route asks the store
 * for the entries, Render splits them by their Bot flag, and Table writes each part into the
 * shared StringBuilder. Nothing is kept between requests, so a reload reads the store again.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;

namespace Rolliko.Server.Endpoints;

/// <summary>Today's board as a page that needs no script: people first, the bot's runs in a list of their own.</summary>
internal static class BoardPage
{
    public static IEndpointRouteBuilder MapBoardPage(this IEndpointRouteBuilder app)
    {
        app.MapGet("/", async (RunStore runs, TimeProvider time, HttpContext http) =>
        {
            var today = DateOnly.FromDateTime(time.GetUtcNow().UtcDateTime);
            // The limit of 1000 applies before the split, so people and bots share it: 300 bot
            // entries among them leave 700 for the players' table.
            var top = await runs.TopAsync(today, 1000, http.RequestAborted).ConfigureAwait(false);
            return Results.Content(Render(today, top), "text/html; charset=utf-8");
        });
        return app;
    }

    public static string Render(DateOnly day, List<TopEntry> top)
    {
        var h = HtmlEncoder.Default;
        var sb = new StringBuilder();
        sb.Append("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>Rolliko daily ").Append(Claims.Format(day))
          .Append("</title><style>body{font-family:sans-serif;max-width:40em;margin:2em auto}td,th{padding:.2em .8em;text-align:left}</style></head><body>");
        sb.Append("<h1>Rolliko: the daily run of ").Append(Claims.Format(day)).Append("</h1>");
        sb.Append("<p>Every score here was replayed by the server from its recording and reached exactly what was claimed.</p>");
        Table(sb, h, "Players", "players", top.Where(t => !t.Bot));
        Table(sb, h, "Bot runs", "bots", top.Where(t => t.Bot));
        sb.Append("</body></html>");
        return sb.ToString();
    }

    /// <summary>
    /// Rows keep their incoming order and are numbered within their own table, so a person behind
    /// one bot overall is still number 1 here. With no rows, a paragraph takes the table's id,
    /// which is therefore on the page either way.
    /// </summary>
    private static void Table(StringBuilder sb, HtmlEncoder h, string title, string id, IEnumerable<TopEntry> rows)
    {
        sb.Append("<h2>").Append(title).Append("</h2>");
        var list = rows.ToList();
        if (list.Count == 0)
        {
            sb.Append("<p id=\"").Append(id).Append("\">No verified runs yet.</p>");
            return;
        }
        sb.Append("<table id=\"").Append(id).Append("\"><tr><th>#</th><th>Name</th><th>Score</th><th>Level</th><th>Run</th></tr>");
        for (var i = 0; i < list.Count; i++)
        {
            var t = list[i];
            // The name is text a client chose, so it must be HTML-encoded; the other cells are
            // numbers.
            sb.Append("<tr><td>").Append(i + 1).Append("</td><td class=\"name\">").Append(h.Encode(t.Name)).Append("</td><td>")
              .Append(t.Score.ToString(CultureInfo.InvariantCulture)).Append("</td><td>").Append(t.Level.ToString(CultureInfo.InvariantCulture))
              .Append("</td><td>").Append(t.RunId.ToString(CultureInfo.InvariantCulture)).Append("</td></tr>");
        }
        sb.Append("</table>");
    }
}
