using System.Globalization;
using Ravelo.Engine.Core;
using Ravelo.Shared;

namespace Ravelo.Platform;

/// <summary>
/// The form in which a date-time is kept in the stored settings: the signed decimal text of its
/// 64-bit binary form. For a local time that is the UTC instant in 100-nanosecond ticks since
/// 0001-01-01 (plus 2^62 when negative) with the top bit set, so reading it back gives the same
/// instant as a local time even after the device's time zone has changed. The zero date, which stands
/// for "never", is the text "0".
/// </summary>
public static class StoredDateTime
{
    const long LocalFlag = unchecked((long)0x8000000000000000);
    const long TicksMask = 0x3FFFFFFFFFFFFFFF;
    const long TicksCeiling = 0x4000000000000000;

    public static string ToText(DateTime time) => ToText(time, TimeZoneInfo.Local);

    /// <summary>Encodes <paramref name="time"/>; a local time is read as a wall-clock time in <paramref name="zone"/>.</summary>
    public static string ToText(DateTime time, TimeZoneInfo zone)
    {
        long binary;
        if (time.Kind == DateTimeKind.Local)
        {
            long utcTicks = time.Ticks - zone.GetUtcOffset(DateTime.SpecifyKind(time, DateTimeKind.Unspecified)).Ticks;
            if (utcTicks < 0) utcTicks += TicksCeiling;
            binary = utcTicks | LocalFlag;
        }
        else
        {
            binary = time.ToBinary();
        }
        return binary.ToString(CultureInfo.InvariantCulture);
    }

    public static bool TryParse(string text, out DateTime time) => TryParse(text, TimeZoneInfo.Local, out time);

    /// <summary>
    /// Decodes a stored text; a local time comes back as the wall-clock time of the same instant in
    /// <paramref name="zone"/>. False for a text that is no such number or no valid date-time.
    /// </summary>
    public static bool TryParse(string text, TimeZoneInfo zone, out DateTime time)
    {
        time = default;
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long binary)) return false;
        if ((binary & LocalFlag) == 0)
        {
            if ((binary & TicksMask) > DateTime.MaxValue.Ticks) return false;
            time = DateTime.FromBinary(binary);
            if (time.Kind == DateTimeKind.Utc) time = ToZone(time, zone);
            return true;
        }
        long ticks = binary & TicksMask;
        if (ticks > TicksCeiling - TimeSpan.TicksPerDay) ticks -= TicksCeiling;
        // The UTC instant of a local time just after 0001-01-01 in a zone east of UTC lies before
        // the first tick; it is still a valid local time.
        var instant = new DateTime(Math.Clamp(ticks, 0, DateTime.MaxValue.Ticks), DateTimeKind.Utc);
        long localTicks = ticks + zone.GetUtcOffset(instant).Ticks;
        if (localTicks < 0 || localTicks > DateTime.MaxValue.Ticks) return false;
        time = new DateTime(localTicks, DateTimeKind.Local);
        return true;
    }

    static DateTime ToZone(DateTime utc, TimeZoneInfo zone)
    {
        long localTicks = Math.Clamp(utc.Ticks + zone.GetUtcOffset(utc).Ticks, 0, DateTime.MaxValue.Ticks);
        return new DateTime(localTicks, DateTimeKind.Local);
    }

    /// <summary>
    /// Reads the date-time stored under <paramref name="key"/>. An absent key gives false; so does a
    /// text that cannot be read, which is also logged, so the caller treats it like a first start.
    /// </summary>
    public static bool TryRead(IStoredSettings settings, string key, Log log, out DateTime time)
    {
        time = default;
        if (!settings.HasKey(key)) return false;
        string text = settings.GetString(key, null);
        if (text != null && TryParse(text, out time)) return true;
        log.Line("Stored date-time \"" + key + "\" cannot be read (\"" + LogText.Outside(text) + "\"); treated as absent");
        return false;
    }

    public static void Write(IStoredSettings settings, string key, DateTime time) => settings.SetString(key, ToText(time));

    /// <summary>
    /// A stored time no further ahead of <paramref name="now"/> than its own schedule ever sets it
    /// (<paramref name="period"/>): one further ahead was written while the clock was ahead, and waiting
    /// for it would hold back what it schedules until that date, so it is taken as now, with a log line.
    /// </summary>
    public static DateTime NoFurtherThan(DateTime at, DateTime now, TimeSpan period, string key, Log log)
    {
        if (at - now <= period) return at;
        log.Line("Stored date-time \"" + key + "\" (" + at.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture) + ") lies further ahead than its " +
                 period.TotalHours.ToString(CultureInfo.InvariantCulture) + " hours allow (the clock was once set ahead); taken as now");
        return now;
    }
}
