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
/// the player changed the channel or an entry is dropped. A channel switch gives the verification under way up at
/// once (its request is stopped) and empties the tip; a submit of values other than those under way stops it
/// too and sends the new ones, while a submit of the same values waits for the answer, saying so.
/// </summary>
public class WDVerify : Component
{
    internal const string VerifyingTip = "验证中… Verifying…";
    internal const string NetworkTip = "网络错误，请重试 Network error, please try again";
    internal const string InvalidTip = "账户信息有误 The account details are not valid";

    /// <summary>The signed route of the verification request, as for the channel list.</summary>
    internal const string Route = "";

    public MXPAWDScene? scene;

    /// <summary>The verification under way: what was sent and the routine of its request.</summary>
    private sealed class Request(WDChannel channel, Dictionary<string, string> inputs)
    {
        public WDChannel Channel { get; } = channel;

        public Dictionary<string, string> Inputs { get; } = inputs;

        public RoutineHandle? Routine { get; set; }
    }

    private Request? pending;

    /// <summary>True while a verification request is under way.</summary>
    public bool IsVerifying => pending is not null;

    public void Submit()
    {
        var bind = scene?.WDBind;
        if (bind?.currentChannel is not { } channel)
        {
            return;
        }

        var entered = bind.GetInputTexts();
        if (pending is { } underWay)
        {
            if (Holds(underWay, channel, entered))
            {
                ShowTip(VerifyingTip);
                return;
            }

            // The answer would be for values the form no longer shows: those on the form are what counts now.
            GiveUp("the entries changed");
        }

        var missing = scene!.CheckInputTextsNotEmpty(entered);
        if (missing.Length > 0)
        {
            ShowTip(missing);
            return;
        }

        // What is sent, kept apart from the form's map, which the form refills and clears as the player goes on.
        var request = new Request(channel, new Dictionary<string, string>(entered, StringComparer.Ordinal));

        var localData = MXPASdkMgr.Instance.netUrl!._NetUrlData!.GetLocalData(Route);
        var body = new WDVerifyPostBody(Route, new DS(localData));
        body.SetVerifyInfo(channel, request.Inputs);
        var text = AESTools.Encrypt(CustomJsonConverter.PrepareJsonRequest(body));
        pending = request;
        ShowTip(VerifyingTip);
        request.Routine = StartRoutine(MidCenterMgr.instance._netMidCenter.SendToMid(
            MXPASdkMgr.SDK_WD_VERIFY_URL,
            text,
            answer => OnAnswer(request, answer),
            error => OnFailure(request, error)));
    }

    /// <summary>
    /// The bind form laid out another channel with empty entries: the verification under way is for an account the
    /// player has left, so its request is stopped, and the tip, which spoke of the old channel's entries (verifying,
    /// refused, unreachable, missing), is emptied, so the new form says nothing of them.
    /// </summary>
    public void OnChannelChanged()
    {
        if (pending is not null)
        {
            GiveUp("the channel changed");
        }

        ShowTip(string.Empty);
    }

    private void GiveUp(string reason)
    {
        var request = pending!;
        pending = null;
        StopRoutine(request.Routine);
        EngineLog.Debug("the verification under way is given up: " + reason);
    }

    /// <summary>Takes the answer or failure of <paramref name="request"/> when it is the verification under way.</summary>
    private bool Ends(Request request)
    {
        if (!ReferenceEquals(pending, request))
        {
            return false;
        }

        pending = null;
        return true;
    }

    private void OnAnswer(Request request, string? answer)
    {
        if (!Ends(request) || !FormStillHolds(request))
        {
            return;
        }

        var (channel, inputs) = (request.Channel, request.Inputs);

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

    private void OnFailure(Request request, string error)
    {
        if (Ends(request) && FormStillHolds(request))
        {
            Fail(request.Channel, request.Inputs, NetworkTip, error);
        }
    }

    private void Fail(WDChannel channel, Dictionary<string, string> inputs, string tip, string error)
    {
        ShowTip(tip);
        MXPAWDScene.ReportVerify(channel, inputs, 1, error);
        MXPASdkMgr.Instance.OnWDBindFailCallback?.Invoke(error);
    }

    /// <summary>
    /// Whether the form still shows the channel and the values of <paramref name="request"/>; when it does not,
    /// the answer is for an account the player has left, and the tip stops saying that one is being verified.
    /// </summary>
    private bool FormStillHolds(Request request)
    {
        if (scene?.WDBind is { currentChannel: { } channel } bind && Holds(request, channel, bind.GetInputTexts()))
        {
            return true;
        }

        EngineLog.Debug("the verification answer is dropped: the form changed while it was under way");
        ClearVerifyingTip();
        return false;
    }

    /// <summary>Whether <paramref name="channel"/> and <paramref name="entered"/> are what <paramref name="request"/> sent.</summary>
    private static bool Holds(Request request, WDChannel channel, Dictionary<string, string> entered) =>
        ReferenceEquals(request.Channel, channel)
        && entered.Count == request.Inputs.Count
        && request.Inputs.All(p => entered.TryGetValue(p.Key, out var value) && value == p.Value);

    private void ClearVerifyingTip()
    {
        if (scene?.WDBind?.tipText is { Text: VerifyingTip } tip)
        {
            tip.Text = string.Empty;
        }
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
