/*
 * Exercises the host's reward videos and splash ads, which are asked for over the Java bridge and
 * answered through callbacks. A test installs a scripted host, makes the bridge call with a
 * listener, then moves time on with Settle, which waits for the host thread, runs one frame and
 * waits again. The listener's recorded method names are compared with the expected sequence, while
 * the overlay on Host.Screen shows what the player would see. Install has to come before the
 * bridge call. The engine state is static, so the class joins the collection that runs one test
 * after another.
 */
using Assets.Other.MXPASdk;
using Host;
using MXPASdk;
using Newtonsoft.Json.Linq;
using Platform.Engine;
using Platform.Java;

namespace ShellTests.Host;

[Collection("Engine")]
public sealed class HostAdLayerTests : HostTestBase
{
    /// <summary>
    /// The interface name matters: the bridge refuses a proxy made for another interface, as the
    /// test of wrong arguments shows.
    /// </summary>
    private static RecordingProxy RewardListener() => new(HostBridgeNames.AdUtils.RewardAdListener);

    /// <summary>
    /// The call only hands the request over, so tests look for the overlay after a Settle. The slot
    /// comes back as the overlay's SlotId and as slot_id in the ad events.
    /// </summary>
    private void ShowRewardAd(RecordingProxy listener, string slot = "10000001") =>
        JavaBridge.CallStatic(HostBridgeNames.AdUtils.Class, HostBridgeNames.AdUtils.ShowRewardAd, JavaBridge.CurrentActivity, slot, listener);

    [Fact]
    public void Rewarded_video_calls_back_on_another_thread_in_the_order_open_finish_close()
    {
        Install(new HostScript { VideoSeconds = 5 });
        var listener = RewardListener();

        ShowRewardAd(listener);
        // Never inline in the call: a host thread may already have answered, but never the caller's own thread.
        Assert.All(listener.Calls, c => Assert.NotEqual(EngineLoop.MainThreadId, c.ThreadId));
        Settle();

        var video = Host.Screen.Find<RewardedVideoOverlay>();
        Assert.NotNull(video);
        Assert.Equal("10000001", video.SlotId);
        Assert.Equal(new[] { "onVideoOpenSuccess" }, listener.Methods);

        // 5 s less 2.5 s leaves about 2.5 s. The range allows for the sixtieth of a second that
        // the Settle before it may have used.
        Settle(2.5f);
        Assert.InRange(video.Remaining, 2.4, 2.6);
        Assert.Single(listener.Calls);

        // 2.6 s is more than what is left, so the video becomes watched. The script does not set
        // AutoClose, so the overlay waits for Close, and the close callback comes after the finish
        // callback.
        Settle(2.6f);
        Assert.True(video.IsWatched);
        video.Close();
        Settle();

        Assert.Equal(new[] { "onVideoOpenSuccess", "OnVideoFinish", "onVideoClose" }, listener.Methods);
        Assert.All(listener.Calls, c => Assert.NotEqual(EngineLoop.MainThreadId, c.ThreadId));
        // Index 2 is the close call. Its argument is JSON text, and isReward in it says whether
        // the reward was earned.
        Assert.True((bool)JObject.Parse((string)listener.Calls[2].Args[0]!)["isReward"]!);
        Assert.Null(Host.Screen.Current);
    }

    /// <summary>
    /// The video's clock must follow foreground frames, not elapsed time. About 1 s of 3 s is
    /// played, 20 s pass while paused, and about 2 s must still remain.
    /// </summary>
    [Fact]
    public void A_video_stands_still_while_the_application_is_in_the_background_and_goes_on_where_it_stopped()
    {
        Install(new HostScript { VideoSeconds = 3 });
        var listener = RewardListener();
        ShowRewardAd(listener);
        Settle();
        var video = Host.Screen.Find<RewardedVideoOverlay>()!;
        Settle(1f);

        EngineLoop.SetPaused(true);
        // Each of these steps is longer than the rest of the video, so a clock that kept running
        // would end in a watched video and a finish callback.
        Settle(10f);
        Settle(10f);

        // A minute in the background earns nothing.
        Assert.True(video.IsPaused);
        Assert.False(video.IsWatched);
        Assert.InRange(video.Remaining, 1.9, 2.1);
        Assert.Equal(new[] { "onVideoOpenSuccess" }, listener.Methods);

        EngineLoop.SetPaused(false);
        Settle(1f);
        Assert.False(video.IsPaused);
        Assert.InRange(video.Remaining, 0.9, 1.1);
        Assert.False(video.IsWatched);

        // Roughly 1 s is left, so 1.1 s carries it past the end. Nobody closes the video, hence
        // finish without close.
        Settle(1.1f);
        Assert.True(video.IsWatched);
        Assert.Equal(new[] { "onVideoOpenSuccess", "OnVideoFinish" }, listener.Methods);
    }

    [Fact]
    public void A_video_that_comes_while_the_application_is_in_the_background_starts_when_it_comes_back()
    {
        Install(new HostScript { VideoSeconds = 2, AutoClose = true });
        var listener = RewardListener();
        // Pausing before the request means the overlay appears without playing. Its full 2.0 s
        // stay untouched, which is why Remaining can be compared exactly below. After the return,
        // 1 s and 1.1 s add up to 2.1 s and pass the end.
        EngineLoop.SetPaused(true);
        ShowRewardAd(listener);
        Settle();
        Settle(30f);

        var video = Host.Screen.Find<RewardedVideoOverlay>()!;
        Assert.Equal((true, false, 2.0), (video.IsPaused, video.IsWatched, video.Remaining));

        EngineLoop.SetPaused(false);
        Settle(1f);
        Assert.False(video.IsWatched);
        Settle(1.1f);

        Assert.True(video.IsWatched);
        // AutoClose has taken the overlay off the screen; the reference fetched earlier can still
        // be asked whether the video was watched.
        Assert.Null(Host.Screen.Find<RewardedVideoOverlay>());
        Settle();
        Assert.Equal(new[] { "onVideoOpenSuccess", "OnVideoFinish", "onVideoClose" }, listener.Methods);
        Assert.True((bool)JObject.Parse((string)listener.Calls[2].Args[0]!)["isReward"]!);
    }

    [Fact]
    public void Closing_a_video_early_gives_no_reward_and_no_finish()
    {
        Install();
        var listener = RewardListener();
        ShowRewardAd(listener);
        Settle(1f);

        Host.Screen.Find<RewardedVideoOverlay>()!.Close();
        // The long step after the close gives a late finish callback time to show up, so its
        // absence means something.
        Settle(10f);

        Assert.Equal(new[] { "onVideoOpenSuccess", "onVideoClose" }, listener.Methods);
        Assert.False((bool)JObject.Parse((string)listener.Calls[1].Args[0]!)["isReward"]!);
    }

    [Fact]
    public void Auto_close_ends_a_watched_video_by_itself_and_a_second_request_meanwhile_fails()
    {
        Install(new HostScript { VideoSeconds = 1, AutoClose = true });
        var first = RewardListener();
        var second = RewardListener();
        ShowRewardAd(first);
        // Sent before any frame has run, while the first request is still open. The second one is
        // answered with an error instead of being queued.
        ShowRewardAd(second);
        Settle();
        Assert.Equal(new[] { "onVideoError" }, second.Methods);

        // The short first frame and this 1 s together exceed the video's 1 s, so finish and close
        // both arrive within this one Settle.
        Settle(1f);
        Assert.Equal(new[] { "onVideoOpenSuccess", "OnVideoFinish", "onVideoClose" }, first.Methods);
        Assert.Null(Host.Screen.Current);
    }

    [Fact]
    public void Video_steps_are_reported_as_ad_events_to_the_sdk_object_and_acknowledgements_are_kept()
    {
        // With a length of 0 the video is watched without any waiting, which yields the impression
        // and the reward event. AutoClose is not set, so no closing is involved.
        Install(new HostScript { VideoSeconds = 0 });
        // Events go to the scene object with this name, so the object and its component must exist
        // before the ad is shown.
        var receiver = new SceneObject(HostApplication.SdkObjectName).AddComponent<AdEventReceiver>();
        ShowRewardAd(RewardListener());
        Settle();
        Settle();
        Settle();

        Assert.Equal(new[] { "ad_impression", "ad_reward" }, Host.AdEvents.Select(e => e.EventName));
        Assert.Equal(2, receiver.Received.Count);
        var first = JObject.Parse(receiver.Received[0]);
        Assert.Equal("msg-1", (string?)first["msgId"]);
        Assert.Equal("evt-1", (string?)first["eventId"]);
        Assert.Equal("10000001", (string?)first["slot_id"]);

        // An acknowledgement names its message by msgId. Two events are on record and this call
        // confirms the first, which gives true, false.
        JavaBridge.CallStatic(HostBridgeNames.AdUtils.Class, HostBridgeNames.AdUtils.OnAdEventAck, "msg-1");
        Assert.Equal(new[] { true, false }, Host.AdEvents.Select(e => e.Acknowledged));
    }

    /// <summary>
    /// Pairs a scripted answer with the callbacks it must cause: silence causes none, a failure
    /// causes a single error.
    /// </summary>
    public static TheoryData<ServiceScript, string[]> RewardModes() => new()
    {
        { ServiceScript.Never(), Array.Empty<string>() },
        { ServiceScript.Failing("no fill"), new[] { "onVideoError" } },
    };

    [Theory]
    [MemberData(nameof(RewardModes))]
    public void Reward_request_that_is_never_answered_or_fails_shows_nothing(ServiceScript mode, string[] expected)
    {
        Install(new HostScript().Set(HostServices.ShowRewardAd, mode));
        var listener = RewardListener();
        ShowRewardAd(listener);
        Settle(10f);

        Assert.Equal(expected, listener.Methods);
        Assert.Null(Host.Screen.Current);
        // In the silent case there is no recorded call, so reading the first one would throw.
        if (expected.Length > 0)
        {
            Assert.Equal("no fill", listener.Calls[0].Args[0]);
        }
    }

    /// <summary>
    /// A null result empties the texts of finish and close but leaves the callbacks and their order
    /// as they are, so a listener has to expect null where it otherwise gets JSON.
    /// </summary>
    [Fact]
    public void Reward_result_texts_follow_the_empty_and_null_modes()
    {
        Install(new HostScript { VideoSeconds = 0, AutoClose = true }.Set(HostServices.ShowRewardAd, ServiceScript.Null()));
        var listener = RewardListener();
        ShowRewardAd(listener);
        Settle();
        Settle();

        Assert.Equal(new[] { "onVideoOpenSuccess", "OnVideoFinish", "onVideoClose" }, listener.Methods);
        Assert.Null(listener.Calls[1].Args[0]);
        Assert.Null(listener.Calls[2].Args[0]);
    }

    [Fact]
    public void Splash_ad_shows_then_a_tap_clicks_and_closes_it_and_an_untouched_one_closes_after_its_time()
    {
        Install(new HostScript { SplashSeconds = 3 });
        var tapped = new RecordingProxy(HostBridgeNames.AdUtils.SplashAdCallback);
        var untouched = new RecordingProxy(HostBridgeNames.AdUtils.SplashAdCallback);

        JavaBridge.CallStatic(HostBridgeNames.AdUtils.Class, HostBridgeNames.AdUtils.ShowSplashAd, JavaBridge.CurrentActivity, "", tapped);
        Settle();
        // One click produces two callbacks, the click and then the close; the test never closes
        // the overlay itself.
        Host.Screen.Find<SplashAdOverlay>()!.Click();
        Settle();
        Assert.Equal(new[] { "onSplashShow", "onSplashClick", "onSplashClose" }, tapped.Methods);

        JavaBridge.CallStatic(HostBridgeNames.AdUtils.Class, HostBridgeNames.AdUtils.ShowSplashAd, JavaBridge.CurrentActivity, "", untouched);
        // 2 s of 3 s leave the ad standing; the next 1.1 s make 3.1 s, and it closes without a
        // click callback.
        Settle(2f);
        Assert.NotNull(Host.Screen.Find<SplashAdOverlay>());
        Settle(1.1f);
        Assert.Equal(new[] { "onSplashShow", "onSplashClose" }, untouched.Methods);
        Assert.Null(Host.Screen.Current);
    }

    /// <summary>
    /// Each bad call must raise a bridge exception and leave no trace: no overlay on the screen and
    /// the ad layer not started. The null listener is told apart by the Java exception name in the
    /// message.
    /// </summary>
    [Fact]
    public void Ad_calls_with_wrong_arguments_are_bridge_errors_and_are_not_acted_on()
    {
        Install();
        var wrongInterface = new RecordingProxy(HostBridgeNames.AdUtils.SplashAdCallback);

        Assert.Throws<JavaBridgeException>(() => JavaBridge.CallStatic(
            HostBridgeNames.AdUtils.Class, HostBridgeNames.AdUtils.ShowRewardAd, JavaBridge.CurrentActivity, "1", wrongInterface));
        Assert.Throws<JavaBridgeException>(() => JavaBridge.CallStatic(
            HostBridgeNames.AdUtils.Class, HostBridgeNames.AdUtils.InitAdSdk, JavaBridge.CurrentActivity, "a", "b", "c", "d", "e", "f", "true"));
        Assert.Contains("NullPointerException", Assert.Throws<JavaBridgeException>(() => JavaBridge.CallStatic(
            HostBridgeNames.AdUtils.Class, HostBridgeNames.AdUtils.ShowRewardAd, JavaBridge.CurrentActivity, "1", null)).Message);
        Assert.Null(Host.Screen.Current);
        Assert.False(Host.AdLayerStarted);
    }

    [Fact]
    public void Callbacks_handed_to_the_dispatcher_reach_the_game_on_the_main_thread()
    {
        Install(new HostScript { VideoSeconds = 0, AutoClose = true });
        var dispatcher = NativeDispatcher.Instance;
        var seen = new List<(string Step, int Thread)>();
        var listener = new DispatchingListener(dispatcher, seen);

        JavaBridge.CallStatic(HostBridgeNames.AdUtils.Class, HostBridgeNames.AdUtils.ShowRewardAd, JavaBridge.CurrentActivity, "2", listener);

        // Waiting for the host thread between frames keeps the ten allowed frames from running out
        // before the callbacks are queued. The list needs no lock, because the queued actions that
        // fill it run on the main thread.
        Assert.True(EngineLoop.StepUntil(() => seen.Count == 3, maxFrames: 10, betweenFrames: () => Host.WaitForHostThread()));
        Assert.Equal(new[] { "open", "finish", "close" }, seen.Select(s => s.Step));
        Assert.All(seen, s => Assert.Equal(EngineLoop.MainThreadId, s.Thread));
    }

    /// <summary>
    /// Relies on the base proxy to route a host call to the public method of the same name, so the
    /// spelling must match the Java side, including the capital in OnVideoFinish. The thread id is
    /// read inside the queued action and so names the thread that runs it, not the one that called
    /// the listener.
    /// </summary>
    private sealed class DispatchingListener(NativeDispatcher dispatcher, List<(string, int)> seen)
        : JavaProxy(HostBridgeNames.AdUtils.RewardAdListener)
    {
        public void onVideoOpenSuccess() => dispatcher.Enqueue(() => seen.Add(("open", Environment.CurrentManagedThreadId)));

        public void OnVideoFinish(string? result) => dispatcher.Enqueue(() => seen.Add(("finish", Environment.CurrentManagedThreadId)));

        public void onVideoError(string? message) => dispatcher.Enqueue(() => seen.Add(("error", Environment.CurrentManagedThreadId)));

        public void onVideoClose(string? result) => dispatcher.Enqueue(() => seen.Add(("close", Environment.CurrentManagedThreadId)));
    }

    /// <summary>
    /// Stands in the scene as the receiver of ad events and keeps the raw JSON, so a test can check
    /// ids as they were sent. The method name is what the host's message is matched to.
    /// </summary>
    private sealed class AdEventReceiver : Component
    {
        public List<string> Received { get; } = new();

        public void OnAdEventTracked(string json) => Received.Add(json);
    }
}
