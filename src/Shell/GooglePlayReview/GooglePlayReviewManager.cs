using System.Collections;
using MXPASdk;
using Platform.Engine;
using Platform.Services;

/// <summary>
/// The in-app review prompt. Review information is fetched ahead of time once the SDK has started, so the
/// first prompt opens without a fetch; the information serves one prompt. Every step is reported as the app
/// report "google_play_review".
/// </summary>
public class GooglePlayReviewManager : Component
{
    public const string ObjectName = "GooglePlayReviewManager";
    private const string EventName = "google_play_review";
    private const string RequestFailure = "RequestReviewFlow 失败: {0}";
    private const string LaunchFailure = "LaunchReviewFlow 失败: {0}";
    private const string LogPrefix = "[GooglePlayReview] ";

    private static GooglePlayReviewManager? _instance;

    private IReviewClient? _reviewManager;
    private ReviewInfo? _playReviewInfo;

    /// <summary>The one manager, made on first use on its own persistent object.</summary>
    public static GooglePlayReviewManager Instance
    {
        get
        {
            if (_instance is null || _instance.IsDestroyed)
            {
                new SceneObject(ObjectName).AddComponent<GooglePlayReviewManager>();
            }

            return _instance!;
        }
    }

    /// <summary>Fetches review information for the next prompt; returns at once.</summary>
    public void PreloadReviewInfo(Action? onSuccess = null, Action<string>? onError = null) =>
        StartRoutine(Preload(onSuccess, onError));

    /// <summary>Shows the review prompt, fetching review information first when none is held; returns at once.</summary>
    public void RequestReview(Action? onComplete = null, Action<string>? onError = null) =>
        StartRoutine(Review(onComplete, onError));

    protected override void OnWake()
    {
        if (_instance is not null && !_instance.IsDestroyed && _instance != this)
        {
            SceneObject.Destroy(Owner);
            return;
        }

        _instance = this;
        SceneObject.KeepAcrossLoads(Owner);
        _reviewManager = PlatformServices.Review.CreateClient();
    }

    protected override void OnDestroyed()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }

    private IEnumerator Preload(Action? onSuccess, Action<string>? onError)
    {
        var request = _reviewManager!.RequestReviewFlow();
        yield return request;
        if (request.Error != ReviewErrorCode.NoError)
        {
            Fail("preload", RequestFailure, request.Error, onError);
            yield break;
        }

        _playReviewInfo = request.Result;
        EngineLog.Info(LogPrefix + "ReviewInfo 预加载成功");
        ReportReviewEvent("preload", "success", null);
        onSuccess?.Invoke();
    }

    private IEnumerator Review(Action? onComplete, Action<string>? onError)
    {
        var info = _playReviewInfo;
        if (info is null)
        {
            var request = _reviewManager!.RequestReviewFlow();
            yield return request;
            if (request.Error != ReviewErrorCode.NoError)
            {
                Fail("request", RequestFailure, request.Error, onError);
                yield break;
            }

            info = request.Result;
            _playReviewInfo = info;
        }

        // The prompt opens with the information this routine found or fetched, even when an overlapping
        // prompt has used the shared one meanwhile.
        var launch = _reviewManager!.LaunchReviewFlow(info!);
        yield return launch;
        _playReviewInfo = null;
        if (launch.Error != ReviewErrorCode.NoError)
        {
            Fail("launch", LaunchFailure, launch.Error, onError);
            yield break;
        }

        EngineLog.Info(LogPrefix + "评价流程完成");
        ReportReviewEvent("launch", "success", null);
        onComplete?.Invoke();
    }

    private void Fail(string step, string format, ReviewErrorCode error, Action<string>? onError)
    {
        var text = string.Format(System.Globalization.CultureInfo.InvariantCulture, format, error);
        EngineLog.Error(LogPrefix + text);
        ReportReviewEvent(step, "fail", text);
        onError?.Invoke(text);
    }

    private void ReportReviewEvent(string step, string status, string? errorMsg)
    {
        var data = new ReportData
        {
            eventName = EventName,
            params1 = new List<ReportParamData> { new("review_step", step), new("review_status", status) },
        };
        if (!string.IsNullOrEmpty(errorMsg))
        {
            data.params1.Add(new ReportParamData("review_error", errorMsg));
        }

        MidCenterMgr.instance.ReportAppLog(data);
    }

    /// <summary>Forgets the manager; the next use makes a new one.</summary>
    internal static void ResetForTests() => _instance = null;
}
