using AES;
using Platform.Engine;
using Platform.Json;

namespace MXPASdk;

/// <summary>
/// The bind form's submit: collects the entered values, checks that every field has one, asks the publisher
/// server to verify the account, reports "b_cash_check" with the result and hands the verified account, or the
/// name of the field that failed, to the callbacks <see cref="MXPASdkMgr.ShowWD"/> stored. The tip line shows
/// what is missing or wrong. One verification at a time; it ends with the scene. An answer holds for the channel
/// and the values that were sent: the bound account and the report carry those, and an answer that comes after
/// the player changed the channel or an entry is dropped.
/// </summary>
public class WDVerify : Component
{
    internal const string VerifyingTip = "验证中… Verifying…";
    internal const string NetworkTip = "网络错误，请重试 Network error, please try again";
    internal const string InvalidTip = "账户信息有误 The account details are not valid";

    /// <summary>The signed route of the verification request, as for the channel list.</summary>
    internal const string Route = "";

    public MXPAWDScene? scene;

    /// <summary>True while a verification request is under way.</summary>
    public bool IsVerifying { get; private set; }

    public void Submit()
    {
        var bind = scene?.WDBind;
        if (IsVerifying || bind?.currentChannel is not { } channel)
        {
            return;
        }

        var missing = scene!.CheckInputTextsNotEmpty(bind.GetInputTexts());
        if (missing.Length > 0)
        {
            ShowTip(missing);
            return;
        }

        // What is sent, kept apart from the form's map, which the form refills and clears as the player goes on.
        var inputs = new Dictionary<string, string>(bind.inputTexts, StringComparer.Ordinal);

        var localData = MXPASdkMgr.Instance.netUrl!._NetUrlData!.GetLocalData(Route);
        var body = new WDVerifyPostBody(Route, new DS(localData));
        body.SetVerifyInfo(channel, inputs);
        var text = AESTools.Encrypt(CustomJsonConverter.PrepareJsonRequest(body));
        IsVerifying = true;
        ShowTip(VerifyingTip);
        StartRoutine(MidCenterMgr.instance._netMidCenter.SendToMid(
            MXPASdkMgr.SDK_WD_VERIFY_URL,
            text,
            answer => OnAnswer(channel, inputs, answer),
            error => OnFailure(channel, inputs, error)));
    }

    private void OnAnswer(WDChannel channel, Dictionary<string, string> inputs, string? answer)
    {
        IsVerifying = false;
        if (!FormStillHolds(channel, inputs))
        {
            return;
        }

        WDCheckInfo? check;
        try
        {
            check = JsonMapper.ToObject<ReceiveData<WDCheckInfo>>(AESTools.Decrypt(answer ?? string.Empty))?.data;
        }
        catch (Exception e) when (e is FormatException or System.Security.Cryptography.CryptographicException
            or Newtonsoft.Json.JsonException or ArgumentException)
        {
            EngineLog.Error("the verification answer cannot be read: " + e.Message);
            check = null;
        }

        if (check is null)
        {
            Fail(channel, inputs, NetworkTip, "verification answer without data");
            return;
        }

        var failed = check.FailPassKey();
        if (failed.Length > 0)
        {
            Fail(channel, inputs, FailText(channel, failed), failed);
            return;
        }

        string? Input(string? key) => key is not null && inputs.TryGetValue(key, out var value) ? value : null;
        var fields = MXPAWDPanel.FieldsOf(channel);
        var account = new MXPAWDAccountInfo
        {
            channel = channel.channel,
            sub_channel = channel.sub_channel,
            show_channel = channel.show_channel,
            // The account is what the first field holds: the confirm panel shows it under that field's name.
            account = Input("account") ?? Input(fields.Length > 0 ? fields[0]?.field_value : null),
            phone = Input("phone"),
            email = Input("email"),
            cpf = Input("cpf"),
            payee_name = Input("payee_name"),
            bank_code = Input("code"),
            bank_name = Input("name"),
        };
        MXPAWDScene.ReportVerify(channel, inputs, 0, string.Empty);
        scene!.OnWDBindClolse();
        MXPASdkMgr.Instance.OnWDBindCallback?.Invoke(account);
    }

    private void OnFailure(WDChannel channel, Dictionary<string, string> inputs, string error)
    {
        IsVerifying = false;
        if (FormStillHolds(channel, inputs))
        {
            Fail(channel, inputs, NetworkTip, error);
        }
    }

    private void Fail(WDChannel channel, Dictionary<string, string> inputs, string tip, string error)
    {
        ShowTip(tip);
        MXPAWDScene.ReportVerify(channel, inputs, 1, error);
        MXPASdkMgr.Instance.OnWDBindFailCallback?.Invoke(error);
    }

    /// <summary>
    /// Whether the form still shows the channel and the values that were sent; when it does not, the answer
    /// is for an account the player has left, and the tip stops saying that one is being verified.
    /// </summary>
    private bool FormStillHolds(WDChannel channel, Dictionary<string, string> sent)
    {
        var bind = scene?.WDBind;
        if (bind is not null && ReferenceEquals(bind.currentChannel, channel))
        {
            var now = bind.GetInputTexts();
            if (now.Count == sent.Count && sent.All(p => now.TryGetValue(p.Key, out var value) && value == p.Value))
            {
                return true;
            }
        }

        EngineLog.Debug("the verification answer is dropped: the form changed while it was under way");
        if (bind?.tipText is { Text: VerifyingTip } tip)
        {
            tip.Text = string.Empty;
        }

        return false;
    }

    private void ShowTip(string tip)
    {
        if (scene?.WDBind?.tipText is { } label)
        {
            label.Text = tip;
        }
    }

    /// <summary>The message of the channel's field that failed ("bank_name" is the choice field); a general one otherwise.</summary>
    private static string FailText(WDChannel channel, string failedKey)
    {
        var fields = MXPAWDPanel.FieldsOf(channel);
        var field = failedKey == "bank_name"
            ? fields.FirstOrDefault(f => f?.show_list is { Length: > 0 })
            : fields.FirstOrDefault(f => string.Equals(f?.field_value, failedKey, StringComparison.Ordinal));
        return string.IsNullOrEmpty(field?.fail_desc) ? InvalidTip : field.fail_desc;
    }
}
