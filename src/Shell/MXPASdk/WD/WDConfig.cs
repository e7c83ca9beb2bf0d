using AES;
using Platform.Engine;
using Platform.Json;

namespace MXPASdk;

/// <summary>
/// One request for the cash-out configuration. A fresh answer is stored as "WDConfig" and made current with its
/// icons; when the request fails the stored copy stands in, and without one the feature stays unconfigured.
/// </summary>
public class WDConfig
{
    internal const string StoreKey = "WDConfig";

    private readonly Action<string?> _onAnswer;
    private readonly Action<string> _onFailure;

    public WDConfig()
        : this(null)
    {
    }

    /// <summary>A request that runs <paramref name="ended"/> once its answer or failure has been handled, whatever came of it.</summary>
    internal WDConfig(Action? ended)
    {
        _onAnswer = answer => HandleThen(() => OnAnswer(answer), ended);
        _onFailure = error => HandleThen(() => OnFailure(error), ended);
    }

    private static void HandleThen(Action handle, Action? ended)
    {
        try
        {
            handle();
        }
        finally
        {
            ended?.Invoke();
        }
    }

    public void Init()
    {
        var localData = MXPASdkMgr.Instance.netUrl!._NetUrlData!.GetLocalData(string.Empty);
        var ds = new DS(localData);
        var body = new NewPostBody(string.Empty, ds);
        EngineLog.Debug("###GetWDConfig Send URL " + MXPASdkMgr.SDK_WD_URL);
        EngineLog.Debug("###GetWDConfig Send Data " + LogRedaction.Redact(JsonMapper.ToJson(body)));
        MidCenterMgr.instance._netMidCenter.SendToMid(MXPASdkMgr.SDK_WD_URL, body, _onAnswer, _onFailure);
    }

    private void OnAnswer(string? answer)
    {
        EngineLog.Debug("###wd_config befor decrypt :" + answer);
        ReceiveData<WDChannels>? envelope;
        try
        {
            var plain = AESTools.Decrypt(answer ?? string.Empty);
            EngineLog.Debug("###wd_config after decrypt :" + plain);
            envelope = JsonMapper.ToObject<ReceiveData<WDChannels>>(plain);
        }
        catch (Exception e) when (e is FormatException or System.Security.Cryptography.CryptographicException
            or Newtonsoft.Json.JsonException or ArgumentException)
        {
            // An answer that cannot be read is no answer: as a failed request.
            OnFailure("the answer cannot be read: " + e.Message);
            return;
        }

        // A parse can yield null without throwing, which the catch above would not see.
        if (envelope is null)
        {
            OnFailure("the answer is empty");
            return;
        }

        var data = envelope.data;
        if (data is null)
        {
            // An envelope without data stops here: the stored copy is neither overwritten nor
            // loaded.
            EngineLog.Error("###wd_config after data is null");
            return;
        }

        // Only the inner data is kept, as unencrypted JSON without the envelope, so OnFailure can
        // parse it directly as WDChannels.
        var text = JsonMapper.ToJson(data);
        EngineLog.Debug("###wd_config configDataJsonStr = " + text);
        MXPAPlayerPrefs.SetString(StoreKey, text);
        MXPASdkMgr.Instance.PreloadSprite(data);
    }

    private void OnFailure(string error)
    {
        EngineLog.Error("###wd_config  error, " + error);
        // The empty default makes a missing entry and an empty one take the same early return.
        var stored = MXPAPlayerPrefs.GetString(StoreKey, string.Empty);
        if (string.IsNullOrEmpty(stored))
        {
            return;
        }

        WDChannels? channels;
        try
        {
            channels = JsonMapper.ToObject<WDChannels>(stored);
        }
        catch (Exception e) when (e is Newtonsoft.Json.JsonException or ArgumentException)
        {
            // The unreadable text stays in the store until a later good answer overwrites it.
            EngineLog.Error("stored WDConfig cannot be read: " + e.Message);
            return;
        }

        if (channels is not null)
        {
            MXPASdkMgr.Instance.PreloadSprite(channels);
        }
    }
}
