/*
 * Serves the leaderboard pages as HTML built on the server. Map ties each address to a handler,
 * which checks its arguments, opens a connection, reads the rows and writes them into a new Page;
 * the constructor writes the start of the document and Result closes it and sets the headers. The
 * level boards and the challenge share RankedTable and Pager, and differ only in the headings and
 * cells they hand over. Requests share nothing but constants.
 */
using System.Data.Common;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using Ravelo.Server.Data;

namespace Ravelo.Server.Api;

/// <summary>
/// The public leaderboard on the web, rendered here as plain HTML: <c>/board</c> (today's challenge and
/// the tops of the boards), <c>/board/{span}</c> and <c>/board/{span}/{period}</c> (a board of today, of
/// a past day or week: the address to share), <c>/board/challenge</c> and <c>/board/challenge/{day}</c>,
/// and <c>/board/player/{id}</c>. Every text from the store is HTML-encoded; the pages load nothing but
/// their own style sheet, and the Content-Security-Policy allows nothing else (no script at all).
/// </summary>
public static class BoardPages
{
    /// <summary>
    /// Styles are allowed only from the site's own address, so a style element or attribute in the
    /// markup would be ignored by the browser; new rules belong in Style.
    /// </summary>
    public const string ContentSecurityPolicy =
        "default-src 'none'; style-src 'self'; img-src 'self'; base-uri 'none'; form-action 'none'; frame-ancestors 'none'";

    /// <summary>
    /// Also the step between pages: the handlers take a full page as the sign that more may follow,
    /// and Pager moves the offset by this many.
    /// </summary>
    const int PageRows = 50;
    const int TopRows = 5;

    /// <summary>
    /// Colours are variables, and the dark scheme replaces only those, so a rule with a fixed
    /// colour looks the same in both. The class names are the ones written into the markup below.
    /// </summary>
    const string Style = """
        :root { color-scheme: light dark; --fg: #1d1d28; --bg: #f6f4ef; --muted: #6b6b7b; --line: #dedbd2; --accent: #d2541e; --card: #fff; }
        @media (prefers-color-scheme: dark) { :root { --fg: #ecebf2; --bg: #16161d; --muted: #a3a3b5; --line: #2e2e3a; --accent: #ff8a4c; --card: #1f1f29; } }
        * { box-sizing: border-box; }
        body { margin: 0; font: 16px/1.45 system-ui, -apple-system, "Segoe UI", Roboto, sans-serif; color: var(--fg); background: var(--bg); }
        header { background: var(--accent); color: #fff; padding: 12px 16px; }
        header a { color: #fff; text-decoration: none; font-weight: 700; font-size: 1.25rem; }
        nav { display: flex; flex-wrap: wrap; gap: 6px; padding: 10px 16px; border-bottom: 1px solid var(--line); }
        nav a { padding: 6px 12px; border-radius: 999px; border: 1px solid var(--line); color: var(--fg); text-decoration: none; }
        nav a[aria-current] { background: var(--fg); color: var(--bg); border-color: var(--fg); }
        main { max-width: 960px; margin: 0 auto; padding: 16px; }
        h1 { font-size: 1.5rem; margin: 8px 0 4px; }
        h2 { font-size: 1.15rem; margin: 24px 0 8px; }
        .sub { color: var(--muted); margin: 0 0 12px; }
        .grid { display: grid; gap: 16px; grid-template-columns: repeat(auto-fit, minmax(260px, 1fr)); }
        section.card { background: var(--card); border: 1px solid var(--line); border-radius: 12px; padding: 12px 14px; }
        section.card.wide { grid-column: 1 / -1; }
        table { width: 100%; border-collapse: collapse; background: var(--card); }
        th, td { text-align: left; padding: 8px 6px; border-bottom: 1px solid var(--line); overflow-wrap: anywhere; }
        th { color: var(--muted); font-weight: 600; font-size: .85rem; }
        td.n, th.n { text-align: right; white-space: nowrap; font-variant-numeric: tabular-nums; }
        td a { color: var(--fg); }
        .pager { display: flex; justify-content: space-between; margin-top: 12px; }
        .pager a, .more { color: var(--accent); }
        .empty { color: var(--muted); font-style: italic; }
        footer { color: var(--muted); text-align: center; font-size: .85rem; padding: 24px 16px; }
        """;

    /// <summary>
    /// Fixed segments win over parameters in routing, whatever the order here, so /board/challenge
    /// and /board/player/5 do not reach SpanPage. A new fixed address under /board therefore hides
    /// a span of the same name.
    /// </summary>
    public static void Map(WebApplication app)
    {
        app.MapGet("/board/style.css", (HttpContext context) =>
        {
            Secure(context);
            // Browsers may keep the style sheet for an hour, while pages are checked again each
            // time, so new markup can meet old styles for that long.
            context.Response.Headers.CacheControl = "public, max-age=3600";
            return Results.Text(Style, "text/css", Encoding.UTF8);
        });
        app.MapGet("/board", Home);
        app.MapGet("/board/player/{id}", PlayerPage);
        // This address has no day, so null is passed on and ChallengePage takes today; the span
        // route below does the same with its period.
        app.MapGet("/board/challenge", (int? offset, HttpContext context, Database database, TimeProvider clock) =>
            ChallengePage(null, offset, context, database, clock));
        app.MapGet("/board/challenge/{day}", ChallengePage);
        app.MapGet("/board/{span}", (string span, int? offset, HttpContext context, Database database, TimeProvider clock) =>
            SpanPage(span, null, offset, context, database, clock));
        app.MapGet("/board/{span}/{period}", SpanPage);
    }

    static async Task<IResult> Home(HttpContext context, Database database, TimeProvider clock)
    {
        // The time is read once, so all boards on the page belong to the same moment even when
        // midnight UTC passes while it is built.
        var now = clock.GetUtcNow();
        var page = new Page("Leaderboard", "home");
        await using var connection = await database.Connect();
        page.Heading("Ravelo leaderboard", "Only runs the server has checked by playing them again are counted.");
        page.Raw("<div class=\"grid\">");
        string today = Challenge.Day(now);
        // A row of its own: its five columns in a third of the page left the names one letter wide.
        page.Raw("<section class=\"card wide\"><h2>").Text("Daily challenge " + today).Raw("</h2>");
        ChallengeTable(page, await Challenge.Page(connection, today, today, 0, TopRows));
        page.Raw("<a class=\"more\" href=\"").Text("/board/challenge/" + today).Raw("\">The whole board</a></section>");
        foreach (string span in Boards.Spans)
        {
            string period = Boards.Period(span, now);
            // A board's key is its span and period joined by a colon; SpanPage and PlayerPage
            // build it the same way, and all three must agree to show the same board.
            var rows = await BoardStore.Page(connection, span + ":" + period, 0, TopRows);
            page.Raw("<section class=\"card\">");
            page.Raw("<h2>").Text(Title(span, period)).Raw("</h2>");
            LevelTable(page, rows);
            page.Raw("<a class=\"more\" href=\"").Text(Address(span, period)).Raw("\">The whole board</a></section>");
        }
        page.Raw("</div>");
        return page.Result(context);
    }

    static async Task<IResult> SpanPage(string span, string period, int? offset, HttpContext context, Database database, TimeProvider clock)
    {
        if (!Boards.IsSpan(span)) return NotFound(context, "There is no board called that.");
        // Filled in before the check, so a given period and the current one go through the same
        // test. Both tests come before the connection is opened, so a wrong address costs no
        // query.
        period ??= Boards.Period(span, clock.GetUtcNow());
        if (!Boards.IsPeriod(span, period)) return NotFound(context, "There is no such day or week.");
        // Out-of-range offsets are moved to the nearest limit rather than refused: none or -20
        // gives 0, and 2000000 gives 1000000.
        int first = Math.Clamp(offset ?? 0, 0, 1_000_000);
        await using var connection = await database.Connect();
        var rows = await BoardStore.Page(connection, span + ":" + period, first, PageRows);
        var page = new Page(Title(span, period), span);
        page.Heading(Title(span, period), "Highest level unlocked, by verified finishes; ties go to who got there first.");
        LevelTable(page, rows);
        // Fifty rows are taken to mean that more may follow, which saves a query for the total.
        Pager(page, Address(span, period), first, rows.Count == PageRows);
        return page.Result(context);
    }

    static async Task<IResult> ChallengePage(string day, int? offset, HttpContext context, Database database, TimeProvider clock)
    {
        string today = Challenge.Day(clock.GetUtcNow());
        day ??= today;
        // A challenge's day is held to the same rule as a period of the daily board.
        if (!Boards.IsPeriod(Boards.Daily, day)) return NotFound(context, "There is no such day.");
        int first = Math.Clamp(offset ?? 0, 0, 1_000_000);
        await using var connection = await database.Connect();
        var rows = await Challenge.Page(connection, day, today, first, PageRows);
        var page = new Page("Daily challenge " + day, "challenge");
        page.Heading("Daily challenge " + day, "One track for everyone. A finish first, then the distance, then gems; ties go to who got there first.");
        ChallengeTable(page, rows);
        Pager(page, "/board/challenge/" + day, first, rows.Count == PageRows);
        return page.Result(context);
    }

    /// <summary>
    /// The headings and the cells are given separately and must stay in step: three headings here,
    /// and three cells for each row.
    /// </summary>
    static void ChallengeTable(Page page, List<ChallengeRow> rows) =>
        RankedTable(page, rows, "No verified runs yet.", "<th class=\"n\">Distance</th><th class=\"n\">Gems</th><th class=\"n\">Streak</th>",
            row => (row.rank, row.playerId, row.name),
            (p, row) => p.Raw("<td class=\"n\">").Text(Distance(row)).Raw("</td><td class=\"n\">").Number(row.gems)
                .Raw("</td><td class=\"n\">").Number(row.streak).Raw("</td>"));

    /// <summary>A finish, or the metres reached (one world unit is two metres, as in the game).</summary>
    static string Distance(ChallengeRow row) =>
        row.finished ? "Finished" : Math.Round(row.distance * 2, MidpointRounding.ToEven).ToString("N0", CultureInfo.InvariantCulture) + " m";

    static async Task<IResult> PlayerPage(string id, HttpContext context, Database database, TimeProvider clock)
    {
        // Digits only: a sign, a space or a number too large for a long gives the same 404 as an
        // id nobody has.
        if (!long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out long playerId)) return NotFound(context, "There is no such player.");
        await using var connection = await database.Connect();
        string name = await Database.Scalar(connection, null, "SELECT name FROM players WHERE id = @id", ("id", playerId)) as string;
        if (name == null) return NotFound(context, "There is no such player.");
        var now = clock.GetUtcNow();
        var page = new Page(name, "player");
        page.Heading(name, "Verified levels and daily challenges.");
        page.Raw("<table><thead><tr><th>Board</th><th class=\"n\">Rank</th><th class=\"n\">Level</th></tr></thead><tbody>");
        foreach (string span in Boards.Spans)
        {
            string period = Boards.Period(span, now);
            // Null when the player is not on that board in the current period; the row is then
            // still shown, with a dash for rank and level, so the table has a line for each span.
            var row = await BoardStore.RowOf(connection, span + ":" + period, playerId);
            page.Raw("<tr><td><a href=\"").Text(Address(span, period)).Raw("\">").Text(Title(span, period)).Raw("</a></td>");
            if (row == null) page.Raw("<td class=\"n\">-</td><td class=\"n\">-</td></tr>");
            else page.Raw("<td class=\"n\">").Number(row.rank).Raw("</td><td class=\"n\">").Number(row.score).Raw("</td></tr>");
        }
        page.Raw("</tbody></table>");
        page.Raw("<h2>Daily challenges</h2>");
        // The days are collected first so that the reader is closed before the loop below runs its
        // own queries on the same connection.
        var days = new List<string>();
        await using (var command = Database.Command(connection, null,
                         "SELECT day FROM challenge_scores WHERE player_id = @id ORDER BY day DESC LIMIT 14", ("id", playerId)))
        await using (var reader = await command.ExecuteReaderAsync())
        {
            while (await reader.ReadAsync()) days.Add(reader.GetString(0));
        }
        string today = Challenge.Day(now);
        // The table is opened only when there are days, and closed under the same condition after
        // the loop; the two must change together.
        if (days.Count == 0) page.Raw("<p class=\"empty\">No verified challenge runs yet.</p>");
        else page.Raw("<table><thead><tr><th>Day</th><th class=\"n\">Rank</th><th class=\"n\">Distance</th><th class=\"n\">Gems</th></tr></thead><tbody>");
        foreach (string day in days)
        {
            // The day was just read from this player's scores, so a row is expected here, unlike
            // on the boards above, where a missing one is shown as dashes.
            var row = await Challenge.RowOf(connection, day, today, playerId);
            page.Raw("<tr><td><a href=\"").Text("/board/challenge/" + day).Raw("\">").Text(day).Raw("</a></td><td class=\"n\">").Number(row.rank)
                .Raw("</td><td class=\"n\">").Text(Distance(row)).Raw("</td><td class=\"n\">").Number(row.gems).Raw("</td></tr>");
        }
        if (days.Count > 0)
        {
            page.Raw("</tbody></table>");
            // The days are sorted newest first, so this is the player's latest challenge day, and
            // the streak shown is the one its row carries.
            var streak = await Challenge.RowOf(connection, days[0], today, playerId);
            page.Raw("<p class=\"sub\">").Text("Streak: " + streak.streak + (streak.streak == 1 ? " day" : " days")).Raw("</p>");
        }
        return page.Result(context);
    }

    static void LevelTable(Page page, List<LeaderboardRow> rows) =>
        RankedTable(page, rows, "No verified finishes yet.", "<th class=\"n\">Level</th>",
            row => (row.rank, row.playerId, row.name), (p, row) => p.Raw("<td class=\"n\">").Number(row.score).Raw("</td>"));

    /// <summary>A board's table: rank and player, then the board's own cells; a line in its place while it is empty.</summary>
    static void RankedTable<T>(Page page, List<T> rows, string empty, string headings, Func<T, (int rank, string playerId, string name)> who,
        Action<Page, T> cells)
    {
        // An empty page of rows gets a sentence instead of a table with headings only.
        if (rows.Count == 0)
        {
            page.Raw("<p class=\"empty\">").Text(empty).Raw("</p>");
            return;
        }
        // The headings go in as markup, unencoded, so callers may pass only fixed text; the
        // sentence for an empty board is encoded.
        page.Raw("<table><thead><tr><th class=\"n\">#</th><th>Player</th>").Raw(headings).Raw("</tr></thead><tbody>");
        foreach (var row in rows)
        {
            // The row types have no common base here, so the caller's function picks out the three
            // values that each board shows.
            var (rank, playerId, name) = who(row);
            page.Raw("<tr><td class=\"n\">").Number(rank).Raw("</td><td>");
            PlayerLink(page, playerId, name);
            page.Raw("</td>");
            // Must write as many cells as there are headings, or the columns shift.
            cells(page, row);
            page.Raw("</tr>");
        }
        page.Raw("</tbody></table>");
    }

    public static void PlayerLink(Page page, string playerId, string name) =>
        page.Raw("<a href=\"/board/player/").Text(playerId).Raw("\">").Text(name).Raw("</a>");

    /// <summary>
    /// The links carry the offset of the first row to show: from 50 they lead to 0 and 100. An
    /// offset typed by hand need not be a multiple of 50, so from 30 the way up stops at 0.
    /// </summary>
    static void Pager(Page page, string address, int first, bool more)
    {
        // The pager's style pushes its children apart, so the empty span on the first page keeps
        // the link to lower ranks at the right edge.
        page.Raw("<div class=\"pager\">");
        if (first > 0) page.Raw("<a href=\"").Text(address + "?offset=" + Math.Max(0, first - PageRows)).Raw("\">Higher</a>");
        else page.Raw("<span></span>");
        if (more) page.Raw("<a href=\"").Text(address + "?offset=" + (first + PageRows)).Raw("\">Lower</a>");
        page.Raw("</div>");
    }

    /// <summary>
    /// The all-time board has no period in its address; SpanPage fills it in when the link is
    /// followed.
    /// </summary>
    static string Address(string span, string period) => "/board/" + span + (span == Boards.AllTime ? "" : "/" + period);

    static string Title(string span, string period) => span switch
    {
        Boards.Daily => "Day " + period,
        Boards.Weekly => "Week " + period,
        _ => "All time",
    };

    /// <summary>
    /// A page of its own with the usual header and tabs, so a mistyped address still leads back to
    /// the boards. No tab has the empty key, so none is marked.
    /// </summary>
    static IResult NotFound(HttpContext context, string message)
    {
        var page = new Page("Not found", "");
        page.Heading("Not found", message);
        return page.Result(context, StatusCodes.Status404NotFound);
    }

    /// <summary>The headers every page and its style sheet carry.</summary>
    static void Secure(HttpContext context)
    {
        var headers = context.Response.Headers;
        headers.ContentSecurityPolicy = ContentSecurityPolicy;
        headers.XContentTypeOptions = "nosniff";
        headers["Referrer-Policy"] = "no-referrer";
    }

    /// <summary>
    /// One HTML page being written: <see cref="Text"/> encodes what it is given (for text and attribute
    /// values alike), <see cref="Raw"/> is for the page's own markup only.
    /// </summary>
    public sealed class Page
    {
        /// <summary>
        /// The keys are compared with the current value given to the constructor: span pages pass
        /// their span, the others a fixed word. A key without a tab, such as that of a player's
        /// page, marks none.
        /// </summary>
        static readonly (string key, string label, string address)[] Tabs =
        {
            ("home", "Overview", "/board"), ("challenge", "Daily challenge", "/board/challenge"), (Boards.Daily, "Today", "/board/daily"),
            (Boards.Weekly, "This week", "/board/weekly"), (Boards.AllTime, "All time", "/board/alltime"),
        };

        /// <summary>
        /// Holds the page until it is finished, so nothing of it has been sent if a query fails
        /// halfway.
        /// </summary>
        readonly StringBuilder html = new();

        /// <summary>
        /// Leaves the main element open: the caller writes the content next, and Result closes it.
        /// </summary>
        public Page(string title, string current)
        {
            Raw("<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\">");
            Raw("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">");
            Raw("<title>").Text(title).Raw(" · Ravelo</title><link rel=\"stylesheet\" href=\"/board/style.css\"></head><body>");
            Raw("<header><a href=\"/board\">Ravelo</a></header><nav>");
            // Both branches begin by closing the quote of the address, so the mark of the current
            // tab becomes an attribute of its own.
            foreach (var (key, label, address) in Tabs)
                Raw("<a href=\"").Text(address).Raw(key == current ? "\" aria-current=\"page\">" : "\">").Text(label).Raw("</a>");
            Raw("</nav><main>");
        }

        public Page Raw(string markup)
        {
            html.Append(markup);
            return this;
        }

        /// <summary>
        /// Quotes are encoded along with angle brackets and ampersands, so a player's name cannot
        /// end the double-quoted attribute or the element it is written into.
        /// </summary>
        public Page Text(string text)
        {
            html.Append(HtmlEncoder.Default.Encode(text));
            return this;
        }

        /// <summary>
        /// Gives digits, group commas and perhaps a minus sign, which need no encoding: 12345
        /// becomes 12,345 whatever the server's culture.
        /// </summary>
        public Page Number(long value) => Raw(value.ToString("N0", CultureInfo.InvariantCulture));

        public Page Heading(string title, string subtitle) => Raw("<h1>").Text(title).Raw("</h1><p class=\"sub\">").Text(subtitle).Raw("</p>");

        /// <summary>
        /// Call it once and last: it adds the closing markup to the builder, so a second call would
        /// add it twice. The page may be kept by a browser but must be checked with the server
        /// before it is shown again.
        /// </summary>
        public IResult Result(HttpContext context, int status = StatusCodes.Status200OK)
        {
            Secure(context);
            context.Response.Headers.CacheControl = "no-cache";
            Raw("</main><footer>Ravelo · boards in UTC</footer></body></html>");
            return Results.Content(html.ToString(), "text/html; charset=utf-8", Encoding.UTF8, status);
        }
    }
}
