using System.Data.Common;
using System.Globalization;
using Ravelo.Server.Data;

namespace Ravelo.Server.Api;

/// <summary>
/// The three boards a score counts on: today's (UTC day), this week's (ISO week, weeks starting on
/// Monday, UTC) and all time. Each board of a span is stored under a key naming its period.
/// </summary>
public static class Boards
{
    public const string Daily = "daily", Weekly = "weekly", AllTime = "alltime";

    public static bool IsSpan(string span) => span is Daily or Weekly or AllTime;

    /// <summary>The period of a span that holds <paramref name="now"/>: "2026-12-23", "2026-W52" or "all".</summary>
    public static string Period(string span, DateTimeOffset now)
    {
        DateTime day = now.UtcDateTime.Date;
        return span switch
        {
            Daily => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
            Weekly => ISOWeek.GetYear(day).ToString(CultureInfo.InvariantCulture) + "-W" +
                      ISOWeek.GetWeekOfYear(day).ToString("00", CultureInfo.InvariantCulture),
            _ => "all",
        };
    }

    /// <summary>Whether <paramref name="period"/> is written as <see cref="Period"/> writes one of the span.</summary>
    public static bool IsPeriod(string span, string period)
    {
        switch (span)
        {
            case Daily:
                return DateTime.TryParseExact(period, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _);
            case Weekly:
                return period.Length == 8 && period[4..6] == "-W" &&
                       int.TryParse(period[..4], NumberStyles.None, CultureInfo.InvariantCulture, out int year) && year is >= 2000 and <= 9998 &&
                       int.TryParse(period[6..], NumberStyles.None, CultureInfo.InvariantCulture, out int week) &&
                       week >= 1 && week <= ISOWeek.GetWeeksInYear(year);
            default:
                return period == "all";
        }
    }

    public static string Key(string span, DateTimeOffset now) => span + ":" + Period(span, now);

    public static readonly string[] Spans = { Daily, Weekly, AllTime };

    /// <summary>Raises the player's rows of the three boards that hold <paramref name="at"/> to <paramref name="level"/>; a lower level lowers nothing.</summary>
    public static Task Raise(DbConnection connection, DbTransaction transaction, long playerId, int level, DateTimeOffset at) =>
        BoardStore.RaiseBest(connection, transaction, playerId, [Key(Daily, at), Key(Weekly, at), Key(AllTime, at)], level, at.ToUnixTimeMilliseconds());
}
