/*
 * Supplies number and date rules to formatting calls that take an IFormatProvider: the runtime
 * asks GetFormat for the rule type it needs and gets one of two shared tables, built once and the
 * same on every machine.
 */
using System.Globalization;

namespace Orvo.App.Analytics;

/// <summary>
/// The German way of writing values ("de-DE"): 0,5 and 1.234,5; dates as 24.12.2026 18:30:00. Fixed here rather
/// than read from the system's culture data, which a machine may not have.
/// </summary>
internal sealed class GermanFormat : IFormatProvider
{
    /// <summary>
    /// Holds no state of its own, so one shared object serves all callers.
    /// </summary>
    public static GermanFormat Instance { get; } = new();

    /// <summary>
    /// Members not set here keep .NET's culture-independent defaults, such as groups of three
    /// digits and "-" for negatives.
    /// </summary>
    private static readonly NumberFormatInfo Numbers = new()
    {
        NumberDecimalSeparator = ",",
        NumberGroupSeparator = ".",
        CurrencyDecimalSeparator = ",",
        CurrencyGroupSeparator = ".",
        CurrencySymbol = "€",
        PercentDecimalSeparator = ",",
        PercentGroupSeparator = ".",
        PositiveInfinitySymbol = "∞",
        NegativeInfinitySymbol = "-∞",
    };

    /// <summary>
    /// Day arrays must start with Sunday whatever FirstDayOfWeek says, and month arrays need 13
    /// entries, the last empty for a twelve-month calendar; other lengths throw.
    /// </summary>
    private static readonly DateTimeFormatInfo Dates = new()
    {
        DateSeparator = ".",
        TimeSeparator = ":",
        ShortDatePattern = "dd.MM.yyyy",
        LongDatePattern = "dddd, d. MMMM yyyy",
        ShortTimePattern = "HH:mm",
        LongTimePattern = "HH:mm:ss",
        FullDateTimePattern = "dddd, d. MMMM yyyy HH:mm:ss",
        AMDesignator = "",
        PMDesignator = "",
        FirstDayOfWeek = DayOfWeek.Monday,
        DayNames = ["Sonntag", "Montag", "Dienstag", "Mittwoch", "Donnerstag", "Freitag", "Samstag"],
        AbbreviatedDayNames = ["So", "Mo", "Di", "Mi", "Do", "Fr", "Sa"],
        ShortestDayNames = ["So", "Mo", "Di", "Mi", "Do", "Fr", "Sa"],
        MonthNames = ["Januar", "Februar", "März", "April", "Mai", "Juni", "Juli", "August", "September", "Oktober", "November", "Dezember", ""],
        AbbreviatedMonthNames = ["Jan", "Feb", "Mär", "Apr", "Mai", "Jun", "Jul", "Aug", "Sep", "Okt", "Nov", "Dez", ""],
    };

    /// <summary>
    /// Null for other types, such as ICustomFormatter, lets string.Format fall back to each value's
    /// own formatting.
    /// </summary>
    public object? GetFormat(Type? formatType) =>
        formatType == typeof(NumberFormatInfo) ? Numbers
        : formatType == typeof(DateTimeFormatInfo) ? Dates
        : null;
}
