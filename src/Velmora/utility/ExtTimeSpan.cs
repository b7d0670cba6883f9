/*
 * Formats a time span as one number and one unit, testing units from years down to seconds and
 * taking the first whose count exceeds one.
 */
using System.Globalization;

namespace Velmotility;

public static class ExtTimeSpan
{
    /// <summary>The span in its largest whole unit above one ("1.5 Hours" for 90 minutes with format 0.#), or "-" for a second or less.</summary>
    public static string ToMax(this TimeSpan timeSpan, string format = "")
    {
        double days = timeSpan.TotalDays;
        (double value, string placeholder, string unit) pick;
        // The comparisons are strict, and a year counts as 365 days and a month as 30: exactly 7
        // days gives "7 Days", while 14 days gives "2 Weeks". Zero and negative spans fall through
        // to "-".
        if (days > 365) pick = (days / 365, "{Years}", " Years");
        else if (days > 30) pick = (days / 30, "{Months}", " Months");
        else if (days > 7) pick = (days / 7, "{Weeks}", " Weeks");
        else if (days > 1) pick = (days, "{Days}", " Days");
        else if (timeSpan.TotalHours > 1) pick = (timeSpan.TotalHours, "{Hours}", " Hours");
        else if (timeSpan.TotalMinutes > 1) pick = (timeSpan.TotalMinutes, "{Minutes}", " Minutes");
        else if (timeSpan.TotalSeconds > 1) pick = (timeSpan.TotalSeconds, "{Seconds}", " Seconds");
        else return "-";
        // An empty format leaves the number unrounded, so 100 minutes shows a long fraction of
        // hours.
        return (pick.placeholder + pick.unit).Replace(pick.placeholder, pick.value.ToString(format, CultureInfo.CurrentCulture));
    }
}
