using System.Globalization;
using System.Linq.Expressions;

namespace Velmotility;

public static class ExtList
{
    /// <summary>The element at <paramref name="index"/>, or the default when the list is none or too short. A negative index fails as list access does.</summary>
    public static T Get<T>(this IList<T>? source, int index, T defaultValue = default!)
    {
        if (source is null || index >= source.Count) return defaultValue;
        return source[index];
    }

    /// <summary>Grows the list with default values as needed, then sets the element.</summary>
    public static IList<T> Set<T>(this IList<T> target, T obj, int index)
    {
        while (target.Count < index + 1) target.Add(default!);
        target[index] = obj;
        return target;
    }
}

public static class ExtObject
{
    /// <summary>True for the integer, floating-point and decimal type codes, and for date-time.</summary>
    public static bool IsNumeric(this object? value)
    {
        var code = Convert.GetTypeCode(value);
        return code >= TypeCode.SByte && code <= TypeCode.DateTime;
    }

    private static readonly Dictionary<(Type from, Type to), Func<object, object?>> Casts = new();

    /// <summary>Converts <paramref name="data"/> to <paramref name="type"/> as an explicit cast would (numeric conversions, conversion operators).</summary>
    public static object? Cast(this Type type, object? data)
    {
        if (data is null)
        {
            if (type.IsValueType && Nullable.GetUnderlyingType(type) is null)
                throw new InvalidCastException($"ExtObject:Cast:none cannot become {type.Name}");
            return null;
        }
        var key = (data.GetType(), type);
        Func<object, object?> cast;
        lock (Casts)
        {
            if (!Casts.TryGetValue(key, out cast!))
            {
                var p = Expression.Parameter(typeof(object), "data");
                var body = Expression.Convert(Expression.Convert(Expression.Convert(p, key.Item1), type), typeof(object));
                cast = Expression.Lambda<Func<object, object?>>(body, p).Compile();
                Casts[key] = cast;
            }
        }
        return cast(data);
    }
}

public enum StringModification
{
    DontModify = 0,
    ToTitle = 1,
    ToUpperFirst = 2,
    ToUpper = 3,
    ToLower = 4,
}

/// <summary>Case changes by the rules of the current user-interface culture; none becomes the empty text.</summary>
public static class ExtStringModification
{
    public static string ToTitleExt(this string? value)
        => string.IsNullOrEmpty(value) ? "" : CultureInfo.CurrentUICulture.TextInfo.ToTitleCase(value);

    public static string ToUpperFirstExt(this string? value) => ToTitleExt(value);

    public static string ToUpperExt(this string? value)
        => string.IsNullOrEmpty(value) ? "" : value.ToUpper(CultureInfo.CurrentUICulture);

    public static string ToLowerExt(this string? value)
        => string.IsNullOrEmpty(value) ? "" : value.ToLower(CultureInfo.CurrentUICulture);

    public static string? Modify(this string? value, StringModification modification = StringModification.DontModify)
        => modification switch
        {
            StringModification.ToTitle => ToTitleExt(value),
            StringModification.ToUpperFirst => ToUpperFirstExt(value),
            StringModification.ToUpper => ToUpperExt(value),
            StringModification.ToLower => ToLowerExt(value),
            _ => value,
        };
}

public static class ExtTimeSpan
{
    /// <summary>The span in its largest whole unit above one ("1.5 Hours" for 90 minutes with format 0.#), or "-" for a second or less.</summary>
    public static string ToMax(this TimeSpan timeSpan, string format = "")
    {
        double days = timeSpan.TotalDays;
        (double value, string placeholder, string unit) pick;
        if (days > 365) pick = (days / 365, "{Years}", " Years");
        else if (days > 30) pick = (days / 30, "{Months}", " Months");
        else if (days > 7) pick = (days / 7, "{Weeks}", " Weeks");
        else if (days > 1) pick = (days, "{Days}", " Days");
        else if (timeSpan.TotalHours > 1) pick = (timeSpan.TotalHours, "{Hours}", " Hours");
        else if (timeSpan.TotalMinutes > 1) pick = (timeSpan.TotalMinutes, "{Minutes}", " Minutes");
        else if (timeSpan.TotalSeconds > 1) pick = (timeSpan.TotalSeconds, "{Seconds}", " Seconds");
        else return "-";
        return (pick.placeholder + pick.unit).Replace(pick.placeholder, pick.value.ToString(format, CultureInfo.CurrentCulture));
    }
}
