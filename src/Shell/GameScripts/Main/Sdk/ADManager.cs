using System.Globalization;
using Platform.Engine;
using Platform.Framework;

namespace SDK;

/// <summary>
/// The game's one entry for rewarded and forced videos: refuses requests that come within 1.5 seconds of
/// game time of the last accepted one, shows a toast, grants rewards at once while ads are removed, keeps the
/// caller's callbacks and turns the video events into success, fail(true) (closed early) or fail(false)
/// (refused or failed). Each request gets exactly one outcome: the callbacks of a video are forgotten when its
/// first outcome arrives, later close or failure events only log, and a request made while a video is still
/// open is refused (the host shows one video at a time). A toast the host cannot show is logged and never
/// stops a request. It also keeps the latest ad information and the day's activity count. Main thread.
/// </summary>
public static class ADManager
{
    /// <summary>Game seconds that must pass after an accepted request before the next one is taken.</summary>
    private const float MinimumInterval = 1.5f;

    private static Action? SuccessAction;
    private static Action<bool>? FailAction;

    /// <summary>A video was asked for and its outcome has not arrived yet.</summary>
    private static bool videoPending;

    /// <summary>The listeners are registered (once per process).</summary>
    private static bool initialised;

    /// <summary>Ads removed: accepted requests grant the reward at once, without a video.</summary>
    public static bool AdRemove;

    private static float lastAdTime;

    public static AdInfo? adInfo;

    /// <summary>Today's UTC date as year-month-day, numbers without leading zeros.</summary>
    public static string? activityDate;

    public static int activityNum;

    /// <summary>The <c>isForce</c> that <see cref="ShowForceAd"/> asks for.</summary>
    public static bool UseForceAd = true;

    /// <summary>Runs once per process; a second call only logs, so the video listeners never run twice.</summary>
    public static void Init()
    {
        if (initialised)
        {
            EngineLog.Warning("ADManager.Init: already initialised");
            return;
        }

        initialised = true;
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
        videoPending = false;
        initialised = false;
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

        if (videoPending && !AdRemove)
        {
            EngineLog.Warning("ADManager: a video is still open, request refused");
            fail?.Invoke(false);
            return;
        }

        ShowToast("ad_1", false);
        lastAdTime = now;
        if (AdRemove)
        {
            success?.Invoke();
            return;
        }

        SuccessAction = success;
        FailAction = fail;
        videoPending = true;
        try
        {
            SdkManager.showRewardVideoAd(isForce, string.Empty);
        }
        catch (Exception e)
        {
            // The platform could not even be asked: the caller hears a failed video, not silence.
            EngineLog.Error("ADManager: the video request failed: " + e.Message);
            OnVideoFailed();
        }
    }

    /// <summary>The callbacks of the open video, forgotten as they are taken; none when no video is open.</summary>
    private static (Action? Success, Action<bool>? Fail)? TakePending()
    {
        if (!videoPending)
        {
            return null;
        }

        var pending = (SuccessAction, FailAction);
        videoPending = false;
        SuccessAction = null;
        FailAction = null;
        return pending;
    }

    private static void OnVideoClose(bool isReward)
    {
        EngineLog.Warning("ADManager  OnVideoClose");
        if (TakePending() is not { } pending)
        {
            EngineLog.Warning("ADManager: no video is open, close ignored");
            return;
        }

        if (isReward)
        {
            pending.Success?.Invoke();
            return;
        }

        EngineLog.Warning("完整观看视频才能获得奖励");
        pending.Fail?.Invoke(true);
    }

    private static void OnVideoFailed()
    {
        EngineLog.Warning("ADManager  OnVideoFailed");
        if (TakePending() is not { } pending)
        {
            EngineLog.Warning("ADManager: no video is open, failure ignored");
            return;
        }

        ShowToast("ad_2", true);
        pending.Fail?.Invoke(false);
    }

    /// <summary>
    /// The toast of the localised text of <paramref name="key"/>. A toast is only a notice: one the host fails to
    /// show (a bridge error, a host without its activity) is logged, and the request goes on to its outcome.
    /// </summary>
    private static void ShowToast(string key, bool normal)
    {
        try
        {
            SdkManager.ShowToast(Localization.GetText(key), normal);
        }
        catch (Exception e)
        {
            EngineLog.Error("ADManager: the toast " + key + " cannot be shown: " + e.Message);
        }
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
