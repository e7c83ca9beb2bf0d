using Platform.Engine;
using Platform.Json;

namespace MXPASdk;

/// <summary>
/// The cash-out side of the SDK manager: the channel configuration with its icons, the cash-out entry that
/// chooses between the bind form and the confirm panel, and the cash-out reports.
/// </summary>
public partial class MXPASdkMgr
{
    internal const string ShowChannelKey = "MXPAWD_SHOW_CHANNEL";

    /// <summary>Stored by <see cref="ShowWD"/>; run by the bind form's verification once an account passed.</summary>
    public Action<MXPAWDAccountInfo>? OnWDBindCallback;

    /// <summary>The configuration in use; null until an answer or a stored copy arrived.</summary>
    public WDChannels? WDChannelsData;

    /// <summary>The channel icons, entry i belonging to channel i.</summary>
    public List<URLSprite>? WDSprites;

    /// <summary>The account of the last <see cref="ShowWD"/> (null when none was given).</summary>
    public MXPAWDAccountInfo? WDAccountInfo;

    /// <summary>Fetches the cash-out configuration.</summary>
    public void InitWD() => GetWDConfig();

    /// <summary>Fetches the cash-out configuration and runs <paramref name="ended"/> once the answer or failure has been handled.</summary>
    internal void InitWD(Action ended) => new WDConfig(ended).Init();

    public void GetWDConfig() => new WDConfig().Init();

    /// <summary>Makes the configuration current and starts one icon download per channel.</summary>
    public void PreloadSprite(WDChannels channels)
    {
        WDChannelsData = channels;
        WDSprites ??= new List<URLSprite>();
        WDSprites.Clear();
        foreach (var channel in ChannelsOf(channels))
        {
            var icon = new SceneObject(nameof(URLSprite)).AddComponent<URLSprite>();
            icon.LoadUrl(channel?.channel_pic);
            WDSprites.Add(icon);
        }
    }

    /// <summary>
    /// The cash-out entry: keeps the account and the amount, decides whether closing the confirm panel leads
    /// to the bind form, asks the game to open the screens when there is a configuration, reports
    /// "b_cash_show" and keeps the callbacks that are given.
    /// </summary>
    public void ShowWD(
        MXPAWDAccountInfo? wdaccountinfo,
        string? wdmoney,
        Action<MXPAWDAccountInfo>? bindcallback,
        Action<string>? bindfailcallback,
        Action? confirmcallback,
        Action? openUICallback)
    {
        WDMoney = wdmoney;
        WDAccountInfo = wdaccountinfo;
        isOpenBind = true;
        var channels = WDChannelsData is null ? Array.Empty<WDChannel?>() : ChannelsOf(WDChannelsData);
        if (channels.Length == 0)
        {
            EngineLog.Error("not get WD config");
        }
        else
        {
            var match = wdaccountinfo?.show_channel is { } showChannel
                ? Array.Find(channels, c => string.Equals(c?.show_channel, showChannel, StringComparison.Ordinal))
                : null;
            if (match is not null)
            {
                isOpenBind = false;
                wdaccountinfo!.channel = match.channel;
                wdaccountinfo.sub_channel = match.sub_channel;
                MXPAPlayerPrefs.SetString(ShowChannelKey, wdaccountinfo.show_channel!);
            }

            openUICallback?.Invoke();
        }

        DoCoreReport("b_cash_show", new Dictionary<string, object?>());
        if (bindcallback is not null)
        {
            OnWDBindCallback = bindcallback;
        }

        if (bindfailcallback is not null)
        {
            OnWDBindFailCallback = bindfailcallback;
        }

        if (confirmcallback is not null)
        {
            OnWDConfirmCallback = confirmcallback;
        }
    }

    public void ReportWDStart() => DoCoreReport("b_cash_start", AccountReport(null));

    public void ReportWDSuccess() => DoCoreReport("b_cash_success", AccountReport(null));

    public void ReportWDFail(string? errorMsg) => DoCoreReport("b_cash_fail", AccountReport(errorMsg ?? string.Empty));

    /// <summary>The channels of a configuration; a configuration without a list has none.</summary>
    internal static WDChannel?[] ChannelsOf(WDChannels channels) => channels.channel_list ?? Array.Empty<WDChannel?>();

    /// <summary>The "conta" text of a cash-out report: the account details as JSON, unset values as null.</summary>
    internal static string Conta(string? account, string? phone, string? email, string? cpf, string? payeeName) =>
        JsonMapper.ToJson(new WDReportAccountInfo { account = account, phone = phone, email = email, cpf = cpf, payee_name = payeeName });

    /// <summary>
    /// The parameters of the account reports, from the stored account and amount; "error_msg" comes before
    /// "conta" when given. Without a stored account the account values are unset.
    /// </summary>
    private Dictionary<string, object?> AccountReport(string? errorMsg)
    {
        var account = WDAccountInfo;
        var values = new Dictionary<string, object?>
        {
            ["show_channel"] = account?.show_channel,
            ["sub_channel"] = account?.sub_channel,
            ["money"] = WDMoney,
        };
        if (errorMsg is not null)
        {
            values["error_msg"] = errorMsg;
        }

        values["conta"] = Conta(account?.account, account?.phone, account?.email, account?.cpf, account?.payee_name);
        return values;
    }
}
