namespace Cancha.CampaignServer;

/// <summary>The periods of the tables: all time, and weeks from Monday 00:00 in the campaign's time zone.</summary>
internal static class ScorePeriod
{
    public const string All = "all";

    /// <summary>The week that <paramref name="now"/> falls in, named by the date of its Monday ("2027-01-04").</summary>
    public static string WeekOf(DateTimeOffset now, TimeZoneInfo zone)
    {
        var local = TimeZoneInfo.ConvertTime(now, zone).DateTime.Date;
        var monday = local.AddDays(-(((int)local.DayOfWeek + 6) % 7));
        return monday.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
    }
}
