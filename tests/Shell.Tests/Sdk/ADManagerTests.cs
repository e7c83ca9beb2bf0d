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

    private int Toasts => _binding.Count("showForceToastNew");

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
        EngineLoop.Step(0.6f);
        Show();

        Assert.Equal(new[] { "fail(False)", "fail(False)" }, _outcomes);
        Assert.Equal(2, _binding.Count("showRewardVideoAd"));
        Assert.Equal(new object?[] { "看完视频", "watch to win", "" }, _binding.Last("showForceToastNew").Args);
        Assert.Equal(new object?[] { false, "" }, _binding.Last("showRewardVideoAd").Args);
        Assert.Equal(2, Log.Entries.Count(e => e.Message == "请求太频繁" && e.Level == LogLevel.Warning));
    }

    [Fact]
    public void A_refused_request_does_not_move_the_window()
    {
        EngineLoop.Step(2.0f);
        Show();
        EngineLoop.Step(1.4f);
        Show();
        EngineLoop.Step(0.2f);
        Show();

        Assert.Equal(new[] { "fail(False)" }, _outcomes);
        Assert.Equal(2, _binding.Count("showRewardVideoAd"));
    }

    [Theory]
    [InlineData("onVideoClose", """{"data":{"isReward":true}}""", "success", 0)]
    [InlineData("onVideoClose", """{"data":{"isReward":false}}""", "fail(True)", 0)]
    [InlineData("onVideoFailed", null, "fail(False)", 1)]
    [InlineData("onVideoError", null, "fail(False)", 1)]
    public void A_video_outcome_reaches_the_callbacks_of_the_last_accepted_request(string message, string? argument, string outcome, int plainToasts)
    {
        EngineLoop.Step(2.0f);
        Show();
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

    [Fact]
    public void The_stored_callbacks_run_again_on_later_events_until_a_new_request_replaces_them()
    {
        EngineLoop.Step(2.0f);
        Show();
        Message("onVideoClose", """{"data":{"isReward":true}}""");
        Message("onVideoClose", """{"data":{"isReward":false}}""");
        EngineLoop.Step(2.0f);
        ADManager.ShowAd(() => _outcomes.Add("second success"), _ => _outcomes.Add("second fail"));
        Message("onVideoClose", """{"data":{"isReward":true}}""");

        Assert.Equal(new[] { "success", "fail(True)", "second success" }, _outcomes);
        Assert.True(Log.Contains("完整观看视频才能获得奖励", LogLevel.Warning));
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

    [Fact]
    public void With_ads_removed_the_reward_comes_at_once_without_a_video_and_the_window_still_counts()
    {
        ADManager.AdRemove = true;
        EngineLoop.Step(2.0f);

        Show();
        EngineLoop.Step(1.0f);
        Show();

        Assert.Equal(new[] { "success", "fail(False)" }, _outcomes);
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
        ADManager.ShowForceAd(() => _outcomes.Add("success"), null);
        Assert.Empty(_outcomes);
    }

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

    [Fact]
    public void Ad_information_replaces_the_record_and_the_count_and_an_unreadable_one_changes_nothing()
    {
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
