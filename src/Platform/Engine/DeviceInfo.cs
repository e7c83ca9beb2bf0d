using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Platform.Files;

namespace Platform.Engine;

/// <summary>Where the engine runs: the platform the shell's platform branches look at.</summary>
public enum RuntimePlatformKind
{
    /// <summary>An Android device: the host application answers the SDK's calls.</summary>
    Android,

    /// <summary>The game editor, whose branches simulate the host's answers.</summary>
    Editor,

    /// <summary>Any other platform, where the Android-only calls and the editor's simulations are both left out.</summary>
    Other,
}

public enum DeviceKind
{
    Unknown,
    Handheld,
    Console,
    Desktop,
}

public enum NetworkReachability
{
    NotReachable,
    ViaCarrierDataNetwork,
    ViaLocalAreaNetwork,
}

/// <summary>
/// What the engine knows of the device it runs on. The desktop plays a phone: the values describe the
/// stand-in device and can all be replaced (tests and the host script do).
/// </summary>
public static class DeviceInfo
{
    private static readonly object Gate = new();
    private static string? _uniqueIdentifier;

    /// <summary>Brand and model separated by the first space, as a phone reports it.</summary>
    public static string DeviceModel { get; set; } = "Fernhollow Desktop Phone";

    /// <summary>The operating-system text in the phone's form, e.g. "Android OS 13 / API-33 (TQ3A/1)".</summary>
    public static string OperatingSystem { get; set; } = "Android OS 13 / API-33 (TQ3A.230901.001/desktop)";

    public static DeviceKind DeviceType { get; set; } = DeviceKind.Handheld;

    public static int ProcessorCount { get; set; } = Environment.ProcessorCount;

    public static SystemLanguage SystemLanguage { get; set; } = SystemLanguageFromCulture(CultureInfo.CurrentUICulture);

    /// <summary>
    /// A stable identifier of this device: a one-way hash of the machine id, never the raw id itself.
    /// </summary>
    public static string DeviceUniqueIdentifier
    {
        get
        {
            lock (Gate)
            {
                return _uniqueIdentifier ??= DeriveUniqueIdentifier(ReadMachineId());
            }
        }
        set
        {
            lock (Gate)
            {
                _uniqueIdentifier = value;
            }
        }
    }

    public static string DeriveUniqueIdentifier(string machineId)
    {
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes("fernhollow-device:" + machineId));
        return Convert.ToHexString(digest, 0, 20).ToLowerInvariant();
    }

    internal static void ResetForTests()
    {
        DeviceModel = "Fernhollow Desktop Phone";
        OperatingSystem = "Android OS 13 / API-33 (TQ3A.230901.001/desktop)";
        DeviceType = DeviceKind.Handheld;
        ProcessorCount = Environment.ProcessorCount;
        SystemLanguage = SystemLanguage.English;
        lock (Gate)
        {
            _uniqueIdentifier = null;
        }
    }

    private static string ReadMachineId()
    {
        foreach (var path in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                if (File.Exists(path))
                {
                    var text = WholeFile.ReadText(path, 1024).Trim();
                    if (text.Length > 0)
                    {
                        return text;
                    }
                }
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }

        return Environment.MachineName;
    }

    private static SystemLanguage SystemLanguageFromCulture(CultureInfo culture)
    {
        var name = culture.TwoLetterISOLanguageName;
        return SystemLanguageNames.FromIsoCode(name);
    }
}

/// <summary>The application's identity as the engine reports it.</summary>
public static class AppInfo
{
    public static RuntimePlatformKind Platform { get; set; } = RuntimePlatformKind.Android;

    public static bool IsEditor => Platform == RuntimePlatformKind.Editor;

    /// <summary>The application's version text.</summary>
    public static string Version { get; set; } = "1.0.0";

    /// <summary>The application's package identifier.</summary>
    public static string Identifier { get; set; } = "com.fernhollowapp.tornvale";

    /// <summary>The folder where the profile's data lives (store, caches, logs).</summary>
    public static string DataPath { get; set; } = Path.Combine(Path.GetTempPath(), "tornvale-shell");

    public static NetworkReachability InternetReachability { get; set; } = NetworkReachability.ViaLocalAreaNetwork;

    internal static void ResetForTests()
    {
        Platform = RuntimePlatformKind.Editor;
        Version = "1.0.0";
        Identifier = "com.fernhollowapp.tornvale";
        InternetReachability = NetworkReachability.ViaLocalAreaNetwork;
    }
}

/// <summary>The random source of the engine: values in [0, 1], seedable for tests.</summary>
public static class EngineRandom
{
    private static readonly object Gate = new();
    private static Random _random = new();
    private static Func<float>? _override;

    /// <summary>A value in [0, 1], both ends included.</summary>
    public static float Value
    {
        get
        {
            lock (Gate)
            {
                if (_override is not null)
                {
                    return _override();
                }

                // [0, 1] inclusive: 2^24 + 1 evenly spaced values.
                return _random.Next(0, (1 << 24) + 1) / (float)(1 << 24);
            }
        }
    }

    /// <summary>A value in [min, max) for integers.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        lock (Gate)
        {
            return _random.Next(minInclusive, maxExclusive);
        }
    }

    public static void Seed(int seed)
    {
        lock (Gate)
        {
            _random = new Random(seed);
            _override = null;
        }
    }

    /// <summary>Makes <see cref="Value"/> answer from the given source (tests: fixed values such as exactly 1).</summary>
    public static void SetSource(Func<float>? source)
    {
        lock (Gate)
        {
            _override = source;
        }
    }

    internal static void ResetForTests()
    {
        lock (Gate)
        {
            _random = new Random();
            _override = null;
        }
    }
}
