/*
 * Checks the arguments, gathers event logs and collector exports, and loads them into one
 * in-memory DuckDB table named events, which the later queries read. Run drives it in a fixed
 * order: validate, find files, Load, then either print the caller's query or build the report. For
 * the report, Levels runs one aggregate query for everybody and again per A/B group, and its rows
 * feed both the text table and the PNG plot. Predicted win rates come from a CSV parsed before any
 * event is read, and are joined to the measured rows by level number in C#, not in SQL.
 */
using System.CommandLine;
using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Busline.Tools.Solving;
using DuckDB.NET.Data;

namespace Busline.Tools.Commands;

/// <summary>
/// <c>funnel DIR|FILE... [--predicted CSV] [--plot FILE.png] [--sql QUERY]</c>: the events of any number of players (one
/// data folder each, found anywhere under the folders given, or an OTLP collector's JSON file export) read through an
/// embedded DuckDB, as SQL over the event service's JSON lines. Per level: players who started, won, failed, retried, continued, used each booster and
/// stopped there for good; the real win rate beside the fair planner's and autoplay's predictions (a table that
/// <c>levels-report --csv</c> wrote); the same per A/B group. Events delivered twice count once (by event id).
/// </summary>
public static class FunnelCommand
{
    /// <summary>
    /// The order matters: positions 0, 1 and 2 become b0, b1 and b2 in the Levels query, then
    /// boosterUsers[0..2], then the undo, 3-back and shuffle columns of WriteTable. Reordering the
    /// array without changing the table header would put counts under the wrong heading.
    /// </summary>
    public static readonly string[] boosters = ["undo_booster_used", "three_tiles_back_booster_used", "shuffle_booster_used"];

    /// <summary>
    /// Binds the command line to Run. The folders value is taken as non-null because the OneOrMore
    /// arity makes the parser reject a call without any.
    /// </summary>
    public static Command Create()
    {
        var folders = new Argument<string[]>("DIR") { Description = "Folders holding players' data folders (searched to any depth), or OTLP JSON exports of a collector.", Arity = ArgumentArity.OneOrMore };
        var predicted = new Option<string?>("--predicted") { Description = "A table written by levels-report --csv: its fair and autoplay win rates go beside the real ones.", HelpName = "CSV" };
        var plot = new Option<string?>("--plot") { Description = "Draw the funnel and the real against the predicted win rate per level into this PNG.", HelpName = "FILE.png" };
        var sql = new Option<string?>("--sql") { Description = "Run this query over the table 'events' instead of the report.", HelpName = "QUERY" };
        var compare = new Option<bool>("--time-old-reader") { Description = "Also time the levels-report --events reader on the same folders." };
        var command = new Command("funnel", "Where players stop, which level loses most of them, real against predicted win rates, per A/B group.");
        command.Arguments.Add(folders);
        foreach (var o in new Option[] { predicted, plot, sql, compare }) command.Options.Add(o);
        command.SetAction(parse => Run(parse.GetValue(folders)!, parse.GetValue(predicted), parse.GetValue(plot), parse.GetValue(sql), parse.GetValue(compare),
            parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error));
        return command;
    }

    /// <summary>
    /// One level's row. The counts from started to stopped are players, while winAttempts and
    /// failAttempts are attempts, so a player who fails five times adds one to failed and five to
    /// failAttempts. A null realWinRate means no attempt was won or failed; a null fair or autoplay
    /// means there is no prediction. Null is kept apart from a true rate of 0.
    /// </summary>
    public sealed record LevelFunnel(int level, long started, long won, long failed, long retried, long continued, long[] boosterUsers, long stopped,
        long winAttempts, long failAttempts, double? realWinRate, double? fair, double? autoplay);

    /// <summary>
    /// Returns badArguments for input that can be rejected before the events are read, and failed
    /// when there are no logs, the load breaks or the query breaks. Messages go to errors and
    /// results to output, so redirected output holds just the report or the query's rows.
    /// </summary>
    public static int Run(string[] folders, string? predictedPath, string? plotPath, string? sql, bool timeOldReader, TextWriter output, TextWriter errors)
    {
        foreach (var f in folders)
        {
            if (!Directory.Exists(f) && !File.Exists(f))
            {
                errors.WriteLine($"{ToolsApp.name}: the events folder or OTLP export '{f}' does not exist");
                return ExitCodes.badArguments;
            }
        }
        if (predictedPath != null && !File.Exists(predictedPath))
        {
            errors.WriteLine($"{ToolsApp.name}: --predicted '{predictedPath}' is not a file");
            return ExitCodes.badArguments;
        }
        // GetFullPath comes first so that a bare name such as funnel.png resolves to the current
        // folder; GetDirectoryName alone would give an empty string for it, and the folder check
        // would refuse it. Checking here spares the user a full load that ends in a failed save.
        if (plotPath != null && (!plotPath.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || Directory.Exists(plotPath)
                                 || !Directory.Exists(Path.GetDirectoryName(Path.GetFullPath(plotPath)))))
        {
            errors.WriteLine($"{ToolsApp.name}: --plot takes a .png file in a folder that exists, not '{plotPath}'");
            return ExitCodes.badArguments;
        }
        // Without --predicted this stays empty, so each lookup in Levels misses and the prediction
        // columns show a dash.
        Dictionary<int, (double fair, double? autoplay)> predictions = new();
        if (predictedPath != null && !TryReadPredictions(predictedPath, out predictions, out var why))
        {
            errors.WriteLine($"{ToolsApp.name}: --predicted '{predictedPath}': {why}");
            return ExitCodes.badArguments;
        }

        var clock = Stopwatch.StartNew();
        // An argument that is a file is taken as an OTLP export, and one that is a folder is
        // searched for logs; the two lists are loaded by different queries.
        var exports = folders.Where(File.Exists).Select(Path.GetFullPath).ToList();
        // The wildcard also matches names that merely begin the same way, so the filter narrows
        // it: firebase.jsonl and firebase.jsonl.1 pass, firebase.jsonl2 does not, and neither does
        // a name containing "refused". Folders that overlap can list one file twice; its events
        // still count once because Load keeps one row per id.
        var logs = folders.Where(Directory.Exists).SelectMany(f => Directory.EnumerateFiles(f, "firebase.jsonl*", SearchOption.AllDirectories))
            .Where(p => Path.GetFileName(p) is var n && (n == "firebase.jsonl" || n.StartsWith("firebase.jsonl.", StringComparison.Ordinal)) && !n.Contains("refused", StringComparison.Ordinal))
            .Select(Path.GetFullPath).ToList();
        if (logs.Count == 0 && exports.Count == 0)
        {
            errors.WriteLine($"{ToolsApp.name}: no event service log (analytics/firebase.jsonl) under {string.Join(", ", folders)}");
            return ExitCodes.failed;
        }

        // The database lives in memory and goes away with this connection, so every step has to
        // use this same connection.
        using var db = new DuckDBConnection("DataSource=:memory:");
        db.Open();
        try
        {
            Load(db, logs, exports);
        }
        catch (DbException e)
        {
            errors.WriteLine($"{ToolsApp.name}: the event logs cannot be read: {e.Message}");
            return ExitCodes.failed;
        }
        // Both counts are taken after Load has removed duplicates, so they can be lower than the
        // number of lines in the logs.
        long events = Scalar(db, "SELECT count(*) FROM events");
        long players = Scalar(db, "SELECT count(DISTINCT player) FROM events");
        // Covers the file search, the load and the two counts. The clock keeps running, and the
        // closing time line reports the whole run, plot included.
        var loaded = clock.Elapsed;

        // A custom query replaces the report: the tables, the plot and the old reader's timing are
        // all skipped.
        if (sql != null)
        {
            try { PrintQuery(db, sql, output); }
            catch (DbException e)
            {
                errors.WriteLine($"{ToolsApp.name}: the query failed: {e.Message}");
                return ExitCodes.failed;
            }
            return ExitCodes.ok;
        }

        // A null group means all players. These same rows are drawn by the plot later, so the
        // picture shows the total and not a group.
        var rows = Levels(db, predictions, null);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{events} events of {players} players from {logs.Count} logs and {exports.Count} OTLP exports, read in {loaded.TotalSeconds:0.00} s"));
        output.WriteLine();
        WriteTable(rows, output);
        // Events without a group appear in the total table but in none of these, so the group
        // tables need not add up to it.
        foreach (var group in Groups(db))
        {
            output.WriteLine();
            output.WriteLine($"A/B group {group}:");
            WriteTable(Levels(db, predictions, group), output);
        }
        if (plotPath != null) Plot(rows, plotPath);
        output.WriteLine();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"time: {clock.Elapsed.TotalSeconds:0.00} s"));

        // The old reader is given the folders but not the export files, so the two times compare
        // like with like only when no exports were passed. The sum is made in long so that large
        // counts do not overflow int.
        if (timeOldReader)
        {
            var old = Stopwatch.StartNew();
            long finished = 0;
            foreach (var f in folders.Where(Directory.Exists)) finished += LevelReport.ReadEvents(f).Values.Sum(v => (long)v.won + v.lost);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"levels-report --events reader on the same folders: {finished} finished levels in {old.Elapsed.TotalSeconds:0.00} s"));
        }
        return ExitCodes.ok;
    }

    /// <summary>The table <c>events</c>: one row per event (the first copy of each id), with the player (its data
    /// folder's name; in an OTLP export its user id), the event's time, session, A/B group, name, level, end type,
    /// attempt and every parameter.</summary>
    private static void Load(DuckDBConnection db, List<string> logs, List<string> exports)
    {
        // Writes the paths as a DuckDB list literal, doubling single quotes so that a name such as
        // it's.jsonl becomes 'it''s.jsonl' and does not end the string early.
        static string List(List<string> paths) => "[" + string.Join(", ", paths.Select(p => "'" + p.Replace("'", "''", StringComparison.Ordinal) + "'")) + "]";
        // Looks up a parameter by name and returns its value as plain text: the JSON string "fail"
        // gives fail and the number 12 gives 12. List positions start at 1 in DuckDB, and a
        // missing name gives NULL. It has to exist before the queries below, which call it.
        Exec(db, """
            CREATE MACRO param(ps, k) AS json_extract_string(list_filter(ps, p -> p.name = k)[1].value, '$');
            """);
        var parts = new List<string>();
        if (logs.Count > 0)
        {
            // The player is the folder directly above analytics; backslashes are turned round
            // first, so C:\data\p7\analytics\firebase.jsonl gives p7. The time is cut to 26
            // characters, which is an ISO time to the microsecond (10 for the date, 1 separator, 8
            // for the clock, 7 for the point and six digits), and one that does not parse becomes
            // NULL. Lines that are not valid JSON are skipped, and an empty group becomes NULL so
            // that it does not count as a group.
            parts.Add($$"""
                SELECT regexp_extract(replace(filename, '\', '/'), '([^/]+)/analytics/[^/]+$', 1) AS player, id,
                    TRY_CAST(substr(time, 1, 26) AS TIMESTAMP) AS time, session, nullif(ab_group, '') AS ab_group, name, parameters
                FROM read_json({{List(logs)}}, format = 'newline_delimited', filename = true, ignore_errors = true,
                    columns = {id: 'VARCHAR', time: 'VARCHAR', session: 'VARCHAR', ab_group: 'VARCHAR', call: 'VARCHAR', name: 'VARCHAR',
                               parameters: 'STRUCT(name VARCHAR, kind VARCHAR, value JSON)[]'})
                WHERE call = 'logEvent'
                """);
        }
        // The nested selects unfold resource, then scope, then log record, carrying the resource
        // attributes down so that each record keeps its session and group. Attributes are reshaped
        // into the name, kind and value form of the plain logs, which lets param and the rest of
        // the code treat both sources alike. An attribute holds its value under a key for its
        // type, so coalesce takes the one present. Nanoseconds are divided by 1000 because
        // make_timestamp takes microseconds: 1500000 becomes 1500. A record without a user id
        // falls back to its session id as the player.
        if (exports.Count > 0)
        {
            // A collector's file export: one ExportLogsServiceRequest a line in the protobuf JSON mapping.
            parts.Add($$"""
                SELECT coalesce(param(ps, 'user_id'), json_extract_string(list_filter(rattrs, a -> a.key = 'session.id')[1].value, '$.stringValue')) AS player,
                    param(ps, 'event.id') AS id,
                    make_timestamp(CAST(r.timeUnixNano AS BIGINT) // 1000) AS time,
                    json_extract_string(list_filter(rattrs, a -> a.key = 'session.id')[1].value, '$.stringValue') AS session,
                    nullif(json_extract_string(list_filter(rattrs, a -> a.key = 'ab_group')[1].value, '$.stringValue'), '') AS ab_group,
                    r.eventName AS name, ps AS parameters
                FROM (
                    SELECT rattrs, scope, r,
                        list_transform(r.attributes, a -> {name: a.key, kind: 'otlp',
                            value: coalesce(a.value -> 'stringValue', a.value -> 'intValue', a.value -> 'doubleValue', a.value -> 'boolValue')}) AS ps
                    FROM (
                        SELECT rattrs, sl.scope.name AS scope, unnest(sl.logRecords) AS r
                        FROM (
                            SELECT rl.resource.attributes AS rattrs, unnest(rl.scopeLogs) AS sl
                            FROM (
                                SELECT unnest(from_json(resourceLogs, '[{"resource":{"attributes":[{"key":"VARCHAR","value":"JSON"}]},"scopeLogs":[{"scope":{"name":"VARCHAR"},"logRecords":[{"timeUnixNano":"VARCHAR","eventName":"VARCHAR","attributes":[{"key":"VARCHAR","value":"JSON"}]}]}]}]')) AS rl
                                FROM read_json({{List(exports)}}, format = 'newline_delimited', ignore_errors = true, columns = {resourceLogs: 'JSON'})))))
                WHERE scope = 'tarn.firebase' AND param(ps, 'tarn.call') = 'logEvent'
                """);
        }
        // DISTINCT ON keeps the first row per id in the ORDER BY, so among copies of an event the
        // earliest time wins; without that order the surviving copy would be arbitrary. Rows
        // without an id are dropped. The group on the event itself takes precedence over an
        // ab_group parameter. TRY_CAST turns a level or attempt that is not a number into NULL
        // instead of failing the load, and Levels then leaves out events with no level. The two
        // sources are matched by column name, so both selects must use the same names.
        Exec(db, $$"""
            CREATE TABLE events AS
            SELECT DISTINCT ON (id) player, id, time, session,
                coalesce(ab_group, param(parameters, 'ab_group')) AS ab_group, name,
                TRY_CAST(param(parameters, 'level_index') AS INTEGER) AS level,
                param(parameters, 'level_end_type') AS end_type,
                TRY_CAST(param(parameters, 'attempt_count') AS INTEGER) AS attempt,
                parameters
            FROM ({{string.Join(" UNION ALL BY NAME ", parts.Select(p => "(" + p + ")"))}})
            WHERE id IS NOT NULL
            ORDER BY id, time;
            """);
    }

    /// <summary>
    /// Sorted so that the group tables print in a stable order. NULL is filtered out in the query
    /// because GetString cannot return it.
    /// </summary>
    private static List<string> Groups(DuckDBConnection db)
    {
        var groups = new List<string>();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT DISTINCT ab_group FROM events WHERE ab_group IS NOT NULL ORDER BY ab_group";
        using var r = cmd.ExecuteReader();
        while (r.Read()) groups.Add(r.GetString(0));
        return groups;
    }

    /// <summary>The funnel per level, over every player or one A/B group.</summary>
    public static List<LevelFunnel> Levels(DuckDBConnection db, Dictionary<int, (double fair, double? autoplay)> predictions, string? group)
    {
        // The filter sits in the first step, e, from which all later steps draw, so a group's
        // table rests on that group's events alone. A player with events in two groups is counted
        // in both. The group's name travels as a parameter, not as query text.
        var where = group == null ? "" : "AND ab_group = $group";
        // An attempt is one player, level and attempt number, and the first matching CASE decides
        // it: a real fail, then any other LevelFailed as a restart, then a win, else open. A win
        // needs at least as many successes as starts, so two starts and one success under one
        // number stay open. A player stops at the highest level they started if no attempt there
        // was won: with 5 and 7 started and neither won, they count at 7 only. The left joins keep
        // levels that lack boosters, stops or outcomes, and coalesce makes those 0.
        var sql = $$"""
            WITH e AS (SELECT * FROM events WHERE level IS NOT NULL {{where}}),
            attempts AS (
                SELECT player, level, attempt,
                    CASE WHEN bool_or(name = 'LevelFailed' AND end_type = 'fail') THEN 'fail'
                         WHEN bool_or(name = 'LevelFailed') THEN 'restart'
                         WHEN count(*) FILTER (name = 'LevelSucceeded') >= count(*) FILTER (name = 'LevelStarted')
                              AND count(*) FILTER (name = 'LevelSucceeded') > 0 THEN 'win'
                         ELSE 'open' END AS outcome
                FROM e WHERE name IN ('LevelStarted', 'LevelSucceeded', 'LevelFailed')
                GROUP BY player, level, attempt),
            per_player AS (
                SELECT player, level,
                    bool_or(outcome = 'win') AS won, bool_or(outcome = 'fail') AS failed, count(*) AS tries
                FROM attempts GROUP BY player, level),
            last_level AS (SELECT player, max(level) AS level FROM e WHERE name = 'LevelStarted' GROUP BY player),
            stopped AS (
                SELECT l.level, count(*) AS n FROM last_level l JOIN per_player p USING (player, level)
                WHERE NOT p.won GROUP BY l.level),
            used AS (
                SELECT level,
                    count(DISTINCT player) FILTER (name = 'ego_used') AS continued,
                    count(DISTINCT player) FILTER (name = '{{boosters[0]}}') AS b0,
                    count(DISTINCT player) FILTER (name = '{{boosters[1]}}') AS b1,
                    count(DISTINCT player) FILTER (name = '{{boosters[2]}}') AS b2
                FROM e GROUP BY level),
            outcomes AS (
                SELECT level, count(*) FILTER (outcome = 'win') AS wins, count(*) FILTER (outcome = 'fail') AS fails FROM attempts GROUP BY level)
            SELECT p.level, count(*) AS started, count(*) FILTER (p.won) AS won, count(*) FILTER (p.failed) AS failed,
                count(*) FILTER (p.tries > 1) AS retried,
                any_value(coalesce(u.continued, 0)), any_value(coalesce(u.b0, 0)), any_value(coalesce(u.b1, 0)), any_value(coalesce(u.b2, 0)),
                any_value(coalesce(s.n, 0)), any_value(coalesce(o.wins, 0)), any_value(coalesce(o.fails, 0))
            FROM per_player p
            LEFT JOIN used u ON u.level = p.level
            LEFT JOIN stopped s ON s.level = p.level
            LEFT JOIN outcomes o ON o.level = p.level
            GROUP BY p.level ORDER BY p.level
            """;
        var rows = new List<LevelFunnel>();
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        if (group != null) cmd.Parameters.Add(new DuckDBParameter("group", group));
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            int level = r.GetInt32(0);
            // Columns are read by position, so the indexes here must follow the final SELECT: 0 is
            // the level and 1 to 11 are the counts. Changing that list means changing these
            // numbers too.
            long L(int i) => Convert.ToInt64(r.GetValue(i), CultureInfo.InvariantCulture);
            long wins = L(10), fails = L(11);
            // The cast to a nullable pair matters: without it a level missing from the table would
            // yield a default pair and show a fair rate of 0.000 instead of a dash.
            var p = predictions.TryGetValue(level, out var pr) ? pr : ((double, double?)?)null;
            // Restarted and open attempts are left out of the rate: 3 wins, 1 fail and 2 restarts
            // give 3 / 4 = 0.75. With neither a win nor a fail the rate is null, which avoids
            // dividing zero by zero.
            rows.Add(new LevelFunnel(level, L(1), L(2), L(3), L(4), L(5), [L(6), L(7), L(8)], L(9), wins, fails,
                wins + fails == 0 ? null : (double)wins / (wins + fails), p?.Item1, p?.Item2));
        }
        return rows;
    }

    /// <summary>
    /// The header is spaced by hand to the column widths in the row format, so a change to either
    /// needs the same change in the other. Rates print with three decimals, 0.75 as 0.750, and a
    /// null as a dash.
    /// </summary>
    private static void WriteTable(List<LevelFunnel> rows, TextWriter output)
    {
        static string Rate(double? r) => r is { } v ? v.ToString("0.000", CultureInfo.InvariantCulture) : "-";
        output.WriteLine("level  started     won  failed retried continued   undo 3-back shuffle stopped  real_win  fair autoplay");
        foreach (var r in rows)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{r.level,5} {r.started,8} {r.won,7} {r.failed,7} {r.retried,7} {r.continued,9} {r.boosterUsers[0],6} {r.boosterUsers[1],6} {r.boosterUsers[2],7} {r.stopped,7} {Rate(r.realWinRate),9} {Rate(r.fair),5} {Rate(r.autoplay),8}"));
        }
        // MaxBy gives null for an empty list, hence the guard. On a tie it keeps the first row,
        // which is the lowest level because Levels sorts by level.
        if (rows.Count > 0)
        {
            var worst = rows.MaxBy(r => r.stopped)!;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"most players stopped for good at level {worst.level}: {worst.stopped} of the {worst.started} who started it"));
        }
    }

    /// <summary>Players who started each level (bars) and stopped there (darker bars), with the real win rate and
    /// the planner's and autoplay's predictions as lines on the right axis.</summary>
    public static void Plot(List<LevelFunnel> rows, string path)
    {
        var plot = new ScottPlot.Plot();
        var started = plot.Add.Bars(rows.Select(r => (double)r.level).ToArray(), rows.Select(r => (double)r.started).ToArray());
        started.Color = ScottPlot.Colors.SteelBlue.WithAlpha(0.55);
        started.LegendText = "players who started";
        // Added after the started bars so that it is drawn over them. Players who stopped at a
        // level are a subset of those counted as started there, so the dark bar never rises above
        // the light one.
        var stopped = plot.Add.Bars(rows.Select(r => (double)r.level).ToArray(), rows.Select(r => (double)r.stopped).ToArray());
        stopped.Color = ScottPlot.Colors.DarkRed.WithAlpha(0.75);
        stopped.LegendText = "stopped there for good";
        // Draws one rate series, scaled from 0..1 to percent, against the right axis, since the
        // left one counts players. Levels without a value are left out, so the line joins its
        // neighbours directly, and a series with no values at all adds neither a line nor a legend
        // entry.
        void Line(Func<LevelFunnel, double?> value, ScottPlot.Color color, string label, ScottPlot.LinePattern pattern)
        {
            var pts = rows.Where(r => value(r) != null).ToList();
            if (pts.Count == 0) return;
            var s = plot.Add.Scatter(pts.Select(r => (double)r.level).ToArray(), pts.Select(r => value(r)!.Value * 100).ToArray());
            s.Color = color;
            s.LineWidth = 2;
            s.LinePattern = pattern;
            s.LegendText = label;
            s.Axes.YAxis = plot.Axes.Right;
        }
        Line(r => r.realWinRate, ScottPlot.Colors.Black, "real win rate %", ScottPlot.LinePattern.Solid);
        Line(r => r.fair, ScottPlot.Colors.ForestGreen, "fair planner %", ScottPlot.LinePattern.Dashed);
        Line(r => r.autoplay, ScottPlot.Colors.DarkOrange, "autoplay %", ScottPlot.LinePattern.Dotted);
        plot.Axes.Right.Label.Text = "win rate (%)";
        plot.Axes.Left.Label.Text = "players";
        plot.Axes.Bottom.Label.Text = "level";
        plot.Axes.Margins(bottom: 0);
        plot.Title("Funnel: players per level, and real against predicted win rates");
        plot.ShowLegend(ScottPlot.Alignment.LowerLeft);
        // Has to run before the two limit calls, because it would otherwise replace their ranges.
        // It is what fits the level axis.
        plot.Axes.AutoScale();
        // Fixed at 0 to 105 so that a rate of 100 % stays clear of the top edge.
        plot.Axes.SetLimitsY(0, 105, plot.Axes.Right);
        // The tallest bar gets 5 % headroom: 200 starters give a limit of 210. Max throws on an
        // empty list, so without rows the limit is 1.
        plot.Axes.SetLimitsY(0, rows.Count == 0 ? 1 : rows.Max(r => r.started) * 1.05, plot.Axes.Left);
        plot.SavePng(path, 1200, 700);
    }

    /// <summary>The level, fair and autoplay columns of a levels-report CSV (its header names them).</summary>
    public static bool TryReadPredictions(string path, out Dictionary<int, (double fair, double? autoplay)> predictions, out string why)
    {
        predictions = new();
        why = "";
        var lines = File.ReadAllLines(path);
        if (lines.Length == 0) { why = "the file is empty"; return false; }
        var header = lines[0].Split(',');
        // Columns are found by exact name, so their order is free and extra columns are ignored.
        // All three must be in the header, even if every autoplay field is empty.
        int li = Array.IndexOf(header, "level"), fi = Array.IndexOf(header, "fair"), ai = Array.IndexOf(header, "autoplay");
        if (li < 0 || fi < 0 || ai < 0) { why = "the header has no level, fair and autoplay columns"; return false; }
        // One bad row rejects the whole table, so a damaged file does not lead to a partly filled
        // report. If a level occurs twice, the later row wins.
        for (int i = 1; i < lines.Length; i++)
        {
            if (lines[i].Length == 0) continue;
            var f = lines[i].Split(',');
            // The field count is checked first, which makes the indexing after it valid.
            // NumberStyles.None accepts digits alone, so a level such as -1 or one with a space
            // before it is refused. Numbers are read with a decimal point whatever the machine's
            // culture.
            if (f.Length != header.Length
                || !int.TryParse(f[li], NumberStyles.None, CultureInfo.InvariantCulture, out int level)
                || !double.TryParse(f[fi], NumberStyles.Float, CultureInfo.InvariantCulture, out double fair)
                || (f[ai].Length > 0 && !double.TryParse(f[ai], NumberStyles.Float, CultureInfo.InvariantCulture, out _)))
            {
                why = string.Create(CultureInfo.InvariantCulture, $"line {i + 1} is not a row of the table");
                return false;
            }
            // An empty autoplay field is a level the report did not play with autoplay: not measured.
            predictions[level] = (fair, f[ai].Length == 0 ? null : double.Parse(f[ai], NumberStyles.Float, CultureInfo.InvariantCulture));
        }
        return true;
    }

    private static void Exec(DuckDBConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// For queries that return a single number. Convert accepts whichever integer type the driver
    /// boxes, where a direct cast to long would demand an exact match.
    /// </summary>
    private static long Scalar(DuckDBConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Runs the caller's text on the loaded connection, so a query can use the param macro as well
    /// as the events table. Output is tab-separated with a header of column names, and a NULL
    /// prints as an empty field, just like an empty string.
    /// </summary>
    private static void PrintQuery(DuckDBConnection db, string sql, TextWriter output)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        using var r = cmd.ExecuteReader();
        var sb = new StringBuilder();
        output.WriteLine(string.Join('\t', Enumerable.Range(0, r.FieldCount).Select(r.GetName)));
        while (r.Read())
        {
            sb.Clear();
            for (int i = 0; i < r.FieldCount; i++)
            {
                if (i > 0) sb.Append('\t');
                sb.Append(r.IsDBNull(i) ? "" : Convert.ToString(r.GetValue(i), CultureInfo.InvariantCulture));
            }
            output.WriteLine(sb.ToString());
        }
    }
}
