namespace MXPASdk;

/// <summary>Request body of the behaviour configuration.</summary>
public class PostBody
{
    public string? refer;
    public string? query;
    public long referrer_timestamp_server;
    public long install_timestamp_server;

    public PostBody(string route)
    {
        query = MidCenterMgr.ConvertLocalDataToMid(MXPASdkMgr.Instance.netUrl!._NetUrlData!.GetLocalData(route));
    }

    /// <summary>The body's JSON under the shared cipher.</summary>
    public string ToEncryptString() => AES.AESTools.Encrypt(Platform.Json.JsonMapper.ToJson(this));
}

/// <summary>Request body of the remote configuration, the referrer match and the cash-out channel list.</summary>
public class NewPostBody
{
    public DS? ds;
    public string? query;
    public string? oaid;
    public string? user_id;
    public string? referrer_url;
    public long referrer_timestamp_server;
    public long install_timestamp_server;

    public NewPostBody(string route, DS ds)
    {
        query = MidCenterMgr.ConvertLocalDataToMid(MXPASdkMgr.Instance.netUrl!._NetUrlData!.GetLocalData(route));
        this.ds = ds;
        oaid = MXPASdkMgr.Instance.GetClientInfo()?.oaid;
        user_id = MidCenterMgr.GetUserID();
        referrer_url = NetUrlData.referrerUrl;
        referrer_timestamp_server = NetUrlData.referrerClickServerTime;
        install_timestamp_server = NetUrlData.appInstallServerTime;
    }
}

/// <summary>The publisher server's answer envelope.</summary>
public class ReceiveData<T>
{
    public int code;
    public T? data;
}
