/*
 * Builds signed game-server requests in two shapes: a query string appended to the URL, and a
 * dictionary whose common parameters are encrypted. Init has to run first, because it loads the
 * client info and creates the NetUrlData that calls back into GetNgister and GetSign. On the URL
 * path, GetUrl goes through GetCommonUrlData, which picks a fresh time and nonce, to GetParams,
 * which writes and signs them. The dictionary path leaves those choices to
 * NetUrlData.GetLocalData.
 */
using System.Text;
using AES;
using Platform.Engine;
using Platform.Json;

namespace MXPASdk;

/// <summary>
/// The request-URL builder, made once at SDK start-up: holds the parameter builder and signs requests.
/// Its game-server URL builder (<see cref="GetUrl"/>, <see cref="GetParams"/>, <see cref="GetParamsDic"/>)
/// is offered to the downloaded game code.
/// </summary>
public class NetUrl
{
    /// <summary>
    /// Null until Init runs. GetSign then digests "null" as the version and "web" as the channel,
    /// while GetParams returns empty text.
    /// </summary>
    private MXPASdkClientInfo? clientInfo;
    public NetUrlData? _NetUrlData;
#pragma warning disable IDE0052, CS0414 // kept as the record has it; nothing reads it
    private string _deviceId;
#pragma warning restore IDE0052, CS0414

    public NetUrl()
    {
        _deviceId = string.Empty;
    }

    public void Init()
    {
        clientInfo = MXPASdkMgr.Instance.GetClientInfo();
        _NetUrlData = new NetUrlData();
        // Passing this instance makes the parameter builder sign with it instead of falling back
        // to the manager's netUrl.
        _NetUrlData.Init(this);
    }

    /// <summary>The <c>sign</c> signature of a request.</summary>
    public string GetSign(string requestRoute, long time, string nonce_str) =>
        RequestSignatures.Sign(requestRoute, clientInfo?.version_name, clientInfo?.channel_name, MXPASdkMgr.Instance.GetDeviceId(), time, nonce_str, SigningTail);

    /// <summary>The <c>ngister</c> signature, with the nonce before the time in the argument list.</summary>
    public string GetNgister(string requestRoute, string nonce_str, long time) =>
        MXPASdkMgr.Instance.GetNgister(requestRoute, time, nonce_str);

    /// <summary>Base64 of the MD5 digest of the text's bytes.</summary>
    public static string GetMd5Hash(string input) => RequestSignatures.Md5Base64(input);

    /// <summary>
    /// Expiry for a request: a current time of 1000 gives 1300.
    /// </summary>
    public long GetEt() => MXPASdkTools.GetNowTimeSecontFrom1970() + 300;

    public string GetUUID() => MXPASdkTools.GenerateUUID();

    public string GetYid() => MXPAPlayerPrefs.GetString("PlayerInfo.yid", string.Empty);

    /// <summary>
    /// Returns a ready query piece with its leading "&amp;", not the bare id.
    /// </summary>
    public string GetDeviceId() => "&device_id=" + MXPASdkMgr.Instance.GetDeviceId();

    public string GetUrl(string baseCmdUrl, bool isUseSign)
    {
        // The signed query is used only when the caller asks for it and GAME_SERVER_ENCODE is off;
        // otherwise the URL carries just the package name.
        if (isUseSign && !MXPASdkMgr.GAME_SERVER_ENCODE)
        {
            var query = GetCommonUrlData(baseCmdUrl);
            // Empty when there is no client info, in which case the package-only URL below is
            // returned.
            if (!string.IsNullOrEmpty(query))
            {
                return MXPASdkMgr.GAME_SERVER_URL + baseCmdUrl + "?" + query;
            }
        }

        return MXPASdkMgr.GAME_SERVER_URL + baseCmdUrl + "?pkg=" + MXPASdkMgr.PACKAGE_NAME;
    }

    /// <summary>
    /// Time and nonce are new on each call, so the result differs between calls even for one route.
    /// </summary>
    public string GetCommonUrlData(string requestRoute) =>
        GetParams(requestRoute, MXPASdkTools.GetNowTimeSecontFrom1970() + 300, MXPASdkTools.GenerateUUID());

    public string GetParams(string requestRoute, long time, string nonce_str)
    {
        if (clientInfo is null)
        {
            return string.Empty;
        }

        static string Or(string? value, string fallback) => string.IsNullOrEmpty(value) ? fallback : value;

        // A client-info piece whose value is null or empty is left out whole; channel and platform have defaults.
        static string Piece(string head, string? value) => string.IsNullOrEmpty(value) ? string.Empty : head + value;

        var text = new StringBuilder();
        // Stands first, so its head has no "&"; the later pieces bring their own.
        text.Append(Piece("version_name=", clientInfo.version_name));
        text.Append("&channel_name=").Append(Or(clientInfo.channel_name, "web"));
        text.Append(Piece("&box_pkg_name=", clientInfo.box_pkg_name));
        text.Append(Piece("&idfa=", clientInfo.idfa));
        text.Append(Piece("&oaid=", clientInfo.oaid));
        text.Append(Piece("&os_version=", clientInfo.os_version));
        text.Append(Piece("&phone_model=", clientInfo.phone_model));
        text.Append(Piece("&os_version=", clientInfo.os_version));
        text.Append(GetDeviceId());
        text.Append("&platform=").Append(Or(clientInfo.platform, "android"));
        text.Append("&user_id=");
        text.Append("&yid=").Append(GetYid());
        text.Append("&game_version=").Append(MXPASdkMgr.RES_VERSION);
        text.Append("&base_version=").Append(AppInfo.Version);
        text.Append("&nonce_str=").Append(nonce_str);
        text.Append("&et=").Append(time.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Both signatures must receive the same route, time and nonce as the text above, or they
        // will not match the values sent beside them.
        text.Append("&sign=").Append(GetSign(requestRoute, time, nonce_str));
        text.Append("&ngister=").Append(MXPASdkMgr.Instance.GetNgister(requestRoute, time, nonce_str));
        var result = text.ToString();
        // Only the logged copy is redacted; the returned text keeps its real values.
        EngineLog.Info("RequestParameter: " + LogRedaction.Redact(result));
        return result;
    }

    /// <summary>
    /// The first three entries stay readable beside the encrypted block, which holds its own
    /// expiry, nonce and signatures for the route. Before Init, l_params is null but is still
    /// encrypted.
    /// </summary>
    public Dictionary<string, string?> GetParamsDic(string requestRoute) => new()
    {
        ["game_version"] = MXPASdkMgr.RES_VERSION,
        ["channel_name"] = clientInfo?.channel_name,
        ["device_id"] = MXPASdkMgr.Instance.GetDeviceId(),
        ["business_data"] = AESTools.Encrypt(JsonMapper.ToJson(new Dictionary<string, object?>
        {
            ["l_params"] = _NetUrlData?.GetLocalData(requestRoute),
        })),
    };

    /// <summary>
    /// Joined directly to the nonce, without a space, at the end of the text that sign digests.
    /// </summary>
    private static string SigningTail => Shell.ShellSettings.SignTail;
}
