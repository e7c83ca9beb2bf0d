using MXPASdk;
using Platform.Json;
using SDK;

namespace Main;

/// <summary>
/// The common parameters of every request the launcher sends to the hot-update server: the client's identity,
/// versions, the two kinds of region and a fresh signature for one route. Built fresh for each request.
/// Not the publisher SDK's record of the same name, which has other fields and another signature.
/// </summary>
public class LocalData
{
    /// <summary>Seconds a request's parameters stay valid.</summary>
    private const double ExpirySeconds = 300.0;

    public string? base_version;
    public string? box_pkg_name;
    public string? channel_name;
    public string? device_id;
    public DSData? ds;
    public long et;
    public string? game_version;
    public string? ngister;
    public string? nonce_str;
    public string? sign;
    public int sign_type;
    public string? oaid;
    public string? gid;
    public string? ad_version_name = "1.0.0";
    public string? os_version;
    public string? phone_brand;
    public string? phone_model;
    public string? platform;
    public string? user_id;
    public string? version_name;
    public string? imei;
    public string? android_id;

    /// <summary>The region the middle platform reported.</summary>
    public string? cy;

    /// <summary>The region of the device's current culture.</summary>
    public string? region;

    /// <summary>The region the middle platform reported.</summary>
    public string? country;

    /// <summary>The region of the device's current culture.</summary>
    public string? local_country;

    /// <summary>
    /// The parameters of one request to <paramref name="requestRoute"/>, expiring 300 seconds from now and
    /// signed with the facade's signature. <paramref name="user_id"/> is not used: the record carries no user.
    /// </summary>
    public static LocalData GetLocalData(string requestRoute, string? user_id, string resVersion)
    {
        var info = SdkManager.GetClientInfo();
        var data = new LocalData
        {
            base_version = info.version_name,
            box_pkg_name = info.box_pkg_name,
            channel_name = info.channel_name,
            device_id = info.device_id,
            game_version = resVersion,
            et = (long)(GetNowTimeSecontFrom1970() + ExpirySeconds),
            nonce_str = GenerateUUID(),
        };
        data.ngister = SdkManager.GetNgister(requestRoute, data.et, data.nonce_str);
        data.sign = data.ngister;
        data.oaid = info.oaid;
        data.os_version = info.os_version;
        data.phone_brand = info.phone_brand;
        data.phone_model = info.phone_model;
        data.platform = info.platform;
        data.version_name = info.version_name;
        data.ds = GetDSData();
        data.sign_type = 3;
        data.cy = Constant.region;
        data.country = Constant.region;
        data.region = SdkManager.GetRealCountry();
        data.local_country = data.region;
        data.imei = info.imei;
        data.android_id = info.android_id;
        return data;
    }

    /// <summary>Unix time in seconds, with its fraction.</summary>
    private static double GetNowTimeSecontFrom1970() =>
        Platform.Engine.DeviceClock.UtcNow.ToUnixTimeMilliseconds() / 1000.0;

    /// <summary>A random version-4 UUID text in lower case.</summary>
    private static string GenerateUUID() => MXPASdkTools.GenerateUUID();

    /// <summary>The device status from the binding; an empty status gives a record with every field absent.</summary>
    private static DSData GetDSData()
    {
        var text = SdkManager.GetDeviceStatus();
        return string.IsNullOrEmpty(text) ? new DSData() : EngineJson.FromJson<DSData>(text) ?? new DSData();
    }
}

/// <summary>The device status inside the launcher's common parameters.</summary>
public class DSData
{
    public string? ir;
    public string? ie;
    public string? irv;
    public string? ix;
    public string? ih;
    public string? io;
    public string? iw;
    public string? id;
    public string? ids;
}

/// <summary>The business part of a hot-update request: the device token and the common parameters.</summary>
public class PostBaseData
{
    public string? dev_token;
    public LocalData? l_params;
}

/// <summary>The outer envelope of a hot-update request; <see cref="business_data"/> holds a body's JSON text.</summary>
public class RequestData
{
    public string? device_id;
    public string? yid;
    public string? business_data;
}
