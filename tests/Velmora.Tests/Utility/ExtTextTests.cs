/*
 * Pins down the text, number, cast and list extension methods by comparing plain inputs with exact
 * results. Formatting and case changes depend on the current cultures, so tests that need fixed
 * output switch to the invariant culture first, and Dispose puts the saved cultures back.
 */
using System.Globalization;
using Velmotility;

namespace Velmora.Tests.Utility;

public class ExtTextTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so these hold the cultures as they were
    /// before that case changed them.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly CultureInfo _uiCulture = CultureInfo.CurrentUICulture;

    // Set inside each test that formats or changes case, so the result does not hang on the machine's culture.
    private static void UseInvariantCulture()
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        CultureInfo.CurrentUICulture = _uiCulture;
    }

    /// <summary>
    /// Null turns into an empty string when a case change is asked for, but stays null with
    /// DontModify. A value outside the enum, such as 7, returns the text unchanged.
    /// </summary>
    [Theory]
    [InlineData("hello world", StringModification.ToUpper, "HELLO WORLD")]
    [InlineData("Hello World", StringModification.ToLower, "hello world")]
    [InlineData("hello world", StringModification.ToTitle, "Hello World")]
    [InlineData("hello world", StringModification.ToUpperFirst, "Hello World")]
    [InlineData("hello world", StringModification.DontModify, "hello world")]
    [InlineData("hello world", (StringModification)7, "hello world")]
    [InlineData(null, StringModification.ToUpper, "")]
    [InlineData("", StringModification.ToTitle, "")]
    [InlineData(null, StringModification.DontModify, null)]
    public void Modify_changes_case(string? value, StringModification modification, string? expected)
    {
        UseInvariantCulture();
        Assert.Equal(expected, value.Modify(modification));
    }

    [Fact]
    public void Case_follows_the_user_interface_culture()
    {
        // Only the interface culture is set, and Turkish upper-cases i to a dotted İ, so the
        // result shows which of the two cultures is consulted.
        CultureInfo.CurrentUICulture = new CultureInfo("tr-TR");
        Assert.Equal("İSTANBUL", "istanbul".ToUpperExt());
    }

    /// <summary>
    /// A unit is chosen only when the span is more than one of it: 60 minutes is exactly one hour
    /// and stays in minutes, while 61 seconds is 1.02 minutes and prints as 1 with format 0. One
    /// second or less, negatives included, gives a dash. A month counts as 30 days, so 45 days is
    /// 1.5.
    /// </summary>
    public static TheoryData<TimeSpan, string, string> Spans => new()
    {
        { TimeSpan.FromSeconds(30), "", "30 Seconds" },
        { TimeSpan.FromSeconds(1), "", "-" },
        { TimeSpan.Zero, "", "-" },
        { TimeSpan.FromSeconds(-90), "", "-" },
        { TimeSpan.FromMinutes(90), "0.#", "1.5 Hours" },
        { TimeSpan.FromSeconds(61), "0", "1 Minutes" },
        { TimeSpan.FromMinutes(60), "", "60 Minutes" },
        { TimeSpan.FromHours(36), "", "1.5 Days" },
        { TimeSpan.FromDays(14), "", "2 Weeks" },
        { TimeSpan.FromDays(45), "", "1.5 Months" },
        { TimeSpan.FromDays(400), "0", "1 Years" },
        { TimeSpan.FromDays(730), "0.00", "2.00 Years" },
    };

    [Theory]
    [MemberData(nameof(Spans))]
    public void Time_span_in_its_largest_unit(TimeSpan span, string format, string expected)
    {
        UseInvariantCulture();
        Assert.Equal(expected, span.ToMax(format));
    }

    /// <summary>
    /// The type decides, not the content: the string "3" is rejected although it could be parsed,
    /// and so are char and bool.
    /// </summary>
    [Theory]
    [InlineData(3, true)]
    [InlineData((sbyte)-3, true)]
    [InlineData((ulong)3, true)]
    [InlineData(2.5f, true)]
    [InlineData(2.5, true)]
    [InlineData("3", false)]
    [InlineData('c', false)]
    [InlineData(true, false)]
    [InlineData(null, false)]
    public void Numeric_type_codes(object? value, bool expected) => Assert.Equal(expected, value.IsNumeric());

    [Fact]
    public void Numeric_type_codes_include_decimal_and_date_time()
    {
        Assert.True(1.5m.IsNumeric());
        // A date counts as numeric here, so a true result does not promise that the value works in
        // arithmetic.
        Assert.True(DateTime.UnixEpoch.IsNumeric());
        Assert.False(new object().IsNumeric());
    }

    private readonly record struct Meters(float Value)
    {
        /// <summary>
        /// Gives Cast a user-defined explicit operator to find: 250 becomes 250 / 100 = 2.5.
        /// </summary>
        public static explicit operator Meters(int cm) => new(cm / 100f);
    }

    [Fact]
    public void Cast_uses_explicit_conversions()
    {
        Assert.Equal(3, typeof(int).Cast(3.9));
        // The cast wraps instead of throwing: 300 - 256 = 44. In the same way 3.9 above is cut to
        // 3, not rounded.
        Assert.Equal((byte)44, typeof(byte).Cast(300));
        Assert.Equal(2.0, typeof(double).Cast(2L));
        Assert.Equal(new Meters(2.5f), typeof(Meters).Cast(250));
        Assert.Null(typeof(string).Cast(null));
        Assert.Throws<InvalidOperationException>(() => typeof(int).Cast("3"));
    }

    [Fact]
    public void List_get_and_set()
    {
        var list = new List<int> { 1, 2 };
        Assert.Equal(2, list.Get(1));
        Assert.Equal(9, list.Get(5, 9));
        Assert.Equal(9, ((List<int>?)null).Get(0, 9));
        // Reading past the end or from a null list yields the fallback, but a negative index is an
        // error.
        Assert.Throws<ArgumentOutOfRangeException>(() => list.Get(-1));

        // Writing past the end grows the list: with two items and index 4, positions 2 and 3 are
        // filled with zeros before 7 is added.
        list.Set(7, 4);
        Assert.Equal(new[] { 1, 2, 0, 0, 7 }, list);
        list.Set(5, 0);
        Assert.Equal(new[] { 5, 2, 0, 0, 7 }, list);
        Assert.Throws<ArgumentOutOfRangeException>(() => list.Set(1, -1));
    }
}
