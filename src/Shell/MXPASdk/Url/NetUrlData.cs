using Platform.Engine;
using Platform.Json;

namespace MXPASdk;

/// <summary>Builds the common request parameters of one request route.</summary>
public class NetUrlData
{
    /// <summary>The install referrer's URL, carried into request bodies once it arrived.</summary>
    public static string referrerUrl = string.Empty;

    /// <summary>The referrer's click time on the server, carried into request bodies.</summary>
    public static long referrerClickServerTime;

    /// <summary>The install time on the server, carried into request bodies.</summary>
    public static long appInstallServerTime;

    private MXPASdkClientInfo? _clientInfo;
    private NetUrl? _netUrl;

    public void Init(NetUrl netUrl)
    {
        _clientInfo = MXPASdkMgr.Instance.GetClientInfo();
        _netUrl = netUrl;
    }

    /// <summary>A new block of common parameters for the route: fresh expiry, nonce and both signatures.</summary>
    public LocalData GetLocalData(string requestRoute)
    {
        var manager = MXPASdkMgr.Instance;
        var info = _clientInfo;
        var data = new LocalData
        {
            device_id = manager.GetDeviceId(),
            box_pkg_name = MXPASdkMgr.PACKAGE_NAME,
            version_name = info?.version_name,
            os_version = info?.os_version,
            platform = info?.platform,
            channel_name = info?.channel_name,
            cy = MidCenterMgr.GetIpCountry(),
            country = MidCenterMgr.GetIpCountry(),
            region = manager.GetRealCountry(),
            phone_brand = info?.phone_brand,
            phone_model = info?.phone_model,
            availableProcessors = info?.availableProcessors,
            ds = GetDSData(),
            sign_type = 3,
            base_version = info?.version_name,
            game_version = MXPASdkMgr.RES_VERSION,
            oaid = info?.oaid,
            local_country = manager.GetRealCountry(),
            imei = info?.imei,
            android_id = info?.android_id,
        };
        data.et = MXPASdkTools.GetNowTimeSecontFrom1970() + 300;
        data.nonce_str = MXPASdkTools.GenerateUUID();
        var netUrl = _netUrl ?? manager.netUrl ?? new NetUrl();
        data.ngister = netUrl.GetNgister(requestRoute, data.nonce_str, data.et);
        data.sign = netUrl.GetSign(requestRoute, data.et, data.nonce_str);
        return data;
    }

    /// <summary>
    /// The host's device-status text read as a record. An empty text (also what a host that fails the command
    /// gives), or one that is not a JSON object, gives an empty record, so a request is still built.
    /// </summary>
    public DSData GetDSData()
    {
        var text = MXPASdkMgr.Instance.GetDeviceStatus();
        if (string.IsNullOrEmpty(text))
        {
            return new DSData();
        }

        try
        {
            return EngineJson.FromJson<DSData>(text) ?? new DSData();
        }
        catch (Exception e) when (e is Newtonsoft.Json.JsonException or ArgumentException or InvalidCastException or FormatException)
        {
            EngineLog.Error("device status is not a JSON object: " + e.Message);
            return new DSData();
        }
    }

    internal static void ResetForTests()
    {
        referrerUrl = string.Empty;
        referrerClickServerTime = 0;
        appInstallServerTime = 0;
    }
}
