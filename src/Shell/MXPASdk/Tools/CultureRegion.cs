using System.Globalization;

namespace MXPASdk;

/// <summary>
/// The device's region as the current culture names it: the two-letter ISO 3166 code. Every reader of
/// the culture's region goes through here. A culture that names no region (the invariant culture, a
/// bare language, LANG=C) gives <see cref="Fallback"/>; this never throws.
/// </summary>
public static class CultureRegion
{
    public const string Fallback = "US";

    /// <summary>The region of the current culture.</summary>
    public static string Current() => Of(CultureInfo.CurrentCulture);

    /// <summary>The region that belongs to the name of <paramref name="culture"/>, else <see cref="Fallback"/>.</summary>
    public static string Of(CultureInfo? culture)
    {
        try
        {
            var name = culture?.Name;
            if (string.IsNullOrEmpty(name))
            {
                return Fallback;
            }

            var code = new RegionInfo(name).TwoLetterISORegionName;
            return code.Length == 2 && char.IsAsciiLetter(code[0]) && char.IsAsciiLetter(code[1])
                ? code.ToUpperInvariant()
                : Fallback;
        }
        catch (Exception)
        {
            // A name the runtime cannot map to a region (neutral or custom culture): no region named.
            return Fallback;
        }
    }
}
