using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Platform.Files;

namespace Platform.Engine;

/// <summary>
/// The engine's key/value preference store: texts, integers and floats in one file per profile.
/// Writes are atomic (temporary file, flush, rename), to a file only its owner may read. Changes reach
/// the disk at the end of the frame that made them, on <see cref="Save"/>, on pause and on quit. Key names are data, never paths.
/// A file that cannot be read is reported in the log and set aside under a ".damaged" name.
/// </summary>
public static class EngineStore
{
    /// <summary>The largest store file read; a larger one (or a pipe or a device in its place) is set aside as a damaged one is.</summary>
    public const long MaxFileBytes = 16L << 20;

    private enum Kind
    {
        Text,
        Int,
        Float,
    }

    private sealed class StoredValue
    {
        [JsonProperty("k")] public Kind Kind { get; set; }
        [JsonProperty("v")] public string Value { get; set; } = string.Empty;
    }

    private static readonly object Gate = new();
    private static Dictionary<string, StoredValue> _values = new(StringComparer.Ordinal);
    private static string? _filePath;
    private static bool _dirty;
    private static bool _writeFailing;

    /// <summary>The file backing the store, or null for a memory-only store.</summary>
    public static string? FilePath
    {
        get
        {
            lock (Gate)
            {
                return _filePath;
            }
        }
    }

    /// <summary>Opens the profile file (creating nothing until the first write). Pending changes of the previous file are saved first.</summary>
    public static void Open(string? filePath)
    {
        lock (Gate)
        {
            if (_dirty)
            {
                SaveLocked();
            }

            _filePath = filePath;
            _values = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
            _dirty = false;
            if (filePath is not null)
            {
                LoadLocked(filePath);
            }
        }
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (Gate)
        {
            return _values.TryGetValue(key, out var v) && v.Kind == Kind.Text ? v.Value : defaultValue;
        }
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate)
        {
            return _values.TryGetValue(key, out var v) && v.Kind == Kind.Int
                && int.TryParse(v.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)
                ? n
                : defaultValue;
        }
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (Gate)
        {
            return _values.TryGetValue(key, out var v) && v.Kind == Kind.Float
                && float.TryParse(v.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)
                ? f
                : defaultValue;
        }
    }

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        Set(key, Kind.Text, value);
    }

    public static void SetInt(string key, int value) =>
        Set(key, Kind.Int, value.ToString(CultureInfo.InvariantCulture));

    public static void SetFloat(string key, float value) =>
        Set(key, Kind.Float, value.ToString("R", CultureInfo.InvariantCulture));

    public static bool HasKey(string key)
    {
        lock (Gate)
        {
            return _values.ContainsKey(key);
        }
    }

    public static void DeleteKey(string key)
    {
        lock (Gate)
        {
            if (_values.Remove(key))
            {
                _dirty = true;
            }
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            _values.Clear();
            _dirty = true;
        }
    }

    /// <summary>All stored key names (for diagnostics and tests).</summary>
    public static IReadOnlyList<string> Keys
    {
        get
        {
            lock (Gate)
            {
                return _values.Keys.ToArray();
            }
        }
    }

    /// <summary>Whether changes are waiting to be written (a write failed or a change came after the last write).</summary>
    public static bool HasUnsavedChanges
    {
        get
        {
            lock (Gate)
            {
                return _dirty && _filePath is not null;
            }
        }
    }

    public static void Save()
    {
        lock (Gate)
        {
            SaveLocked();
        }
    }

    /// <summary>Called by the frame loop at the end of every frame: writes only when something changed.</summary>
    internal static void FlushIfDirty()
    {
        lock (Gate)
        {
            if (_dirty)
            {
                SaveLocked();
            }
        }
    }

    internal static void ResetForTests(string? filePath = null)
    {
        lock (Gate)
        {
            _dirty = false;
            _writeFailing = false;
            _filePath = null;
        }

        Open(filePath);
    }

    private static void Set(string key, Kind kind, string text)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            _values[key] = new StoredValue { Kind = kind, Value = text };
            _dirty = true;
        }
    }

    private static void SaveLocked()
    {
        _dirty = false;
        if (_filePath is null)
        {
            return;
        }

        try
        {
            var directory = Path.GetDirectoryName(Path.GetFullPath(_filePath));
            if (!string.IsNullOrEmpty(directory))
            {
                PrivateFiles.MakeFolder(directory);
            }

            // Owner-only from its first byte: the temporary file becomes the store.
            var json = JsonConvert.SerializeObject(_values, Formatting.Indented);
            PrivateFiles.WriteAtomically(_filePath, Encoding.UTF8.GetBytes(json), temporary: _filePath + ".tmp");
            if (_writeFailing)
            {
                _writeFailing = false;
                EngineLog.Info("EngineStore: the preference file is written again");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The previous file stays as it was; the change is tried again at the end of the next frame.
            // One line per run of failures, not one per frame.
            _dirty = true;
            if (!_writeFailing)
            {
                _writeFailing = true;
                EngineLog.Error($"EngineStore: could not write the preference file: {e.Message}");
            }
        }
    }

    private static void LoadLocked(string filePath)
    {
        if (!File.Exists(filePath))
        {
            return;
        }

        try
        {
            var text = WholeFile.ReadText(filePath, MaxFileBytes);
            var loaded = JsonConvert.DeserializeObject<Dictionary<string, StoredValue?>>(text)
                ?? throw new JsonException("empty preference file");
            var values = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
            foreach (var (key, value) in loaded)
            {
                if (value is null || value.Value is null || !Enum.IsDefined(value.Kind))
                {
                    throw new JsonException($"entry {values.Count + 1} has no valid value");
                }

                values[key] = value;
            }

            _values = values;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            _values = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
            var aside = filePath + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
            try
            {
                File.Move(filePath, aside, overwrite: true);
                EngineLog.Error($"EngineStore: the preference file could not be read and was set aside as {Path.GetFileName(aside)}: {e.Message}");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                // The damaged file cannot be moved: keep it untouched and run from memory only, so that
                // the next save does not overwrite what may still be recovered by hand.
                _filePath = null;
                EngineLog.Error($"EngineStore: the preference file could not be read ({e.Message}) nor set aside ({moveError.Message}); changes stay in memory");
            }
        }
    }
}
