using MXPASdk;
using Platform.Engine;

/// <summary>
/// The client information of the no-SDK binding: the same record as the SDK's, with fixed web values where
/// a host application would supply data. It shares the device id (and its store key) with the SDK's manager.
/// </summary>
public class ClientInfoManager
{
    /// <summary>The advertising id of every no-SDK build: there is no advertising service to ask.</summary>
    private const string FixedOaid = "3f6c2a9e-8d41-4b7a-9c05-e2d7b1a4f860";

    private static ClientInfoManager? _instance;

    private ClientInfoManager()
    {
    }

    public static ClientInfoManager Instance => _instance ??= new ClientInfoManager();

    public static string GetDeviceId() => MXPASdkClientInfoMgr.GetDeviceId();

    public static Guid NameUUIDFromBytes(string uniqueId) => MXPASdkClientInfoMgr.NameUUIDFromBytes(uniqueId);

    public static string GetPhoneBrand() => MXPASdkClientInfoMgr.GetPhoneBrand();

    public static string GetPhoneModel() => MXPASdkClientInfoMgr.GetPhoneModel();

    /// <summary>The Android version from the engine's OS text; "Unknown OS" unless it reads "Android OS ... /".</summary>
    public static string GetOSVersion()
    {
        try
        {
            return MXPASdkClientInfoMgr.ParseOsVersion(DeviceInfo.OperatingSystem, restWithoutSeparator: false);
        }
        catch (Exception e)
        {
            EngineLog.Error("GetOSVersion: " + e.Message);
            return "Unknown OS";
        }
    }

    public static string GetRequestParams() =>
        MXPASdkClientInfoMgr.BuildJson(fields =>
        {
            var version = AppInfo.Version;
            fields.Add("app_version_name", () => version);
            fields.Add("version_name", () => version);
            fields.Add("device_id", GetDeviceId);
            fields.Add("android_id", () => DeviceInfo.DeviceUniqueIdentifier);
            fields.Add("channel_name", () => "web");
            fields.Add("device_serial", () => DeviceInfo.DeviceUniqueIdentifier);
            fields.Add("nonce", () => Guid.NewGuid().ToString());
            fields.Add("box_pkg_name", () => MXPASdkMgr.PACKAGE_NAME);
            fields.Add("oaid", () => FixedOaid);
            fields.Add("os_version", GetOSVersion);
            fields.Add("phone_model", GetPhoneModel);
            fields.Add("phone_brand", GetPhoneBrand);
            fields.Add("os_name", () => "web");
            fields.Add("platform", () => "web");
            fields.Add("device_type", () => DeviceInfo.DeviceType.ToString());
        });
}
