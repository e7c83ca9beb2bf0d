/*
 * Turns a region code into a language, once as a Language value for the interface and once as an
 * English language name. Each lookup reads its own dictionary, which Table fills when the class is
 * initialised and nothing changes afterwards. The two dictionaries do not hold the same regions,
 * so one code can be found by one lookup and missed by the other. A miss is also handled
 * differently: GetLanguage quietly gives English, while RegionToGoogleLanguage logs an error and
 * hands its input back.
 */
using Platform.Engine;
using Platform.Framework;

namespace GameMain;

/// <summary>
/// Region-to-language tables, keyed by two-letter region codes as the middle platform sends them (upper
/// case, the United Kingdom as "UK"). Keys compare exactly: "us" or " US" are not "US".
/// </summary>
public static class LanguageUtils
{
    /// <summary>
    /// Written as language to regions for easy reading; Table turns it round into region to
    /// language. A region without a row still gets an answer: AZ is not listed, so
    /// GetLanguage("AZ") gives English.
    /// </summary>
    private static readonly Dictionary<string, Language> Languages = Table(new (Language, string[])[]
    {
        (Language.Spanish, new[] { "EC", "ES", "MX", "PE", "AR", "DO", "UY", "CO", "CL" }),
        (Language.Arabic, new[] { "EG", "AE", "DZ", "MA", "SA", "IQ" }),
        (Language.English, new[] { "ZA", "AU", "NG", "US", "CA", "UK" }),
        (Language.Portuguese, new[] { "BR", "PT" }),
        (Language.Thai, new[] { "TH" }),
        (Language.Polish, new[] { "PL" }),
        (Language.Urdu, new[] { "PK" }),
        (Language.Turkish, new[] { "TR" }),
        (Language.Tagalog, new[] { "PH" }),
        (Language.Malay, new[] { "MY" }),
        (Language.Korean, new[] { "KR" }),
        (Language.German, new[] { "DE" }),
        (Language.Japanese, new[] { "JP" }),
        (Language.Dutch, new[] { "NL" }),
        (Language.Indonesian, new[] { "ID" }),
        (Language.Hindi, new[] { "IN" }),
        (Language.Vietnamese, new[] { "VN" }),
        (Language.Italian, new[] { "IT" }),
        (Language.Russian, new[] { "RU" }),
        (Language.Greek, new[] { "GR" }),
        (Language.French, new[] { "FR" }),
        (Language.ChineseSimplified, new[] { "CN" }),
        (Language.Romanian, new[] { "RO" }),
    });

    /// <summary>
    /// Separate from Languages, so a new region has to be entered in both to be known to both
    /// lookups. CO, for example, is only in Languages: GetLanguage("CO") gives Spanish, while
    /// RegionToGoogleLanguage("CO") logs and returns "CO".
    /// </summary>
    private static readonly Dictionary<string, string> GoogleLanguages = Table(new (string, string[])[]
    {
        ("Spanish", new[] { "ES", "MX", "PE", "AR", "CL" }),
        ("Arabic", new[] { "EG", "AE", "DZ", "MA", "SA", "IQ" }),
        ("English", new[] { "ZA", "AU", "NG", "US", "CA", "UK" }),
        ("Portuguese", new[] { "BR", "PT" }),
        ("Thai", new[] { "TH" }),
        ("Polish", new[] { "PL" }),
        ("Urdu", new[] { "PK" }),
        ("Turkish", new[] { "TR" }),
        ("Tagalog", new[] { "PH" }),
        ("Malay", new[] { "MY" }),
        ("Korean", new[] { "KR" }),
        ("German", new[] { "DE" }),
        ("Japanese", new[] { "JP" }),
        ("Dutch", new[] { "NL" }),
        ("Indonesian", new[] { "ID" }),
        ("Hindi", new[] { "IN" }),
        ("Vietnamese", new[] { "VN" }),
        ("Italian", new[] { "IT" }),
        ("Russian", new[] { "RU" }),
        ("Greek", new[] { "GR" }),
        ("French", new[] { "FR" }),
        ("Chinese", new[] { "CN" }),
        ("Romanian", new[] { "RO" }),
        ("Azerbaijani", new[] { "AZ" }),
    });

    /// <summary>The interface language of a first start for the region; any other region, or none, gives English.</summary>
    public static Language GetLanguage(string? region) =>
        region is not null && Languages.TryGetValue(region, out var language) ? language : Language.English;

    /// <summary>The English name of the region's language; an unknown region is logged and returned as it is.</summary>
    public static string? RegionToGoogleLanguage(string? region)
    {
        // The null test must come first because TryGetValue throws on a null key; a null region is
        // logged and comes back as null.
        if (region is not null && GoogleLanguages.TryGetValue(region, out var name))
        {
            return name;
        }

        EngineLog.Error("不支持的地区: " + region);
        return region;
    }

    private static Dictionary<string, T> Table<T>(IEnumerable<(T Value, string[] Regions)> rows)
    {
        var table = new Dictionary<string, T>(StringComparer.Ordinal);
        foreach (var (value, regions) in rows)
        {
            foreach (var region in regions)
            {
                // Add throws on a region listed twice, so a region may stand in one row per table.
                // The tables are static fields, so a duplicate would surface as a
                // TypeInitializationException and make both lookups unusable.
                table.Add(region, value);
            }
        }

        return table;
    }
}
