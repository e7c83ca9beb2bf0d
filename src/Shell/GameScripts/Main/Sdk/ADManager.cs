using System.Globalization;
using Platform.Engine;
using Platform.Framework;

namespace SDK;

/// <summary>
/// The game's one entry for rewarded and forced videos: refuses requests that come within 1.5 seconds of
/// game time of the last accepted one, shows a toast, grants rewards at once while ads are removed, keeps the
/// caller's callbacks and turns the video events into success, fail(true) (closed early) or fail(false)
/// (refused or failed). It also keeps the latest ad information and the day's activity count. Main thread.
/// </summary>
public static class ADManager
{
    /// <summary>Game seconds that must pass after an accepted request before the next one is taken.</summary>
    private const float MinimumInterval = 1.5f;

    private static Action? SuccessAction;
    private static Action<bool>? FailAction;

    /// <summary>Ads removed: accepted requests grant the reward at once, without a video.</summary>
    public static bool AdRemove;

    private static float lastAdTime;

    public static AdInfo? adInfo;

    /// <summary>Today's UTC date as year-month-day, numbers without leading zeros.</summary>
    public static string? activityDate;

    public static int activityNum;

    /// <summary>The <c>isForce</c> that <see cref="ShowForceAd"/> asks for.</summary>
    public static bool UseForceAd = true;

    public static void Init()
    {
        adInfo = AdInfo.Default();
        activityDate = GetActivityDate();
        EventBus.AddListener(SdkCallGame.OnVideoOpensuccessEvent, OnVideoOpensuccess);
        EventBus.AddListener<bool>(SdkCallGame.OnVideoCloseEvent, OnVideoClose);
        EventBus.AddListener(SdkCallGame.OnVideoFailedEvent, OnVideoFailed);
        EventBus.AddListener<string>(SdkCallGame.OnGetAdInfoEvent, OnGetAdInfo);
    }

    /// <summary>Today's UTC date, e.g. 2026-1-5.</summary>
    public static string GetActivityDate()
    {
        var today = DeviceClock.UtcNow.UtcDateTime;
        return string.Format(CultureInfo.InvariantCulture, "{0}-{1}-{2}", today.Year, today.Month, today.Day);
    }

    /// <summary>A rewarded video.</summary>
    public static void ShowAd(Action success, Action<bool>? fail)
    {
        EngineLog.Warning("ADManager  ShowAd");
        Show(success, fail, false);
    }

    /// <summary>A video asked with <c>isForce</c> = <see cref="UseForceAd"/>.</summary>
    public static void ShowForceAd(Action success, Action<bool>? fail) => Show(success, fail, UseForceAd);

    internal static void ResetForTests()
    {
        SuccessAction = null;
        FailAction = null;
        AdRemove = false;
        lastAdTime = 0f;
        adInfo = null;
        activityDate = null;
        activityNum = 0;
        UseForceAd = true;
    }

    private static void Show(Action success, Action<bool>? fail, bool isForce)
    {
        var now = (float)GameClock.Time;
        if (now - lastAdTime < MinimumInterval)
        {
            EngineLog.Warning("请求太频繁");
            fail?.Invoke(false);
            return;
        }

        SdkManager.ShowToast(Localization.GetText("ad_1"), false);
        lastAdTime = now;
        if (AdRemove)
        {
            success?.Invoke();
            return;
        }

        SuccessAction = success;
        FailAction = fail;
        SdkManager.showRewardVideoAd(isForce, string.Empty);
    }

    private static void OnVideoClose(bool isReward)
    {
        EngineLog.Warning("ADManager  OnVideoClose");
        if (isReward)
        {
            SuccessAction?.Invoke();
            return;
        }

        EngineLog.Warning("完整观看视频才能获得奖励");
        FailAction?.Invoke(true);
    }

    private static void OnVideoFailed()
    {
        EngineLog.Warning("ADManager  OnVideoFailed");
        SdkManager.ShowToast(Localization.GetText("ad_2"), true);
        FailAction?.Invoke(false);
    }

    private static void OnVideoOpensuccess() => EngineLog.Warning("ADManager  OnVideoOpensuccess");

    /// <summary>New ad information; an unreadable text changes nothing.</summary>
    private static void OnGetAdInfo(string? json)
    {
        var info = SdkCallGame.ReadRecord<AdInfo>(json);
        adInfo = info;
        activityDate = GetActivityDate();
        activityNum = SdkManager.GetActivityNumByDate(activityDate);
    }
}

/// <summary>The latest ad information, read from JSON by field name.</summary>
public class AdInfo
{
    public double cpm;
    public string? isApp;
    public string? isClose;
    public string? source;
    public string? unitId;

    /// <summary>The record the gate starts with.</summary>
    public static AdInfo Default() => new()
    {
        cpm = 30,
        isApp = "true",
        source = "test",
        unitId = string.Empty,
        isClose = string.Empty,
    };
}
