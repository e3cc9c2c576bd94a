using System.Globalization;

namespace Vantor.Core;

/// <summary>
/// The player's number format for the clock's tenths. The build runs with invariant globalization, so the
/// framework knows no locale; the decimal separator is read from the POSIX locale variables instead (LC_ALL, then
/// LC_NUMERIC, then LANG, the first that is set). Only the clock's text uses it: the process culture stays
/// invariant, so wire messages, preference files and logs never depend on the player's locale.
/// </summary>
public static class DeviceNumbers
{
    /// <summary>Languages whose locales write a decimal comma (CLDR), unless their territory is an exception below.</summary>
    private static readonly HashSet<string> CommaLanguages =
    [
        "af", "az", "be", "bg", "bs", "ca", "cs", "da", "de", "el", "es", "et", "eu", "fi", "fo", "fr", "gl", "hr",
        "hu", "hy", "id", "is", "it", "ka", "kk", "ky", "lt", "lv", "mk", "mn", "nb", "nl", "nn", "no", "pl", "pt",
        "ro", "ru", "sk", "sl", "sq", "sr", "sv", "tr", "uk", "uz", "vi",
    ];

    /// <summary>Territories of comma languages that write a decimal point.</summary>
    private static readonly HashSet<string> PointLocales =
    [
        "de_CH", "de_LI", "it_CH", "es_MX", "es_US", "es_PR", "es_DO", "es_GT", "es_HN", "es_NI", "es_PA", "es_SV",
        "es_PE",
    ];

    private static readonly string[] Variables = ["LC_ALL", "LC_NUMERIC", "LANG"];
    /// <summary>This process's number format, read from its environment once.</summary>
    public static NumberFormatInfo Current { get; } = FromEnvironment(Environment.GetEnvironmentVariable);

    /// <summary>The number format of the locale named by the first set variable of LC_ALL, LC_NUMERIC, LANG.</summary>
    public static NumberFormatInfo FromEnvironment(Func<string, string?> variable)
    {
        var locale = Variables.Select(variable).FirstOrDefault(v => !string.IsNullOrEmpty(v));
        var numbers = (NumberFormatInfo)NumberFormatInfo.InvariantInfo.Clone();
        numbers.NumberDecimalSeparator = DecimalSeparator(locale).ToString();
        return NumberFormatInfo.ReadOnly(numbers);
    }

    /// <summary>',' or '.' for a POSIX locale name such as "de_DE.UTF-8" or "pt_BR@euro"; '.' for "C" or none.</summary>
    public static char DecimalSeparator(string? locale)
    {
        if (string.IsNullOrEmpty(locale))
        {
            return '.';
        }

        // language[_territory][.codeset][@modifier]
        var name = locale.Split('.', '@')[0];
        var language = name.Split('_')[0].ToLowerInvariant();
        return CommaLanguages.Contains(language) && !PointLocales.Contains(name) ? ',' : '.';
    }
}
