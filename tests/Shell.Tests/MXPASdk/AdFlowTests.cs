/*
 * Runs the ad manager against a scripted host and checks both directions: what it asks of the ad
 * layer, read from Host.Calls, and what it hands back through the game's callbacks. A test begins
 * with Start, which installs the script and selects Android before it takes the manager. Callbacks
 * built by Record append to one list, so order, text and thread can be asserted together. Answers
 * come from a host thread, so tests step the engine loop and wait for the host between frames. The
 * ad-event tests call OnAdEventTracked directly and inspect acknowledgements, processed ids and
 * the log; the last one goes through the host.
 */
using Assets.Other.MXPASdk;
using Host;
using MXPASdk;
using Newtonsoft.Json.Linq;
using Platform.Engine;
using Shell;
using ShellTests.Host;

namespace ShellTests.MXPASdk;

/// <summary>
/// The manager, the host and the platform setting are shared static state. xUnit runs the tests of
/// one collection one after another, so these tests do not overlap with the other engine tests.
/// </summary>
[Collection("Engine")]
public sealed class AdFlowTests : HostTestBase
{
    /// <summary>What the game's callbacks received, with the thread each ran on.</summary>
    private readonly List<(string Callback, string Text, int Thread)> _received = new();

    /// <summary>
    /// The thread id is read when the callback runs, not when Record is called, which is what lets
    /// a test prove where the manager delivered it.
    /// </summary>
    private Action<string> Record(string name) => text => _received.Add((name, text, Environment.CurrentManagedThreadId));

    private IEnumerable<string> ReceivedNames => _received.Select(r => r.Callback);

    /// <summary>A host whose ad layer sends no ad events of its own unless the script says so.</summary>
    private MXPASdkMgr Start(HostScript? script = null)
    {
        // A script that is passed in replaces the default as a whole, so a caller that wants no ad
        // events must set AdEvents to false itself.
        Install(script ?? new HostScript { AdEvents = false });
        AppInfo.Platform = RuntimePlatformKind.Android;
        // The value is discarded; reading Instance is enough to have the dispatcher in place
        // before the manager is used.
        _ = NativeDispatcher.Instance;
        return MXPASdkMgr.Instance;
    }

    [Theory]
    [InlineData(true, "INTER_SLOT_ID")]
    [InlineData(false, "REWARD_SLOT_ID")]
    public void A_forced_video_asks_for_the_interstitial_slot_and_a_rewarded_one_for_the_reward_slot(bool isForce, string slotSetting)
    {
        var manager = Start();

        manager.ShowVideoAd(isForce, null, null, null, null);

        var call = Assert.Single(Host.Calls.Of("AdUtils.showRewardAd"));
        Assert.Equal(ShellSettings.Get(slotSetting), call[1]);
        Assert.True(Log.Contains($"ShowRewardAd - isForce: {isForce}, slotId: {ShellSettings.Get(slotSetting)}"));
    }

    [Fact]
    public void The_rewarded_video_road_hands_every_callback_to_the_game_on_the_main_thread_in_order()
    {
        var manager = Start(new HostScript { VideoSeconds = 1, AutoClose = true, AdEvents = false });

        manager.ShowVideoAd(false, Record("finish"), Record("error"), Record("close"), Record("open"));
        // StepUntil returns false if the third callback does not come, so the assertion fails
        // instead of comparing a short list.
        Assert.True(EngineLoop.StepUntil(() => _received.Count == 3, betweenFrames: () => Host.WaitForHostThread()));

        Assert.Equal(new[] { "open", "finish", "close" }, ReceivedNames);
        Assert.All(_received, r => Assert.Equal(EngineLoop.MainThreadId, r.Thread));
        Assert.Equal("success", _received[0].Text);
        // In the text that comes from the host, isReward sits at the top level. The text used off
        // Android nests it under data.
        Assert.True((bool)JObject.Parse(_received[2].Text)["isReward"]!);
    }

    [Fact]
    public void A_video_error_reaches_only_the_error_callback_and_absent_callbacks_are_skipped()
    {
        var manager = Start(new HostScript().Set(HostServices.ShowRewardAd, ServiceScript.Failing("no fill")));

        manager.ShowVideoAd(true, null, Record("error"), null, null);
        Assert.True(EngineLoop.StepUntil(() => _received.Count == 1, betweenFrames: () => Host.WaitForHostThread()));
        // The wait above ends with the first callback. These extra frames give a wrong second one
        // time to arrive, and Single below would then throw.
        Settle();

        Assert.Equal(("error", "no fill"), (_received.Single().Callback, _received.Single().Text));
    }

    [Fact]
    public void Off_android_a_video_closes_at_once_without_reward_and_asks_nothing_of_the_host()
    {
        var manager = Start();
        // Start has already selected Android, so the switch comes after it. The test passes only
        // if the manager looks at the platform when it is called, not when it is created.
        AppInfo.Platform = RuntimePlatformKind.Editor;

        manager.ShowVideoAd(false, Record("finish"), Record("error"), Record("close"), Record("open"));

        // No frame has been stepped since the call, so the close callback must have run before
        // ShowVideoAd returned.
        var close = Assert.Single(_received);
        Assert.Equal("close", close.Callback);
        Assert.Equal(
            "{\"data\":{\"isReward\":false,\"cpm\":-1000.0,\"unitId\":\"" + ShellSettings.NoRewardAdUnitId + "\",\"source\":\"mx\"}}",
            close.Text);
        Assert.Empty(Host.Calls.Of("AdUtils.showRewardAd"));

        manager.ShowOpenAd(Record("show"), Record("click"), Record("close"), Record("error"));
        manager.InitAndroidAdSdk(true);
        // Neither the open ad nor the SDK start may add a callback. The list still holds just the
        // close of the video after this wait.
        Settle(5f);
        Assert.Single(_received);
        Assert.DoesNotContain(Host.Calls.All, c => c.ClassName.EndsWith(".AdUtils", StringComparison.Ordinal));
    }

    [Fact]
    public void A_splash_ad_asks_for_the_empty_open_slot_and_its_callbacks_arrive_on_the_main_thread()
    {
        var manager = Start(new HostScript { SplashSeconds = 1, AdEvents = false });

        manager.ShowOpenAd(Record("show"), Record("click"), Record("close"), Record("error"));
        Assert.Equal("", Assert.Single(Host.Calls.Of("AdUtils.showSplashAd"))[1]);
        Assert.True(EngineLoop.StepUntil(() => _received.Count == 1, betweenFrames: () => Host.WaitForHostThread()));
        // The click has to follow the show callback: before that the overlay may not be on the
        // screen, and Find would give null.
        Host.Screen.Find<SplashAdOverlay>()!.Click();
        Assert.True(EngineLoop.StepUntil(() => _received.Count == 3, betweenFrames: () => Host.WaitForHostThread()));

        Assert.Equal(new[] { "show", "click", "close" }, ReceivedNames);
        Assert.All(_received, r => Assert.Equal(EngineLoop.MainThreadId, r.Thread));
        Assert.True(Log.Contains("SplashAd onSplashClose: "));
    }

    /// <summary>
    /// A missing flag counts as consent, zero refuses it and another number grants it: nothing
    /// stored gives true, 0 gives false, 5 gives true.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(0, false)]
    [InlineData(5, true)]
    public void The_ad_layer_starts_with_the_stored_consent_flag_and_keeps_keys_and_ids_out_of_the_log(int? stored, bool consent)
    {
        var manager = Start();
        if (stored is not null)
        {
            MXPAPlayerPrefs.SetInt("Constant.FristUMPAgree", stored.Value);
        }

        MXPAPlayerPrefs.SetString("GoogleAdId", "gaid-0123-4567");

        manager.InitMaxSdk();

        var call = Assert.Single(Host.Calls.Of("AdUtils.initAdSdk"));
        Assert.Equal(
            new object?[]
            {
                MXPASdkMgr.SDK_AD_CONFIG_URL, MXPASdkMgr.SDK_FB_CONFIG_URL, MXPASdkMgr.APPLOVIN_SDK_KEY,
                manager.GetDeviceId(), "gaid-0123-4567", manager.GetIpCountry(), consent,
            },
            call.Arguments.Skip(1));
        Assert.True(Host.AdLayerStarted);
        Assert.True(Log.Contains($"ipCountry: {manager.GetIpCountry()}, umpRegion: {consent}"));
        // The line checked above may name the country and the consent flag, but the key and both
        // ids must be absent from the whole log, not just from that line.
        foreach (var secret in new[] { MXPASdkMgr.APPLOVIN_SDK_KEY, manager.GetDeviceId(), "gaid-0123-4567" })
        {
            Assert.DoesNotContain(secret, Log.AllText);
        }
    }

    [Fact]
    public void Duplicate_ad_events_are_acknowledged_every_time()
    {
        var manager = Start();
        const string adEvent = "{\"msgId\":\"m1\",\"eventId\":\"e1\",\"eventName\":\"ad_impression\"}";

        manager.OnAdEventTracked(adEvent);
        // Just the message id changes. The event is a duplicate by e1, yet m2 needs an
        // acknowledgement of its own.
        manager.OnAdEventTracked(adEvent.Replace("m1", "m2", StringComparison.Ordinal));

        Assert.Equal(new[] { "m1", "m2" }, Host.Calls.Of("AdUtils.onAdEventAck").Select(c => c[0]));
        Assert.True(Log.Contains("[MXPASdkMgr] OnAdEventTracked: duplicate eventId=e1, skip", LogLevel.Warning));
    }

    /// <summary>
    /// The rows pin the order of steps: acknowledge, remember the event id, then check the name.
    /// With m9 and e9 but no eventName, m9 is acknowledged and e9 is kept although the event is
    /// rejected. Without a msgId the event is still processed, and without an eventId it is
    /// reported but nothing is remembered.
    /// </summary>
    public static TheoryData<string, string[], bool, bool> BrokenEvents() => new()
    {
        // text, acknowledged message ids, event id counted as processed, reported
        { "not json", Array.Empty<string>(), false, false },
        { "null", Array.Empty<string>(), false, false },
        { "{\"eventId\":\"e9\",\"eventName\":\"ad_click\"}", Array.Empty<string>(), true, true },
        { "{\"msgId\":\"m9\",\"eventId\":\"e9\"}", new[] { "m9" }, true, false },
        { "{\"msgId\":\"m9\",\"eventName\":\"ad_click\"}", new[] { "m9" }, false, true },
        { "{\"msgId\":\"m9\",\"eventId\":\"e9\",\"eventName\":null}", new[] { "m9" }, true, false },
    };

    [Theory]
    [MemberData(nameof(BrokenEvents))]
    public void Ad_events_are_acknowledged_whenever_a_message_id_was_read(string text, string[] acked, bool idProcessed, bool reported)
    {
        var manager = Start();

        manager.OnAdEventTracked(text);

        Assert.Equal(acked, Host.Calls.Of("AdUtils.onAdEventAck").Select(c => (string)c[0]!));
        Assert.Equal(idProcessed, manager._processedEventIds.Contains("e9"));
        Assert.Equal(reported, Log.Contains("[MXPASdkMgr] OnAdEventTracked: eventName=ad_click"));
        // The missing-name error is expected just for JSON objects that were not reported. The
        // texts "not json" and "null" do not start with a brace, so they must not produce it.
        Assert.Equal(!reported && text.StartsWith('{'), Log.Contains("[MXPASdkMgr] OnAdEventTracked: Invalid data format, missing eventName", LogLevel.Error));
    }

    [Fact]
    public void Ids_that_are_numbers_are_written_in_the_invariant_culture()
    {
        var manager = Start();
        // German formatting uses a decimal comma, so a culture-dependent conversion would turn 2.5
        // into "2,5" and the acknowledgement would carry a different id.
        using (new ShellTests.Sdk.CultureScope("de-DE"))
        {
            manager.OnAdEventTracked("{\"msgId\":2.5,\"eventId\":1234567.75,\"eventName\":\"ad_click\"}");
        }

        Assert.Equal("2.5", Assert.Single(Host.Calls.Of("AdUtils.onAdEventAck"))[0]);
        Assert.Equal(new[] { "1234567.75" }, manager._processedEventIds);
        Assert.True(Log.Contains("[MXPASdkMgr] OnAdEventTracked: eventName=ad_click eventId=1234567.75 msgId=2.5"));
    }

    [Fact]
    public void The_501st_distinct_event_id_empties_the_set()
    {
        var manager = Start();
        for (var i = 1; i <= 500; i++)
        {
            manager.OnAdEventTracked($"{{\"eventId\":\"e{i}\",\"eventName\":\"x\"}}");
        }

        Assert.Equal(500, manager._processedEventIds.Count);
        manager.OnAdEventTracked("{\"eventId\":\"e501\",\"eventName\":\"x\"}");
        // The newcomer is dropped along with the 500 older ids: the count goes from 500 to 0, not
        // to 1.
        Assert.Empty(manager._processedEventIds);

        // After the set was emptied, e1 is accepted as new again, so duplicates are recognised
        // only since the last clearing.
        manager.OnAdEventTracked("{\"eventId\":\"e1\",\"eventName\":\"x\"}");
        Assert.Equal(new[] { "e1" }, manager._processedEventIds);
        Assert.False(Log.Contains("duplicate eventId"));
    }

    [Fact]
    public void A_refused_acknowledgement_is_logged_and_the_host_message_reaches_the_manager()
    {
        Start(new HostScript().Set(HostServices.OnAdEventAck, ServiceScript.Throwing("java.lang.IllegalStateException: gone")));

        Host.SendAdEvent("ad_click");
        Settle();

        Assert.True(Log.Contains("[MXPASdkMgr] SendAdEventAck failed, msgId=msg-1: java.lang.IllegalStateException: gone", LogLevel.Error));
        // The failed acknowledgement does not undo the processing: the event id stays in the set.
        Assert.Contains("evt-1", MXPASdkMgr.Instance._processedEventIds);
    }
}
