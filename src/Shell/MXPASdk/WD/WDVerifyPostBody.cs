using System.Text;
using Platform.Engine;

namespace MXPASdk;

/// <summary>
/// The request body of the payout-account verification: the device block, the signed query, the advertising
/// and user ids, the chosen channel and the entered account details as one JSON text.
/// </summary>
public class WDVerifyPostBody
{
    /// <summary>The seven members of <see cref="info"/>, each with the input-map key it is read from.</summary>
    internal static readonly (string Member, string InputKey)[] InfoMembers =
    {
        ("account", "account"),
        ("phone", "phone"),
        ("email", "email"),
        ("cpf", "cpf"),
        ("payee_name", "payee_name"),
        ("bank_code", "code"),
        ("bank_name", "name"),
    };

    public DS? ds;
    public string? query;
    public string? oaid;
    public string? user_id;
    public string? channel;
    public string? sub_channel;
    public string? info;
    public string? referrer_url;
    public long referrer_timestamp_server;
    public long install_timestamp_server;

    public WDVerifyPostBody(string route, DS _ds)
    {
        query = MidCenterMgr.ConvertLocalDataToMid(MXPASdkMgr.Instance.netUrl!._NetUrlData!.GetLocalData(route));
        ds = _ds;
        oaid = MXPASdkMgr.Instance.GetClientInfo()?.oaid;
        user_id = MidCenterMgr.GetUserID();
    }

    /// <summary>Takes the channel's codes and writes the account details of the input map as the <see cref="info"/> text.</summary>
    public void SetVerifyInfo(WDChannel wdchannel, IDictionary<string, string> inputTexts)
    {
        channel = wdchannel.channel;
        sub_channel = wdchannel.sub_channel;
        info = BuildInfo(key => inputTexts.TryGetValue(key, out var value) ? value : null);
        EngineLog.Debug("手动构建的 JSON: " + BuildInfo(key => inputTexts.TryGetValue(key, out var value) ? CustomJsonConverter.MaskValue(value) : null));
    }

    /// <summary>The info object: all seven members in order, each value as the content of a JSON string, no blanks.</summary>
    private static string BuildInfo(Func<string, string?> valueOf)
    {
        var text = new StringBuilder("{");
        for (var i = 0; i < InfoMembers.Length; i++)
        {
            if (i > 0)
            {
                text.Append(',');
            }

            var (member, inputKey) = InfoMembers[i];
            text.Append('"').Append(member).Append("\":\"").Append(CustomJsonConverter.Escape(valueOf(inputKey))).Append('"');
        }

        return text.Append('}').ToString();
    }
}

/// <summary>Per-field pass flags of a verification; a false flag names the field that failed.</summary>
public class WDCheckInfo
{
    public bool account = true;
    public bool phone = true;
    public bool email = true;
    public bool cpf = true;
    public bool payee_name = true;
    public bool bank_name = true;

    /// <summary>The name of the first field whose flag is false; "" when all passed.</summary>
    public string FailPassKey()
    {
        foreach (var (name, passed) in new[]
        {
            ("account", account), ("phone", phone), ("email", email), ("cpf", cpf), ("payee_name", payee_name), ("bank_name", bank_name),
        })
        {
            if (!passed)
            {
                return name;
            }
        }

        return string.Empty;
    }
}

/// <summary>Account details of a verification.</summary>
public class VerifyInfo
{
    public string? account = string.Empty;
    public string? phone = string.Empty;
    public string? email = string.Empty;
    public string? cpf = string.Empty;
    public string? payee_name = string.Empty;
    public string? code;
    public string? name;
}
