using System.Globalization;
using System.Security.Cryptography;
using AES;
using Platform.Engine;

namespace MXPASdk;

/// <summary>
/// The SDK's persistent key/value store: the engine's preference store with every key name and every value
/// kept as cipher text of the shared cipher. The cipher is deterministic, so a key name always maps to the
/// same stored name. Numbers are written and read with the invariant culture, so a value survives a change
/// of the device's language. A stored value that no longer decrypts or parses is treated as missing:
/// it is reported in the error log, the default is returned, and the next write replaces it.
/// </summary>
public class MXPAPlayerPrefs
{
    public static string GetString(string key, string defaultvalue = "") =>
        TryRead(key, out var text) ? text : defaultvalue;

    public static void SetString(string key, string value) => Write(key, value);

    public static int GetInt(string key, int defaultvalue = 0) =>
        TryRead(key, out var text) && Parsed(key, int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
            ? number
            : defaultvalue;

    public static void SetInt(string key, int value) => Write(key, value.ToString(CultureInfo.InvariantCulture));

    public static float GetFloat(string key, float defaultvalue = 0f) =>
        TryRead(key, out var text) && Parsed(key, float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var number))
            ? number
            : defaultvalue;

    public static void SetFloat(string key, float value) => Write(key, value.ToString(CultureInfo.InvariantCulture));

    public static bool HasKey(string key) => EngineStore.HasKey(AESTools.Encrypt(key));

    public static void DeleteKey(string key) => EngineStore.DeleteKey(AESTools.Encrypt(key));

    /// <summary>Writes pending changes of the engine store to disk.</summary>
    public static void Save() => EngineStore.Save();

    /// <summary>Removes every entry of the engine store, the plain entries of other parts of the application included.</summary>
    public static void DeleteAll() => EngineStore.DeleteAll();

    private static void Write(string key, string value)
    {
        var storedName = AESTools.Encrypt(key);
        var storedValue = AESTools.Encrypt(value);
        EngineStore.SetString(storedName, storedValue);
    }

    private static bool TryRead(string key, out string text)
    {
        text = string.Empty;
        var stored = EngineStore.GetString(AESTools.Encrypt(key), string.Empty);
        if (string.IsNullOrEmpty(stored))
        {
            return false;
        }

        try
        {
            text = AESTools.Decrypt(stored);
            return true;
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            ReportUnreadable(key, e.GetType().Name);
            return false;
        }
    }

    private static bool Parsed(string key, bool parsed)
    {
        if (!parsed)
        {
            ReportUnreadable(key, "not a number");
        }

        return parsed;
    }

    private static void ReportUnreadable(string key, string reason) =>
        EngineLog.Error($"MXPAPlayerPrefs: the stored value of \"{key}\" cannot be read ({reason}); it is treated as missing.");
}
