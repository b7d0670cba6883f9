/*
 * Lets a caller choose a case change by value: Modify maps a StringModification to one of the
 * extension methods, which can also be called directly.
 */
using System.Globalization;

namespace Velmotility;

/// <summary>Case changes by the rules of the current user-interface culture; none becomes the empty text.</summary>
public static class ExtStringModification
{
    /// <summary>
    /// ToTitleCase keeps words written wholly in capitals, so "NASA report" becomes "NASA Report".
    /// </summary>
    public static string ToTitleExt(this string? value)
        => string.IsNullOrEmpty(value) ? "" : CultureInfo.CurrentUICulture.TextInfo.ToTitleCase(value);

    public static string ToUpperFirstExt(this string? value) => ToTitleExt(value);

    public static string ToUpperExt(this string? value)
        => string.IsNullOrEmpty(value) ? "" : value.ToUpper(CultureInfo.CurrentUICulture);

    public static string ToLowerExt(this string? value)
        => string.IsNullOrEmpty(value) ? "" : value.ToLower(CultureInfo.CurrentUICulture);

    /// <summary>
    /// DontModify and values without an arm return the input itself, so null stays null there,
    /// while the other arms turn it into an empty string.
    /// </summary>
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
