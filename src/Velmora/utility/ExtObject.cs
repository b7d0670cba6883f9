using System.Linq.Expressions;

namespace Velmotility;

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
