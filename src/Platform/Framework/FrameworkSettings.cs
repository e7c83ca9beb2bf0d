using Platform.Engine;

namespace Platform.Framework;

/// <summary>The names of the framework's own settings.</summary>
public static class SettingKeys
{
    public const string Language = "Setting.Language";
    public const string MusicMuted = "Setting.MusicMuted";
    public const string MusicVolume = "Setting.MusicVolume";
    public const string SoundMuted = "Setting.SoundMuted";
    public const string SoundVolume = "Setting.SoundVolume";
    public const string UISoundMuted = "Setting.UISoundMuted";
    public const string UISoundVolume = "Setting.UISoundVolume";
}

/// <summary>
/// The framework's settings store: named values kept in the engine's preference store under the names as
/// given. Booleans are kept as the integers 0 and 1. A value that is absent, or was stored as another kind,
/// reads as the default. Writes reach the disk with the preference store (end of frame, or <see cref="Save"/>).
/// </summary>
public static class FrameworkSettings
{
    public static bool HasSetting(string name) => EngineStore.HasKey(name);

    public static void RemoveSetting(string name) => EngineStore.DeleteKey(name);

    public static void RemoveAllSettings() => EngineStore.DeleteAll();

    public static void Save() => EngineStore.Save();

    public static bool GetBool(string name, bool defaultValue = false) =>
        EngineStore.GetInt(name, defaultValue ? 1 : 0) != 0;

    public static void SetBool(string name, bool value) => EngineStore.SetInt(name, value ? 1 : 0);

    public static int GetInt(string name, int defaultValue = 0) => EngineStore.GetInt(name, defaultValue);

    public static void SetInt(string name, int value) => EngineStore.SetInt(name, value);

    public static float GetFloat(string name, float defaultValue = 0f) => EngineStore.GetFloat(name, defaultValue);

    public static void SetFloat(string name, float value) => EngineStore.SetFloat(name, value);

    public static string GetString(string name, string defaultValue = "") => EngineStore.GetString(name, defaultValue);

    public static void SetString(string name, string value) => EngineStore.SetString(name, value);
}
