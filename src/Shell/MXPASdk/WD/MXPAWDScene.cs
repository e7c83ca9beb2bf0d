using Platform.Engine;
using Platform.Tasks;

namespace MXPASdk;

/// <summary>
/// The root of the cash-out scene: chooses the first panel, owns the panel buttons and sends the cash-check
/// reports of a verification.
/// </summary>
public class MXPAWDScene : Component
{
    public const string SceneName = "MXPAWDScene";

    public MXPAWDBind? WDBind;
    public MXPAWDConfirm? WDConfirm;

    /// <summary>
    /// Said in the tip for an empty field whose channel gives it neither a message nor a description.
    /// </summary>
    internal const string EmptyFieldTip = "请填写所有信息 Please fill in every field";

    /// <summary>
    /// A bound account of an offered channel shows the confirm panel; otherwise (no account, or one whose channel
    /// is not offered) the bind form, so that a payout account can be chosen.
    /// </summary>
    protected override void OnStart()
    {
        var account = MXPASdkMgr.Instance.WDAccountInfo;
        if (account is not null && MXPAWDConfirm.ChannelIndexOf(account) >= 0)
        {
            WDBind?.SetShown(false);
            WDConfirm?.SetShown(true);
            WDConfirm?.SetUI(account);
        }
        else
        {
            WDBind?.SetShown(true);
            WDConfirm?.SetShown(false);
        }
    }

    public void OnWDBindClolse()
    {
        WDBind?.SetShown(false);
        UnloadScene();
    }

    public void OnWDConfirmOK()
    {
        WDConfirm?.SetShown(false);
        UnloadScene();
        var manager = MXPASdkMgr.Instance;
        manager.OnWDConfirmCallback?.Invoke();
        manager.ReportWDStart();
    }

    public void OnWDConfirmClolse()
    {
        WDConfirm?.SetShown(false);
        if (MXPASdkMgr.Instance.isOpenBind)
        {
            WDBind?.SetShown(true);
        }
        else
        {
            UnloadScene();
        }
    }

    public void OnWDConfirmModify()
    {
        WDConfirm?.SetShown(false);
        WDBind?.SetShown(true);
    }

    /// <summary>
    /// The message of the first field of the bind form's channel that has no value in <paramref name="inputs"/>
    /// (its <c>fail_desc</c>, else its <c>field_desc</c>, else <see cref="EmptyFieldTip"/>); "" when every field
    /// has one. The dropdown field counts as filled once a choice is in the map. A field without a key has no
    /// entry in the map and is not asked for.
    /// </summary>
    public string CheckInputTextsNotEmpty(IDictionary<string, string> inputs)
    {
        var bind = WDBind;
        var fields = MXPAWDPanel.FieldsOf(bind?.currentChannel);
        var choiceMade = inputs.ContainsKey("code") && inputs.ContainsKey("name");
        for (var i = 0; i < fields.Length; i++)
        {
            if (choiceMade && i == bind!.dropdownFieldIndex)
            {
                continue;
            }

            if (fields[i]?.field_value is not { } key)
            {
                continue;
            }

            var present = inputs.TryGetValue(key, out var value);
            // The entered value is a payout detail: the log says only whether there is one.
            EngineLog.Debug("WDVerify  " + key + "   " + (present ? CustomJsonConverter.MaskValue(value) : "不存在"));
            if (!present || string.IsNullOrEmpty(value))
            {
                return FirstText(fields[i]!.fail_desc, fields[i]!.field_desc, EmptyFieldTip);
            }
        }

        return string.Empty;
    }

    public void ReportVerifySuccess() => ReportVerify(WDBind?.currentChannel, WDBind?.inputTexts, 0, string.Empty);

    public void ReportVerifyFail(string errormsg) => ReportVerify(WDBind?.currentChannel, WDBind?.inputTexts, 1, errormsg);

    /// <summary>"b_cash_check" for a verification of <paramref name="channel"/> with <paramref name="inputs"/>: type 0 passed, 1 failed.</summary>
    internal static void ReportVerify(WDChannel? channel, IDictionary<string, string>? inputs, int type, string errormsg)
    {
        inputs ??= new Dictionary<string, string>();
        string? Input(string key) => inputs.TryGetValue(key, out var value) ? value : null;
        MXPASdkMgr.Instance.DoCoreReport("b_cash_check", new Dictionary<string, object?>
        {
            ["show_channel"] = channel?.show_channel,
            ["sub_channel"] = channel?.sub_channel,
            ["money"] = MXPASdkMgr.Instance.WDMoney,
            ["type"] = type,
            ["error_msg"] = errormsg,
            ["conta"] = MXPASdkMgr.Conta(Input("account"), Input("phone"), Input("email"), Input("cpf"), Input("payee_name")),
        });
    }

    private static string FirstText(params string?[] texts) => texts.First(t => !string.IsNullOrEmpty(t))!;

    /// <summary>Unloads the cash-out scene in the next task step, after the handler that asked for it has ended.</summary>
    private static void UnloadScene() => MainThreadTasks.Post(() => SceneRegistry.Unload(SceneName));
}
