using Platform.Engine;
using Platform.Framework;
using SDK;

namespace ShellTests.Sdk;

[Collection("Engine")]
public sealed class ADManagerTests : FacadeTestBase
{
    private readonly RecordingBinding _binding = new();
    private readonly List<string> _outcomes = new();

    public ADManagerTests()
    {
        AppInfo.Platform = RuntimePlatformKind.Android;
        Localization.AddTexts(Localization.Language, new Dictionary<string, string> { ["ad_1"] = "watch to win", ["ad_2"] = "no video now" });
        AddReceiver();
        SdkManager.Init(_binding);
        ADManager.Init();
    }

    private void Show() => ADManager.ShowAd(() => _outcomes.Add("success"), rewardedEarlyClose => _outcomes.Add($"fail({rewardedEarlyClose})"));

    /// <summary>
    /// Counts the "watch to win" toast shown for an accepted request; the failure toast goes
    /// through showToast and is counted separately.
    /// </summary>
    private int Toasts => _binding.Count("showForceToastNew");

    /// <summary>
    /// Requests come at 0, 2.0, 3.0 and 3.6 seconds. The first is refused because the window also
    /// applies from the start, the third because only 1.0 second has passed since the accepted one,
    /// and the last is accepted after 1.6. A refusal calls the failure callback at once, which is
    /// why it comes before "success".
    /// </summary>
    [Fact]
    public void Requests_within_one_and_a_half_game_seconds_of_the_last_accepted_one_are_refused()
    {
        Show();
        Assert.Equal(new[] { "fail(False)" }, _outcomes);
        Assert.Equal(0, Toasts);

        EngineLoop.Step(2.0f);
        Show();
        EngineLoop.Step(1.0f);
        Show();
        Message("onVideoClose", """{"data":{"isReward":true}}""");
        EngineLoop.Step(0.6f);
        Show();

        Assert.Equal(new[] { "fail(False)", "fail(False)", "success" }, _outcomes);
        Assert.Equal(2, _binding.Count("showRewardVideoAd"));
        Assert.Equal(new object?[] { "看完视频", "watch to win", "" }, _binding.Last("showForceToastNew").Args);
        Assert.Equal(new object?[] { false, "" }, _binding.Last("showRewardVideoAd").Args);
        Assert.Equal(2, Log.Entries.Count(e => e.Message == "请求太频繁" && e.Level == LogLevel.Warning));
    }

    /// <summary>
    /// Accepted at 2.0, refused at 3.4, asked again at 3.6. The last request comes 0.2 after the
    /// refusal but 1.6 after the accepted one, so it passes only because the refusal did not
    /// restart the window.
    /// </summary>
    [Fact]
    public void A_refused_request_does_not_move_the_window()
    {
        EngineLoop.Step(2.0f);
        Show();
        EngineLoop.Step(1.4f);
        Show();
        Message("onVideoFailed");
        EngineLoop.Step(0.2f);
        Show();

        Assert.Equal(new[] { "fail(False)", "fail(False)" }, _outcomes);
        Assert.Equal(2, _binding.Count("showRewardVideoAd"));
    }

    /// <summary>
    /// The callback's flag is True only when the player closed the video without earning the
    /// reward. Failures and errors pass False and also show the "no video now" toast.
    /// </summary>
    [Theory]
    [InlineData("onVideoClose", """{"data":{"isReward":true}}""", "success", 0)]
    [InlineData("onVideoClose", """{"data":{"isReward":false}}""", "fail(True)", 0)]
    [InlineData("onVideoFailed", null, "fail(False)", 1)]
    [InlineData("onVideoError", null, "fail(False)", 1)]
    public void A_video_outcome_reaches_the_callbacks_of_the_last_accepted_request(string message, string? argument, string outcome, int plainToasts)
    {
        EngineLoop.Step(2.0f);
        Show();
        // Opening is only logged; it must not settle the request, or the outcome below would find
        // no callbacks.
        Message("onVideoOpenSuccess");

        Message(message, argument);

        Assert.Equal(new[] { outcome }, _outcomes);
        Assert.Equal(plainToasts, _binding.Count("showToast"));
        if (plainToasts > 0)
        {
            Assert.Equal(new object?[] { "no video now" }, _binding.Last("showToast").Args);
        }

        Assert.True(Log.Contains("ADManager  OnVideoOpensuccess", LogLevel.Warning));
    }

    /// <summary>
    /// Steps: "A" or "B" asks for a video with callbacks of that name, "wait" lets 2 game seconds pass, "soon" 1;
    /// "close+" and "close-" are the receiver's close with and without the reward, "failed" its failure. The
    /// failure toast shows only for a failure that is the outcome of a request.
    /// </summary>
    [Theory]
    [InlineData("A close+ close+", "A:success", 0)]
    [InlineData("A close+ close- failed", "A:success", 0)]
    [InlineData("A close- close+", "A:fail(True)", 0)]
    [InlineData("A failed close+ failed", "A:fail(False)", 1)]
    [InlineData("A wait B close+ close+", "B:fail(False) A:success", 0)]
    [InlineData("A soon B close-", "B:fail(False) A:fail(True)", 0)]
    [InlineData("A close+ wait B close- close+", "A:success B:fail(True)", 0)]
    [InlineData("close+ failed wait A close+", "A:success", 0)]
    public void Each_accepted_request_hears_one_outcome_and_a_refused_one_only_its_refusal(string steps, string outcomes, int failedToasts)
    {
        // Moves past the opening window, so that a leading "A" is accepted.
        EngineLoop.Step(2.0f);
        foreach (var step in steps.Split(' '))
        {
            switch (step)
            {
                case "A" or "B":
                    // The loop variable is new on each pass, so every callback keeps the name of
                    // its own request.
                    ADManager.ShowAd(() => _outcomes.Add(step + ":success"), early => _outcomes.Add($"{step}:fail({early})"));
                    break;
                case "wait":
                    EngineLoop.Step(2.0f);
                    break;
                case "soon":
                    EngineLoop.Step(1.0f);
                    break;
                case "close+" or "close-":
                    Message("onVideoClose", step == "close+" ? """{"data":{"isReward":true}}""" : """{"data":{"isReward":false}}""");
                    break;
                default:
                    Message("onVideoFailed");
                    break;
            }
        }

        // Order counts. In "A wait B close+ close+", B is refused although 2 seconds have passed,
        // because A's video has no outcome yet; the first close then rewards A and the second
        // finds nobody waiting.
        Assert.Equal(outcomes.Split(' '), _outcomes);
        Assert.Equal(failedToasts, _binding.Count("showToast"));
    }

    /// <summary>
    /// ADManager turns the exception into an ordinary failure: an error log, the toast and
    /// fail(False). The request is also settled by this, otherwise the second one would be refused
    /// as if a video were still open.
    /// </summary>
    [Fact]
    public void A_video_request_that_throws_is_a_failed_video_and_the_next_request_is_taken()
    {
        _binding.OnShowRewardVideoAd = () => throw new Platform.Java.JavaBridgeException("java.lang.IllegalStateException: no ad layer");
        EngineLoop.Step(2.0f);

        Show();
        _binding.OnShowRewardVideoAd = null;
        EngineLoop.Step(2.0f);
        Show();
        Message("onVideoClose", """{"data":{"isReward":true}}""");

        Assert.Equal(new[] { "fail(False)", "success" }, _outcomes);
        Assert.Equal(new object?[] { "no video now" }, _binding.Last("showToast").Args);
        Assert.True(Log.Contains("ADManager: the video request failed: java.lang.IllegalStateException: no ad layer", LogLevel.Error));
    }

    /// <summary>
    /// A host that cannot show the request's toast ("ad_1"), the failure's toast ("ad_2") or either: the caller
    /// hears exactly one outcome, later events of that video change nothing, and the next request is taken.
    /// "throws" is a video request that fails inside the call.
    /// </summary>
    [Theory]
    [InlineData("ad_1", "close+", "success")]
    [InlineData("ad_1", "failed", "fail(False)")]
    [InlineData("ad_2", "failed", "fail(False)")]
    [InlineData("ad_2", "throws", "fail(False)")]
    [InlineData("both", "close-", "fail(True)")]
    [InlineData("both", "failed", "fail(False)")]
    [InlineData("both", "throws", "fail(False)")]
    public void A_toast_the_host_cannot_show_never_stops_a_request(string failingToasts, string video, string heard)
    {
        var failing = failingToasts switch
        {
            "ad_1" => new[] { "watch to win" },
            "ad_2" => new[] { "no video now" },
            _ => new[] { "watch to win", "no video now" },
        };
        _binding.OnToast = text =>
        {
            if (failing.Contains(text))
            {
                throw new Platform.Java.JavaBridgeException("java.lang.IllegalStateException: the activity cannot be made");
            }
        };
        if (video == "throws")
        {
            _binding.OnShowRewardVideoAd = () => throw new Platform.Java.JavaBridgeException("java.lang.IllegalStateException: no ad layer");
        }

        EngineLoop.Step(2.0f);
        Show();
        if (video != "throws")
        {
            Message(video == "failed" ? "onVideoFailed" : "onVideoClose", video == "close+" ? """{"data":{"isReward":true}}""" : """{"data":{"isReward":false}}""");
        }

        Message("onVideoFailed");
        Message("onVideoClose", """{"data":{"isReward":true}}""");

        Assert.Equal(new[] { heard }, _outcomes);
        Assert.True(Log.Contains("ADManager: the toast " + (failingToasts == "ad_2" ? "ad_2" : "ad_1") + " cannot be shown: java.lang.IllegalStateException", LogLevel.Error));

        _binding.OnShowRewardVideoAd = null;
        EngineLoop.Step(2.0f);
        Show();
        Message("onVideoClose", """{"data":{"isReward":true}}""");
        Assert.Equal(new[] { heard, "success" }, _outcomes);
    }

    /// <summary>
    /// A second registration of the message handlers, or a fresh default record, would show here as
    /// two rewards or another adInfo instance. The message sent first replaces the default record
    /// so that such a reset can be noticed.
    /// </summary>
    [Fact]
    public void A_second_init_registers_nothing_again_so_one_video_rewards_once()
    {
        _binding.ActivityNum = 0;
        Message("onGetAdInfo", """{"cpm":12.5,"source":"max"}""");
        var info = ADManager.adInfo;

        ADManager.Init();
        EngineLoop.Step(2.0f);
        var rewards = 0;
        ADManager.ShowAd(() => rewards++, null);
        Message("onVideoClose", """{"data":{"isReward":true}}""");

        Assert.Equal(1, rewards);
        Assert.Same(info, ADManager.adInfo);
    }

    [Fact]
    public void A_close_before_any_accepted_request_only_logs()
    {
        Message("onVideoClose", """{"data":{"isReward":false}}""");
        Message("onVideoFailed");

        Assert.Empty(_outcomes);
        Assert.True(Log.Contains("ADManager  OnVideoClose", LogLevel.Warning));
        Assert.True(Log.Contains("ADManager  OnVideoFailed", LogLevel.Warning));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_ads_removed_the_reward_comes_at_once_without_a_video_and_the_window_still_counts(bool withSuccess)
    {
        ADManager.AdRemove = true;
        EngineLoop.Step(2.0f);

        // A caller without a success callback hears nothing of its reward, and the request still counts.
        if (withSuccess)
        {
            Show();
        }
        else
        {
            ADManager.ShowAd(null!, early => _outcomes.Add($"fail({early})"));
        }

        EngineLoop.Step(1.0f);
        Show();

        Assert.Equal(withSuccess ? new[] { "success", "fail(False)" } : new[] { "fail(False)" }, _outcomes);
        Assert.Equal(1, Toasts);
        Assert.Equal(0, _binding.Count("showRewardVideoAd"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_forced_request_asks_with_UseForceAd_and_without_the_show_log(bool useForceAd)
    {
        ADManager.UseForceAd = useForceAd;
        EngineLoop.Step(2.0f);

        ADManager.ShowForceAd(() => _outcomes.Add("success"), null);

        Assert.Equal(new object?[] { useForceAd, "" }, _binding.Last("showRewardVideoAd").Args);
        Assert.Equal(1, Toasts);
        Assert.DoesNotContain(Log.Entries, e => e.Message == "ADManager  ShowAd");
        EngineLoop.Step(0.5f);
        // Only 0.5 seconds after the accepted request, this one is refused; with a null failure
        // callback the refusal has to pass without an exception.
        ADManager.ShowForceAd(() => _outcomes.Add("success"), null);
        Assert.Empty(_outcomes);
    }

    /// <summary>
    /// The last row is half past midnight at +03:00, which is 21:30 of the previous day in UTC, so
    /// the earlier day is expected.
    /// </summary>
    [Theory]
    [InlineData("2026-12-09T12:00:00+00:00", "2026-12-9")]
    [InlineData("2026-01-05T23:59:59+00:00", "2026-1-5")]
    [InlineData("2027-10-31T00:00:00+00:00", "2027-10-31")]
    [InlineData("2026-12-10T00:30:00+03:00", "2026-12-9")]
    public void The_activity_date_is_todays_UTC_date_without_leading_zeros(string now, string expected)
    {
        DeviceClock.FollowEngineClock(DateTimeOffset.Parse(now, System.Globalization.CultureInfo.InvariantCulture));

        Assert.Equal(expected, ADManager.GetActivityDate());
    }

    /// <summary>
    /// The record starts with a cpm of 30 and source "test". A readable message replaces it as a
    /// whole and asks the binding for the count of the current UTC day; broken JSON must leave the
    /// same instance in place.
    /// </summary>
    [Fact]
    public void Ad_information_replaces_the_record_and_the_count_and_an_unreadable_one_changes_nothing()
    {
        // A fixed clock makes the date passed to getActivityNumByDate predictable.
        DeviceClock.FollowEngineClock(new DateTimeOffset(2026, 12, 9, 8, 0, 0, TimeSpan.Zero));
        Assert.Equal((30d, "true", "test", "", ""), (ADManager.adInfo!.cpm, ADManager.adInfo.isApp, ADManager.adInfo.source, ADManager.adInfo.unitId, ADManager.adInfo.isClose));
        _binding.ActivityNum = 3;

        Message("onGetAdInfo", """{"cpm":12.5,"isApp":"false","isClose":"1","source":"max","unitId":"u-1"}""");
        var kept = ADManager.adInfo;
        Message("onGetAdInfo", "{broken");

        Assert.Same(kept, ADManager.adInfo);
        Assert.Equal((12.5, "max", "u-1"), (kept!.cpm, kept.source, kept.unitId));
        Assert.Equal(("2026-12-9", 3), (ADManager.activityDate, ADManager.activityNum));
        Assert.Equal(new object?[] { "2026-12-9" }, _binding.Last("getActivityNumByDate").Args);
        Assert.True(Log.Contains("GetActivityNumByDate ======>3", LogLevel.Info));
    }
}
