using MXPASdk;
using Newtonsoft.Json;
using Platform.Engine;
using Platform.Framework;

namespace SDK;

/// <summary>
/// The receiver of the host's string messages to the game-facing SDK layer. It sits on the launch scene's
/// object, which it names "QKGameManager" and keeps across scene loads, and turns each message into an event
/// on the framework's event bus (or stores what the message carries). It owns the event ids that the
/// bindings, the facade, the ad gate and the loading window use. Main thread.
/// </summary>
public class SdkCallGame : Component, ISDKCallHelper
{
    // Each id is the bus's id of its own field name, so a send by the same text reaches the same listeners.
    public static readonly int OnVideoCloseEvent = EventIds.Get(nameof(OnVideoCloseEvent));
    public static readonly int OnVideoFailedEvent = EventIds.Get(nameof(OnVideoFailedEvent));
    public static readonly int OnVideoOpensuccessEvent = EventIds.Get(nameof(OnVideoOpensuccessEvent));
    public static readonly int OnGetConfigSuccessEvent = EventIds.Get(nameof(OnGetConfigSuccessEvent));
    public static readonly int OnGetConfigFailEvent = EventIds.Get(nameof(OnGetConfigFailEvent));
    public static readonly int OnGetAdInfoEvent = EventIds.Get(nameof(OnGetAdInfoEvent));
    public static readonly int OnAgreeAndEnterEvent = EventIds.Get(nameof(OnAgreeAndEnterEvent));
    public static readonly int OnAgreeAlreadyEvent = EventIds.Get(nameof(OnAgreeAlreadyEvent));
    public static readonly int OnRefuseAndExistEvent = EventIds.Get(nameof(OnRefuseAndExistEvent));
    public static readonly int OnClickPrivacyEvent = EventIds.Get(nameof(OnClickPrivacyEvent));
    public static readonly int OnClickUserRuleEvent = EventIds.Get(nameof(OnClickUserRuleEvent));
    public static readonly int OnYSDKLoginEvent = EventIds.Get(nameof(OnYSDKLoginEvent));

    /// <summary>The host has reported consent at least once (set after the consent event went out).</summary>
    public bool IsInit;

    /// <summary>Where the code of a WeChat login goes; set by the facade's login.</summary>
    public Action<string>? OnGetWechatCode;

    /// <summary>The name of the receiver's object, which the host addresses.</summary>
    public static string ListenName => "QKGameManager";

    protected override void OnWake()
    {
        EngineLog.Info("SdkCallGame Awake");
        Owner.Name = ListenName;
        SceneObject.KeepAcrossLoads(Owner);
    }

    public void onGetConfigFailed() => Forward("SdkCallGame onGetConfigFailed", OnGetConfigFailEvent);

    public void onGetConfig(string json)
    {
        EngineLog.Warning("SdkCallGame onGetConfig: " + json);
        EventBus.Send(OnGetConfigSuccessEvent, json);
    }

    public void onVideoOpenSuccess() => Forward("SdkCallGame onVideoOpenSuccess", OnVideoOpensuccessEvent);

    public void onVideoOpensuccess() => onVideoOpenSuccess();

    public void onVideoFailed() => Forward("SdkCallGame onVideoFailed", OnVideoFailedEvent);

    public void onVideoError() => Forward("SdkCallGame onVideoError", OnVideoFailedEvent);

    /// <summary>
    /// The video closed: the reward flag sits inside <c>data</c> on Android. A text that cannot be read, or has
    /// no <c>data</c>, still closes the video, without a reward, so the game's callbacks always run.
    /// </summary>
    public void onVideoClose(string json)
    {
        EngineLog.Warning("SdkCallGame onVideoClose " + json);
        bool? reward;
        try
        {
            reward = ReadRewardFlag(json, nestedOnAndroid: true);
        }
        catch (JsonException e)
        {
            EngineLog.Error("SdkCallGame onVideoClose: the result cannot be read, no reward: " + e.Message);
            reward = false;
        }

        if (reward is null)
        {
            EngineLog.Warning("SdkCallGame onVideoClose: the result has no data, no reward");
            reward = false;
        }

        EventBus.Send(OnVideoCloseEvent, reward.Value);
    }

    public void onVideoFinish(string json) => EngineLog.Warning("SdkCallGame onVideoFinish " + json);

    public void onGetAdInfo(string info)
    {
        EngineLog.Warning("onGetAdInfo：" + info);
        EventBus.Send(OnGetAdInfoEvent, info);
    }

    /// <summary>Consent: the event goes out first, so its listeners still see <see cref="IsInit"/> false.</summary>
    public void onAgreeAndEnter()
    {
        Forward("SdkCallGame onAgreeAndEnter", OnAgreeAndEnterEvent);
        IsInit = true;
    }

    /// <summary>Consent: the event goes out first, so its listeners still see <see cref="IsInit"/> false.</summary>
    public void onAgreeAlready()
    {
        Forward("SdkCallGame onAgreeAlready", OnAgreeAlreadyEvent);
        IsInit = true;
    }

    public void onRefuseAndExist() => Forward("SdkCallGame onRefuseAndExist", OnRefuseAndExistEvent);

    public void onClickPrivacy() => Forward("SdkCallGame onClickPrivacy", OnClickPrivacyEvent);

    public void onClickUserRule() => Forward("SdkCallGame onClickUserRule", OnClickUserRuleEvent);

    /// <summary>The login code goes to the stored callback; the code is a credential and stays out of the log.</summary>
    public void onGetWechatCode(string code)
    {
        EngineLog.Info("WeChatCode 回调获取的值 = " + LogRedaction.Mask);
        OnGetWechatCode?.Invoke(code);
    }

    /// <summary>The device token replaces the facade's; it stays out of the log.</summary>
    public void onGetHSToken(string token)
    {
        EngineLog.Info("HSToken 回调获取的值 =" + LogRedaction.Mask);
        SdkManager.HSToken = token;
    }

    public void onYSDKLoginSuccess() => Forward("onYSDKLoginSuccess", OnYSDKLoginEvent);

    /// <summary>The host's SM id, a device identifier: only noted, never logged.</summary>
    public void getSMId(string id) => EngineLog.Warning("数盟id   " + LogRedaction.Mask);

    /// <summary>A message without payload: its warning line, then its event.</summary>
    private static void Forward(string log, int eventId)
    {
        EngineLog.Warning(log);
        EventBus.Send(eventId);
    }

    /// <summary>
    /// The reward flag of a video-close text. Off Android: the top-level integer <c>isReward</c> equals 1. On
    /// Android: the boolean <c>isReward</c> inside <c>data</c> (<paramref name="nestedOnAndroid"/>, the native
    /// message's shape; null when there is no <c>data</c> object) or at the top level (the publisher SDK's shape).
    /// A missing <c>isReward</c> is no reward.
    /// </summary>
    /// <exception cref="JsonException">the text is not JSON of the record's shape.</exception>
    internal static bool? ReadRewardFlag(string? json, bool nestedOnAndroid)
    {
        if (AppInfo.Platform != RuntimePlatformKind.Android)
        {
            return ReadRecord<VideoCloseIosData>(json).isReward == 1;
        }

        return nestedOnAndroid
            ? ReadRecord<VideoCloseAndroidData>(json).data?.isReward
            : ReadRecord<VideoRewardData>(json).isReward;
    }

    /// <summary>A record read with the framework's JSON helper; an empty text is not a record.</summary>
    /// <exception cref="JsonException">the text is not JSON of the record's shape, or holds none.</exception>
    internal static T ReadRecord<T>(string? json) =>
        FrameworkJson.ToObject<T>(json ?? string.Empty)
        ?? throw new JsonSerializationException($"no {typeof(T).Name} in the text");

    /// <summary>The native close result on Android.</summary>
    public class VideoCloseAndroidData
    {
        public VideoRewardData? data;
    }

    public class VideoRewardData
    {
        public bool isReward;
    }

    /// <summary>The native close result off Android.</summary>
    public class VideoCloseIosData
    {
        public int isReward;
    }
}
