/*
 * Turns the device's language into one of the framework's own and serves texts by key from
 * in-memory tables, one per language. The current language is worked out on first use from the
 * device unless the setter runs first, and the choice then stays in static state. Lookups read it
 * at each call, so a text already fetched does not follow a language change; its holder must
 * listen to LanguageChanged and ask again. Tables start empty, so AddTexts has to run before
 * GetText can find anything.
 */
using Platform.Engine;

namespace Platform.Framework;

/// <summary>The framework's languages. Member names are stored as text in settings, so they never change.</summary>
public enum Language
{
    /// <summary>
    /// Zero makes this the value of a Language field nobody has set. The members below number
    /// themselves by position (Afrikaans 1, Albanian 2), so inserting one shifts the numbers after
    /// it but not the names.
    /// </summary>
    Unspecified = 0,
    Afrikaans,
    Albanian,
    Arabic,
    Basque,
    Belarusian,
    Bulgarian,
    Catalan,
    ChineseSimplified,
    ChineseTraditional,
    Croatian,
    Czech,
    Danish,
    Dutch,
    English,
    Estonian,
    Faroese,
    Finnish,
    French,
    Georgian,
    German,
    Greek,
    Hebrew,
    Hindi,
    Hungarian,
    Icelandic,
    Indonesian,
    Italian,
    Japanese,
    Korean,
    Latvian,
    Lithuanian,
    Malay,
    Norwegian,
    Persian,
    Polish,
    Portuguese,
    Romanian,
    Russian,
    Serbian,
    Slovak,
    Slovenian,
    Spanish,
    Swedish,
    Tagalog,
    Thai,
    Turkish,
    Ukrainian,
    Urdu,
    Vietnamese,
}

/// <summary>
/// The framework's localisation: the current language (taken from the device's system language at start),
/// a change event, right-to-left scripts and the text tables the game adds. Main thread.
/// </summary>
public static class Localization
{
    private static readonly Dictionary<Language, Dictionary<string, string>> Tables = new();
    /// <summary>
    /// Null means not worked out yet, which differs from Unspecified, a value the setter accepts
    /// and stores.
    /// </summary>
    private static Language? _language;

    /// <summary>Raised after the current language changed, with the new language.</summary>
    public static event Action<Language>? LanguageChanged;

    /// <summary>The language the editor is set to run in; <see cref="Language.Unspecified"/> when none is chosen.</summary>
    public static Language EditorLanguage { get; set; } = Language.Unspecified;

    /// <summary>The device's language in the framework's terms.</summary>
    public static Language SystemLanguage => FromSystemLanguage(DeviceInfo.SystemLanguage);

    /// <summary>
    /// The first read caches the device's language, so a later change on the device goes unnoticed
    /// here.
    /// </summary>
    public static Language Language
    {
        get => _language ??= SystemLanguage;
        set
        {
            // Comparing through the getter resolves the device's language first. On a French
            // device, an initial set to French therefore raises no event, while a set to German
            // does.
            if (value == Language)
            {
                return;
            }

            // Stored before the event, so handlers that call GetText already get the new language.
            // If a handler throws, the change still stands.
            _language = value;
            LanguageChanged?.Invoke(value);
        }
    }

    /// <summary>True for the languages written from right to left.</summary>
    public static bool IsRightToLeft => Language is Language.Arabic or Language.Hebrew or Language.Persian or Language.Urdu;

    /// <summary>Adds (or replaces) texts of a language.</summary>
    public static void AddTexts(Language language, IEnumerable<KeyValuePair<string, string>> texts)
    {
        ArgumentNullException.ThrowIfNull(texts);
        if (!Tables.TryGetValue(language, out var table))
        {
            // Ordinal keys are case-sensitive: "Menu" and "menu" are two entries.
            table = new Dictionary<string, string>(StringComparer.Ordinal);
            Tables[language] = table;
        }

        foreach (var (key, text) in texts)
        {
            // The last text given for a key wins, within one call or across calls; keys not in
            // this batch keep their texts.
            table[key] = text;
        }
    }

    /// <summary>
    /// Looks in the current language only and, unlike GetText, logs nothing for a missing key.
    /// </summary>
    public static bool HasText(string key) => Tables.TryGetValue(Language, out var table) && table.ContainsKey(key);

    /// <summary>The text of the key in the current language; a missing key gives the key itself (and a warning).</summary>
    public static string GetText(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        // No other language is tried: a key present only in the English table counts as missing
        // while French is current.
        if (Tables.TryGetValue(Language, out var table) && table.TryGetValue(key, out var text))
        {
            return text;
        }

        EngineLog.Warning($"Localization: no text for key '{key}' in {Language}");
        return key;
    }

    /// <summary>
    /// Plain Chinese becomes Simplified, SerboCroatian becomes Serbian, and unlisted values fall
    /// back to English, so Unspecified never results. Albanian, Croatian, Georgian, Malay, Persian,
    /// Tagalog and Urdu have no arm and become current only through the setter. The Engine prefix
    /// is needed because SystemLanguage alone names the property above.
    /// </summary>
    public static Language FromSystemLanguage(SystemLanguage language) => language switch
    {
        Engine.SystemLanguage.Afrikaans => Language.Afrikaans,
        Engine.SystemLanguage.Arabic => Language.Arabic,
        Engine.SystemLanguage.Basque => Language.Basque,
        Engine.SystemLanguage.Belarusian => Language.Belarusian,
        Engine.SystemLanguage.Bulgarian => Language.Bulgarian,
        Engine.SystemLanguage.Catalan => Language.Catalan,
        Engine.SystemLanguage.Chinese or Engine.SystemLanguage.ChineseSimplified => Language.ChineseSimplified,
        Engine.SystemLanguage.ChineseTraditional => Language.ChineseTraditional,
        Engine.SystemLanguage.Czech => Language.Czech,
        Engine.SystemLanguage.Danish => Language.Danish,
        Engine.SystemLanguage.Dutch => Language.Dutch,
        Engine.SystemLanguage.Estonian => Language.Estonian,
        Engine.SystemLanguage.Faroese => Language.Faroese,
        Engine.SystemLanguage.Finnish => Language.Finnish,
        Engine.SystemLanguage.French => Language.French,
        Engine.SystemLanguage.German => Language.German,
        Engine.SystemLanguage.Greek => Language.Greek,
        Engine.SystemLanguage.Hebrew => Language.Hebrew,
        Engine.SystemLanguage.Hindi => Language.Hindi,
        Engine.SystemLanguage.Hungarian => Language.Hungarian,
        Engine.SystemLanguage.Icelandic => Language.Icelandic,
        Engine.SystemLanguage.Indonesian => Language.Indonesian,
        Engine.SystemLanguage.Italian => Language.Italian,
        Engine.SystemLanguage.Japanese => Language.Japanese,
        Engine.SystemLanguage.Korean => Language.Korean,
        Engine.SystemLanguage.Latvian => Language.Latvian,
        Engine.SystemLanguage.Lithuanian => Language.Lithuanian,
        Engine.SystemLanguage.Norwegian => Language.Norwegian,
        Engine.SystemLanguage.Polish => Language.Polish,
        Engine.SystemLanguage.Portuguese => Language.Portuguese,
        Engine.SystemLanguage.Romanian => Language.Romanian,
        Engine.SystemLanguage.Russian => Language.Russian,
        Engine.SystemLanguage.SerboCroatian => Language.Serbian,
        Engine.SystemLanguage.Slovak => Language.Slovak,
        Engine.SystemLanguage.Slovenian => Language.Slovenian,
        Engine.SystemLanguage.Spanish => Language.Spanish,
        Engine.SystemLanguage.Swedish => Language.Swedish,
        Engine.SystemLanguage.Thai => Language.Thai,
        Engine.SystemLanguage.Turkish => Language.Turkish,
        Engine.SystemLanguage.Ukrainian => Language.Ukrainian,
        Engine.SystemLanguage.Vietnamese => Language.Vietnamese,
        Engine.SystemLanguage.English => Language.English,
        _ => Language.English,
    };

    internal static void ResetForTests()
    {
        Tables.Clear();
        // The next read of Language asks the device again.
        _language = null;
        EditorLanguage = Language.Unspecified;
        LanguageChanged = null;
    }
}
