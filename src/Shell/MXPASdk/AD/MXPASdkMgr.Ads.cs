using Assets.Other.MXPASdk;
using Platform.Engine;
using Platform.Java;
using Platform.Json;
using Shell;

namespace MXPASdk;

/// <summary>A forced-ad flag record; kept for the game code.</summary>
public class ADData
{
    public bool is_force;
}

/// <summary>
/// The ad flows: starting the host's ad layer, rewarded (or forced) videos and splash ads with their
/// callbacks handed back on the main thread, and the host's ad events turned into ad-log reports, each
/// reported once and acknowledged.
/// </summary>
public partial class MXPASdkMgr
{
    private const string FirstUmpAgreeKey = "Constant.FristUMPAgree";

    /// <summary>An ad event id set is emptied once it reaches this many ids.</summary>
    private const int ProcessedEventIdLimit = 501;

    /// <summary>The close result of a video that could not be shown: no reward.</summary>
    public static string NoRewardResult => JsonMapper.ToJson(new
    {
        data = new
        {
            isReward = false,
            cpm = -1000.0,
            unitId = ShellSettings.NoRewardAdUnitId,
            source = "mx",
        },
    });

    /// <summary>Starts the ad layer with the stored consent flag (consent given unless a 0 is stored).</summary>
    public void InitMaxSdk() => Instance.InitAdSdk(MXPAPlayerPrefs.GetInt(FirstUmpAgreeKey, 1) != 0);

    public void InitAdSdk(bool umpCountry)
    {
        ReportAppEvent("b_init_ad_sdk");
        Instance.InitAndroidAdSdk(umpCountry);
    }

    /// <summary>Starts the host's ad layer; no answer is expected. The SDK key and the device's ids are not logged.</summary>
    public void InitAndroidAdSdk(bool umpRegion)
    {
        if (!IsAndroid)
        {
            return;
        }

        var deviceId = MXPASdkClientInfoMgr.GetDeviceId();
        var advertisingId = MXPAPlayerPrefs.GetString(GoogleAdIdKey, string.Empty);
        var ipCountry = GetIpCountry();
        EngineLog.Info("InitAdSdk - adCfgUrl: " + SDK_AD_CONFIG_URL + ", adCtrlUrl: " + SDK_FB_CONFIG_URL
            + ", deviceId: " + LogRedaction.Mask + ", gaid: " + LogRedaction.Mask + ", "
            + string.Format(System.Globalization.CultureInfo.InvariantCulture, "ipCountry: {0}, umpRegion: {1}", ipCountry, umpRegion));
        JavaBridge.CallStatic(
            HostBridgeNames.AdUtils.Class,
            HostBridgeNames.AdUtils.InitAdSdk,
            JavaBridge.CurrentActivity,
            SDK_AD_CONFIG_URL,
            SDK_FB_CONFIG_URL,
            APPLOVIN_SDK_KEY,
            deviceId,
            advertisingId,
            ipCountry,
            umpRegion);
    }

    public void ShowVideoAd(bool isForce, Action<string>? OnVideoFinish, Action<string>? OnVideoError, Action<string>? OnVideoClose, Action<string>? OnVideoOpensuccess)
    {
        ReportAppEvent("b_show_reward_ad");
        Instance.ShowRewardAd(isForce, OnVideoFinish, OnVideoError, OnVideoClose, OnVideoOpensuccess);
    }

    /// <summary>
    /// Asks the host for a video: the interstitial slot when forced, else the reward slot. Off Android the
    /// close callback gets the no-reward result at once and nothing else is called.
    /// </summary>
    public void ShowRewardAd(bool isForce, Action<string>? OnVideoFinish, Action<string>? OnVideoError, Action<string>? OnVideoClose, Action<string>? OnVideoOpensuccess)
    {
        if (IsAndroid)
        {
            var slotId = isForce ? _interSlotId : _rewardSlotId;
            EngineLog.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "ShowRewardAd - isForce: {0}, slotId: {1}", isForce, slotId));
            JavaBridge.CallStatic(
                HostBridgeNames.AdUtils.Class,
                HostBridgeNames.AdUtils.ShowRewardAd,
                JavaBridge.CurrentActivity,
                slotId,
                new RewardCallBack(OnVideoFinish, OnVideoError, OnVideoClose, OnVideoOpensuccess));
            return;
        }

        OnVideoClose?.Invoke(NoRewardResult);
    }

    public void ShowOpenAd(Action<string>? OnSplashShow, Action<string>? OnSplashClick, Action<string>? OnSplashClose, Action<string>? OnSplashError)
    {
        ReportAppEvent("b_show_splash_ad");
        Instance.ShowSplashAd(OnSplashShow, OnSplashClick, OnSplashClose, OnSplashError);
    }

    /// <summary>Asks the host for a splash ad in the open slot; off Android nothing happens.</summary>
    public void ShowSplashAd(Action<string>? OnSplashShow, Action<string>? OnSplashClick, Action<string>? OnSplashClose, Action<string>? OnSplashError)
    {
        if (!IsAndroid)
        {
            return;
        }

        EngineLog.Info("ShowSplashAd - slotId: " + _openSlotId);
        JavaBridge.CallStatic(
            HostBridgeNames.AdUtils.Class,
            HostBridgeNames.AdUtils.ShowSplashAd,
            JavaBridge.CurrentActivity,
            _openSlotId,
            new SplashCallBack(OnSplashShow, OnSplashClick, OnSplashClose, OnSplashError));
    }

    public void InitBannerAd()
    {
    }

    public void ShowBannerAd()
    {
    }

    public void HideBannerAd()
    {
    }

    public void InitMrecAd()
    {
    }

    public void ShowMrecAd()
    {
    }

    public void HideMrecAd()
    {
    }

    /// <summary>
    /// An ad event of the host's ad layer (a string message on the main thread): reported to the ad log once
    /// per event id, and acknowledged by its message id whatever happened.
    /// </summary>
    public void OnAdEventTracked(string? jsonData)
    {
        string? msgId = null;
        try
        {
            EngineLog.Info("OnAdEventTracked received: " + LogRedaction.Redact(jsonData));
            var data = JsonMapper.ToObject<Dictionary<string, object?>>(jsonData ?? string.Empty);
            if (data is null)
            {
                EngineLog.Error("[MXPASdkMgr] OnAdEventTracked: json parse failed, data=" + LogRedaction.Redact(jsonData));
                return;
            }

            msgId = TextOf(data, "msgId");
            var eventId = TextOf(data, "eventId");
            if (eventId is not null)
            {
                if (_processedEventIds.Contains(eventId))
                {
                    EngineLog.Warning("[MXPASdkMgr] OnAdEventTracked: duplicate eventId=" + eventId + ", skip");
                    return;
                }

                _processedEventIds.Add(eventId);
                if (_processedEventIds.Count >= ProcessedEventIdLimit)
                {
                    _processedEventIds.Clear();
                }
            }

            // A name that is JSON null is no name.
            var eventName = TextOf(data, "eventName");
            if (eventName is null)
            {
                EngineLog.Error("[MXPASdkMgr] OnAdEventTracked: Invalid data format, missing eventName");
                return;
            }

            EngineLog.Info("[MXPASdkMgr] OnAdEventTracked: eventName=" + eventName + " eventId=" + eventId + " msgId=" + msgId);
            MidCenterMgr.instance.ReportAdLog(eventName, data);
        }
        catch (Exception e)
        {
            EngineLog.Error("[MXPASdkMgr] OnAdEventTracked exception: " + e.Message);
        }
        finally
        {
            SendAdEventAck(msgId);
        }
    }

    /// <summary>The text form of a member in the invariant culture (2.5 stays "2.5"), or null when the member is missing (or null).</summary>
    private static string? TextOf(Dictionary<string, object?> data, string key) =>
        data.TryGetValue(key, out var value) && value is not null
            ? Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)
            : null;

    private static void SendAdEventAck(string? msgId)
    {
        if (string.IsNullOrEmpty(msgId))
        {
            return;
        }

        try
        {
            JavaBridge.CallStatic(HostBridgeNames.AdUtils.Class, HostBridgeNames.AdUtils.OnAdEventAck, msgId);
        }
        catch (Exception e)
        {
            EngineLog.Error("[MXPASdkMgr] SendAdEventAck failed, msgId=" + msgId + ": " + e.Message);
        }
    }

    /// <summary>An app report without parameters.</summary>
    private static void ReportAppEvent(string eventName) =>
        MidCenterMgr.instance.ReportAppLog(new ReportData { eventName = eventName });

    /// <summary>Queues the game's callback with the host's text for the main thread; an absent callback is skipped.</summary>
    private static void OnMainThread(Action<string>? callback, string? text)
    {
        NativeDispatcher.Instance.Enqueue(() => callback?.Invoke(text!));
    }

    /// <summary>The listener of one rewarded (or forced) video; its methods run on host threads and only log and queue.</summary>
    public sealed class RewardCallBack : JavaProxy
    {
        private readonly Action<string>? _onVideoFinish;
        private readonly Action<string>? _onVideoError;
        private readonly Action<string>? _onVideoClose;
        private readonly Action<string>? _onVideoOpenSuccess;

        public RewardCallBack(Action<string>? onVideoFinish, Action<string>? onVideoError, Action<string>? onVideoClose, Action<string>? onVideoOpenSuccess)
            : base(HostBridgeNames.AdUtils.RewardAdListener)
        {
            _onVideoFinish = onVideoFinish;
            _onVideoError = onVideoError;
            _onVideoClose = onVideoClose;
            _onVideoOpenSuccess = onVideoOpenSuccess;
        }

        public void OnVideoFinish(string? result)
        {
            EngineLog.Info("RewardAd OnVideoFinish: " + result);
            OnMainThread(_onVideoFinish, result);
        }

        public void onVideoError(string? message)
        {
            EngineLog.Info("RewardAd onVideoError: " + message);
            OnMainThread(_onVideoError, message);
        }

        public void onVideoClose(string? result)
        {
            EngineLog.Info("RewardAd onVideoClose: " + result);
            OnMainThread(_onVideoClose, result);
        }

        public void onVideoOpenSuccess()
        {
            EngineLog.Info("RewardAd onVideoOpenSuccess");
            NativeDispatcher.Instance.Enqueue(() =>
            {
                ReportAppEvent("b_look_video_onadshow");
                _onVideoOpenSuccess?.Invoke("success");
            });
        }
    }

    /// <summary>The callback of one splash ad; its methods run on host threads and only log and queue.</summary>
    public sealed class SplashCallBack : JavaProxy
    {
        private readonly Action<string>? _onSplashShow;
        private readonly Action<string>? _onSplashClick;
        private readonly Action<string>? _onSplashClose;
        private readonly Action<string>? _onSplashError;

        public SplashCallBack(Action<string>? onSplashShow, Action<string>? onSplashClick, Action<string>? onSplashClose, Action<string>? onSplashError)
            : base(HostBridgeNames.AdUtils.SplashAdCallback)
        {
            _onSplashShow = onSplashShow;
            _onSplashClick = onSplashClick;
            _onSplashClose = onSplashClose;
            _onSplashError = onSplashError;
        }

        public void onSplashShow(string? result) => Pass(nameof(onSplashShow), _onSplashShow, result);

        public void onSplashClick(string? result) => Pass(nameof(onSplashClick), _onSplashClick, result);

        public void onSplashClose(string? result) => Pass(nameof(onSplashClose), _onSplashClose, result);

        public void onSplashError(string? error) => Pass(nameof(onSplashError), _onSplashError, error);

        private static void Pass(string method, Action<string>? callback, string? text)
        {
            EngineLog.Info("SplashAd " + method + ": " + text);
            OnMainThread(callback, text);
        }
    }
}
