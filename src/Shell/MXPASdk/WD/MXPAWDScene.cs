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

    /// <summary>A bound account shows the confirm panel; otherwise the bind form.</summary>
    protected override void OnStart()
    {
        var account = MXPASdkMgr.Instance.WDAccountInfo;
        if (account is not null)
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
    /// The message of the first field of the bind form's channel that has no value in <paramref name="inputs"/>;
    /// "" when every field has one. The dropdown field counts as filled once a choice is in the map.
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

            var key = fields[i]?.field_value ?? string.Empty;
            var present = inputs.TryGetValue(key, out var value);
            // The entered value is a payout detail: the log says only whether there is one.
            EngineLog.Debug("WDVerify  " + key + "   " + (present ? CustomJsonConverter.MaskValue(value) : "不存在"));
            if (!present || string.IsNullOrEmpty(value))
            {
                return fields[i]?.fail_desc ?? string.Empty;
            }
        }

        return string.Empty;
    }

    public void ReportVerifySuccess() => ReportVerify(0, string.Empty);

    public void ReportVerifyFail(string errormsg) => ReportVerify(1, errormsg);

    private void ReportVerify(int type, string errormsg)
    {
        var channel = WDBind?.currentChannel;
        var inputs = WDBind?.inputTexts ?? new Dictionary<string, string>();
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

    /// <summary>Unloads the cash-out scene in the next task step, after the handler that asked for it has ended.</summary>
    private static void UnloadScene() => MainThreadTasks.Post(() => SceneRegistry.Unload(SceneName));
}
