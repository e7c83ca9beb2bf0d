using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Platform.Engine;
using Platform.Json;

namespace MXPASdk;

/// <summary>
/// Builds the client-information JSON that every SDK request and report carries, and keeps the stable
/// device id. A field that cannot be read is left out and logged; the rest of the record still goes out.
/// </summary>
public class MXPASdkClientInfoMgr
{
    internal const string DeviceIdKey = "app_device_unique_ID";
    private const string OsPrefix = "Android OS ";
    private const string UnknownOs = "Unknown OS";

    private static MXPASdkClientInfoMgr? _instance;

    private MXPASdkClientInfoMgr()
    {
    }

    public static MXPASdkClientInfoMgr Instance => _instance ??= new MXPASdkClientInfoMgr();

    /// <summary>The stored device id; made and stored on first use (random in the editor, from the device identifier on a device).</summary>
    public static string GetDeviceId()
    {
        var stored = MXPAPlayerPrefs.GetString(DeviceIdKey, string.Empty);
        if (!string.IsNullOrEmpty(stored))
        {
            return stored;
        }

        var identifier = DeviceInfo.DeviceUniqueIdentifier;
        var id = AppInfo.IsEditor ? GenerateUUID() : NameUUIDFromBytes(identifier).ToString();
        MXPAPlayerPrefs.SetString(DeviceIdKey, id);
        return id;
    }

    /// <summary>The name-based UUID of a text: the MD5 of its UTF-8 bytes in the GUID byte layout, no version bits.</summary>
    public static Guid NameUUIDFromBytes(string uniqueId) => new(MD5.HashData(Encoding.UTF8.GetBytes(uniqueId)));

    /// <summary>The device model up to its first space; the whole model when it has none.</summary>
    public static string GetPhoneBrand() => SplitDeviceModel().Brand;

    /// <summary>The device model after its first space; the whole model when it has none.</summary>
    public static string GetPhoneModel() => SplitDeviceModel().Model;

    /// <summary>The Android version from the engine's OS text ("Android OS 13 / API-33 ..." gives "13"); never throws.</summary>
    public static string GetOSVersion()
    {
        try
        {
            return ParseOsVersion(DeviceInfo.OperatingSystem, restWithoutSeparator: true);
        }
        catch (Exception)
        {
            return UnknownOs;
        }
    }

    public static string GetLanguage() => MXPASdkTools.GetLanguageCode(DeviceInfo.SystemLanguage);

    /// <summary>The client-information JSON; built afresh at every call (new nonce, current advertising id).</summary>
    public static string GetRequestParams() =>
        BuildJson(fields =>
        {
            var version = AppInfo.Version;
            fields.Add("app_version_name", () => version);
            fields.Add("version_name", () => version);
            fields.Add("device_id", GetDeviceId);
            fields.Add("device_serial", () => DeviceInfo.DeviceUniqueIdentifier);
            fields.Add("nonce", () => Guid.NewGuid().ToString());
            fields.Add("box_pkg_name", () => MXPASdkMgr.PACKAGE_NAME);
            fields.Add("os_version", GetOSVersion);
            fields.Add("phone_model", GetPhoneModel);
            fields.Add("phone_brand", GetPhoneBrand);
            fields.Add("device_type", () => DeviceInfo.DeviceType.ToString());
            fields.Add("region", CultureRegion.Current);
            fields.Add("android_id", () => DeviceInfo.DeviceUniqueIdentifier);
            fields.Add("os_name", () => "android");
            fields.Add("platform", () => "android");
            fields.Add("channel_name", () => "google");
            fields.Add("oaid", () => MXPAPlayerPrefs.GetString("GoogleAdId", string.Empty));
            fields.Add("availableProcessors", () => DeviceInfo.ProcessorCount.ToString(CultureInfo.InvariantCulture));
        });

    /// <summary>
    /// The version between "Android OS " and the next " /". Without the prefix: "Unknown OS". With the prefix
    /// and no " /": the rest of the text, or "Unknown OS" when <paramref name="restWithoutSeparator"/> is false.
    /// </summary>
    internal static string ParseOsVersion(string operatingSystem, bool restWithoutSeparator)
    {
        var start = operatingSystem.IndexOf(OsPrefix, StringComparison.Ordinal);
        if (start < 0)
        {
            return UnknownOs;
        }

        start += OsPrefix.Length;
        var end = operatingSystem.IndexOf(" /", start, StringComparison.Ordinal);
        if (end < 0)
        {
            return restWithoutSeparator ? operatingSystem.Substring(start) : UnknownOs;
        }

        return operatingSystem.Substring(start, end - start);
    }

    /// <summary>
    /// Writes the members that <paramref name="fill"/> adds, in order, with the JSON mapper. A member whose
    /// value cannot be read is logged and left out; should writing fail, the error object, else "{}".
    /// </summary>
    internal static string BuildJson(Action<ClientInfoFields> fill)
    {
        try
        {
            var fields = new ClientInfoFields();
            fill(fields);
            return JsonMapper.ToJson(fields.Values);
        }
        catch (Exception e)
        {
            try
            {
                return JsonMapper.ToJson(new Dictionary<string, string> { ["error"] = e.Message });
            }
            catch (Exception)
            {
                return "{}";
            }
        }
    }

    /// <summary>Brand and model of the engine's device-model text, split at its first space; "" for both when there is no text.</summary>
    private static (string Brand, string Model) SplitDeviceModel()
    {
        var text = DeviceInfo.DeviceModel;
        if (string.IsNullOrEmpty(text))
        {
            return (string.Empty, string.Empty);
        }

        var space = text.IndexOf(' ', StringComparison.Ordinal);
        return space < 0 ? (text, text) : (text.Substring(0, space), text.Substring(space + 1));
    }

    /// <summary>A random version-4 UUID text, for the editor where there is no device identifier to hash.</summary>
    private static string GenerateUUID()
    {
        const string hex = "0123456789abcdef";
        var random = new Random();
        var text = "xxxxxxxx-xxxx-4xxx-yxxx-xxxxxxxxxxxx".ToCharArray();
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == 'x' || text[i] == 'y')
            {
                var r = random.Next(16);
                text[i] = hex[text[i] == 'x' ? r : (r & 3) | 8];
            }
        }

        return new string(text);
    }

    /// <summary>The ordered members of one client-information JSON.</summary>
    internal sealed class ClientInfoFields
    {
        public OrderedDictionary<string, string> Values { get; } = new(StringComparer.Ordinal);

        public void Add(string name, Func<string> value)
        {
            try
            {
                Values[name] = value();
            }
            catch (Exception e)
            {
                EngineLog.Error($"Client info: the member \"{name}\" could not be read and is left out: {e.Message}");
            }
        }
    }
}
