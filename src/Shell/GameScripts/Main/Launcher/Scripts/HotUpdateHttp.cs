using AES;
using Main;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Platform.Engine;
using Platform.Framework;
using SDK;

namespace GameMain;

/// <summary>
/// The client of the hot-update server. Each request is one POST of the shared cipher's text of a JSON envelope
/// to <see cref="Constant.ServerURL"/> + "/" + route, with the business record's JSON text nested as a string
/// inside it; each answer is the cipher's text of <c>code</c>, <c>message</c> and <c>data</c>. A request that
/// fails on the way (no network, an HTTP error, 5 seconds without an answer) yields nothing; an answer that
/// cannot be decrypted or read fails the request with its error, for the caller to decide. Neither the
/// envelope nor the answer is logged: they carry the device token and the device's identity. Main thread.
/// </summary>
public static class HotUpdateHttp
{
    /// <summary>The route of the system configuration.</summary>
    public const string configCmd = "dlu";

    /// <summary>The route of the resource host.</summary>
    public const string updateCmd = "yvl8";

    private const float TimeoutSeconds = 5f;

    /// <summary>The client information of the requests, taken from the facade once.</summary>
    public static class ClientData
    {
        private static ClientInfo? _clientInfo;

        /// <summary>The cached client information; null before the first request.</summary>
        public static ClientInfo? ClientInfo => _clientInfo;

        /// <summary>The envelope of one request to the route, around <paramref name="postData"/> (or a new business record).</summary>
        public static RequestData GetCommonData(string url, PostBaseData? postData)
        {
            _clientInfo ??= SdkManager.GetClientInfo();
            var envelope = new RequestData { yid = "yid_read_failed", device_id = _clientInfo.device_id };
            var parameters = LocalData.GetLocalData(url, null, string.Empty);
            var business = postData ?? new PostBaseData();
            business.l_params = parameters;
            business.dev_token = SdkManager.GetHSToken();
            envelope.business_data = FrameworkJson.ToJson(business);
            return envelope;
        }

        internal static void ResetForTests() => _clientInfo = null;
    }

    /// <summary>The answer envelope.</summary>
    public struct MsgNormal
    {
        /// <summary>1 means success.</summary>
        public int code;

        public string? message;

        /// <summary>The route's result.</summary>
        public JToken? data;
    }

    /// <summary>Asks for the system configuration; a result may raise the review switch. Yields whether a result arrived.</summary>
    public static async Task<bool> GetSystemConfig()
    {
        var result = await Post<GetSystemConfigResp>(configCmd, null);
        if (result is not null && !Constant.forbid_red_envelope)
        {
            Constant.forbid_red_envelope = result.is_reviewer;
        }

        return result is not null;
    }

    /// <summary>Asks for the resource host of this device; yields the result, or null.</summary>
    public static Task<HotUpdateData?> Update(HotUpdateReq req) => Post<HotUpdateData>(updateCmd, req);

    private static async Task<T?> Post<T>(string cmd, PostBaseData? req) where T : class
    {
        var text = FrameworkJson.ToJson(ClientData.GetCommonData(cmd, req));
        var data = await Post(text, cmd);
        return string.IsNullOrEmpty(data) ? null : FrameworkJson.ToObject<T>(data);
    }

    private static async Task<string> Post(string postData, string cmd)
    {
        var url = Constant.ServerURL + "/" + cmd;
        EngineLog.Info("post ===> " + url);
        var body = AESTools.Encrypt(postData);
        var answer = await FrameworkHttp.PostAsync(url, body, TimeoutSeconds, "text/plain");
        if (string.IsNullOrEmpty(answer))
        {
            return string.Empty;
        }

        var decrypted = AESTools.Decrypt(answer);
        EngineLog.Info("postEnd 解密 ===> " + url);
        var msg = FrameworkJson.ToObject<MsgNormal>(decrypted);
        if (msg.data is null || msg.data.Type == JTokenType.Null)
        {
            EngineLog.Error(string.Format("{0} msg.data is null {1}", cmd, msg.code));
            return string.Empty;
        }

        if (msg.code != 1)
        {
            EngineLog.Error(string.Format("{0} error code {1}", cmd, msg.code));
            return string.Empty;
        }

        return msg.data.ToString(Formatting.None);
    }
}
