using System.Globalization;
using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>Wall-clock time, the backend-clock estimate and the countdown texts.</summary>
public static class DateUtils
{
    /// <summary>Milliseconds since 1970-01-01 UTC on the device's (injectable) wall clock.</summary>
    public static long currentMilis() => WallClock.currentMillis;

    /// <summary>The device's UTC time plus the stored DATE_DIFF: the estimate of the backend's clock.</summary>
    public static DateTime getCurrentWithDiff() =>
        UnixTimeStampToDateTime(currentMilis()).AddMilliseconds(SharedPref.getInstance().getDateDiff());

    public static DateTime UnixTimeStampToDateTime(long unixTimeStamp) =>
        DateTime.UnixEpoch.AddMilliseconds(unixTimeStamp);

    /// <summary>Time left of a tournament ending at <paramref name="date"/> (Unix ms); flag 1 once it is over.</summary>
    public static (string text, int completed) getTimeRemaining(long date)
    {
        var left = UnixTimeStampToDateTime(date) - getCurrentWithDiff();
        if (left.TotalDays >= 1) return (Whole(left.TotalDays) + " Days Left", 0);
        if (left.TotalHours >= 1) return (Whole(left.TotalHours) + " Hours Left", 0);
        if (left.TotalMinutes >= 1) return (Whole(left.TotalMinutes) + " Minutes Left", 0);
        return ("Tournament Completed.", 1);
    }

    /// <summary>
    /// Countdown of the timed gift due at <paramref name="timerData"/> (decimal Unix ms): the text,
    /// whether the gift is open, and after how many seconds the caller refreshes the text.
    /// Throws the number parser's error on text that is not a decimal number.
    /// </summary>
    public static (string text, bool open, int refreshSeconds) achieveCoinTimer(string timerData)
    {
        long due = long.Parse(timerData, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        var left = UnixTimeStampToDateTime(due) - getCurrentWithDiff();
        double m = left.TotalMinutes, s = left.TotalSeconds;
        // Exactly 60 minutes or 60 seconds left still counts down (not "OPEN" a minute or an hour early).
        if (m >= 60) return (Whole(m / 60) + "H " + Whole(m % 60) + "M", false, 60);
        if (m > 0 && s >= 60) return (Whole(m) + " M " + Whole(s % 60) + " Secs", false, 1);
        if (s > 0 && s < 60) return (Whole(s) + " Sec ", false, 1);
        return ("OPEN", true, 0);
    }

    private static string Whole(double v) => ((long)Math.Truncate(v)).ToString(CultureInfo.InvariantCulture);
}
