/*
 * Checks SdkCallGame, the scene object that receives the host's messages by method name and turns
 * them into bus events. Listen adds the receiver and subscribes to the events in EventNames,
 * storing name and arguments in _events. A test then sends a message and compares what was stored
 * and what was logged. Some messages send no event: a finished video only logs, and login code,
 * token and sm id go to a callback, a static field or the log label.
 */
using Platform.Engine;
using Platform.Framework;
using SDK;

namespace ShellTests.Sdk;

[Collection("Engine")]
public sealed class SdkCallGameTests : FacadeTestBase
{
    /// <summary>
    /// Filled by the listeners from Listen in sending order. xUnit creates a new instance per test,
    /// so it starts empty.
    /// </summary>
    private readonly List<(string Event, object?[] Args)> _events = new();

    /// <summary>
    /// Same order as the id array in the event id test, which compares the two position by
    /// position; a new event must be added at the same place in both.
    /// </summary>
    private static readonly string[] EventNames =
    {
        "OnVideoCloseEvent", "OnVideoFailedEvent", "OnVideoOpensuccessEvent", "OnGetConfigSuccessEvent",
        "OnGetConfigFailEvent", "OnGetAdInfoEvent", "OnAgreeAndEnterEvent", "OnAgreeAlreadyEvent",
        "OnRefuseAndExistEvent", "OnClickPrivacyEvent", "OnClickUserRuleEvent", "OnYSDKLoginEvent",
    };

    private SdkCallGame Listen()
    {
        var receiver = AddReceiver();
        foreach (var name in EventNames)
        {
            // The foreach variable is new in each round, so each listener keeps its own name.
            EventBus.AddListener(EventIds.Get(name), args => _events.Add((name, args)));
        }

        return receiver;
    }

    [Fact]
    public void The_receiver_names_its_object_and_keeps_it_across_scene_loads()
    {
        var receiver = AddReceiver();

        Assert.Equal("QKGameManager", receiver.Owner.Name);
        // A non-additive load replaces the current scene, which would remove an object that is not
        // marked to survive. Host messages find the receiver by this name, so losing it would cut
        // them off.
        SceneRegistry.Load("Main", additive: false);
        Assert.Same(receiver, SceneObject.Find(SdkCallGame.ListenName)!.GetComponent<SdkCallGame>());
    }

    [Fact]
    public void The_event_ids_are_the_bus_ids_of_their_own_names()
    {
        var ids = new[]
        {
            SdkCallGame.OnVideoCloseEvent, SdkCallGame.OnVideoFailedEvent, SdkCallGame.OnVideoOpensuccessEvent,
            SdkCallGame.OnGetConfigSuccessEvent, SdkCallGame.OnGetConfigFailEvent, SdkCallGame.OnGetAdInfoEvent,
            SdkCallGame.OnAgreeAndEnterEvent, SdkCallGame.OnAgreeAlreadyEvent, SdkCallGame.OnRefuseAndExistEvent,
            SdkCallGame.OnClickPrivacyEvent, SdkCallGame.OnClickUserRuleEvent, SdkCallGame.OnYSDKLoginEvent,
        };

        Assert.Equal(EventNames.Select(EventIds.Get), ids);
        // Comparing with EventIds.Get alone would still pass if two names shared one id; the
        // distinct count rules that out.
        Assert.Equal(12, ids.Distinct().Count());
    }

    [Theory]
    [InlineData("onGetConfigFailed", null, "OnGetConfigFailEvent", "SdkCallGame onGetConfigFailed")]
    [InlineData("onGetConfig", "", "OnGetConfigSuccessEvent", "SdkCallGame onGetConfig: ")]
    [InlineData("onGetConfig", "{\"region\":\"JP\"}", "OnGetConfigSuccessEvent", "SdkCallGame onGetConfig: {\"region\":\"JP\"}")]
    [InlineData("onVideoOpenSuccess", null, "OnVideoOpensuccessEvent", "SdkCallGame onVideoOpenSuccess")]
    [InlineData("onVideoOpensuccess", null, "OnVideoOpensuccessEvent", "SdkCallGame onVideoOpenSuccess")]
    [InlineData("onVideoFailed", null, "OnVideoFailedEvent", "SdkCallGame onVideoFailed")]
    [InlineData("onVideoError", null, "OnVideoFailedEvent", "SdkCallGame onVideoError")]
    [InlineData("onGetAdInfo", "{\"cpm\":12}", "OnGetAdInfoEvent", "onGetAdInfo：{\"cpm\":12}")]
    [InlineData("onAgreeAndEnter", null, "OnAgreeAndEnterEvent", "SdkCallGame onAgreeAndEnter")]
    [InlineData("onAgreeAlready", null, "OnAgreeAlreadyEvent", "SdkCallGame onAgreeAlready")]
    [InlineData("onRefuseAndExist", null, "OnRefuseAndExistEvent", "SdkCallGame onRefuseAndExist")]
    [InlineData("onClickPrivacy", null, "OnClickPrivacyEvent", "SdkCallGame onClickPrivacy")]
    [InlineData("onClickUserRule", null, "OnClickUserRuleEvent", "SdkCallGame onClickUserRule")]
    [InlineData("onYSDKLoginSuccess", null, "OnYSDKLoginEvent", "onYSDKLoginSuccess")]
    public void Each_message_becomes_its_event_with_the_text_unchanged(string message, string? argument, string expectedEvent, string expectedLog)
    {
        Listen();

        // Two spellings of the open message lead to one event, and onVideoFailed and onVideoError
        // share the failure event, so both forms have to stay callable.
        Message(message, argument);

        var sent = Assert.Single(_events);
        Assert.Equal(expectedEvent, sent.Event);
        // A message without text sends no arguments at all, while an empty text is still sent as
        // one argument, as in the onGetConfig row with "".
        Assert.Equal(argument is null ? Array.Empty<object?>() : new object?[] { argument }, sent.Args);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message == expectedLog);
    }

    [Theory]
    [InlineData(true, """{"data":{"isReward":true}}""", true)]
    [InlineData(true, """{"data":{"isReward":false}}""", false)]
    [InlineData(true, """{"data":{}}""", false)]
    [InlineData(true, """{"isReward":true}""", false)]
    [InlineData(true, "not json", false)]
    [InlineData(true, "", false)]
    [InlineData(false, """{"isReward":1}""", true)]
    [InlineData(false, """{"isReward":2}""", false)]
    [InlineData(false, """{"isReward":0}""", false)]
    [InlineData(false, """{"data":{"isReward":true}}""", false)]
    [InlineData(false, "[1]", false)]
    public void The_close_message_reads_the_reward_inside_data_on_Android_and_a_top_level_integer_elsewhere_and_an_unreadable_one_closes_without_reward(bool android, string json, bool expected)
    {
        // The platform picks the format. Android reads the boolean data.isReward; elsewhere a
        // top-level isReward counts as a reward when it is 1, so 2 and 0 both give false. The
        // format of the other platform also gives false.
        AppInfo.Platform = android ? RuntimePlatformKind.Android : RuntimePlatformKind.Editor;
        Listen();

        Message("onVideoClose", json);

        // The close event always goes out, so the game's callbacks run even when the result cannot be read.
        var sent = Assert.Single(_events);
        Assert.Equal("OnVideoCloseEvent", sent.Event);
        Assert.Equal(new object?[] { expected }, sent.Args);
    }

    [Fact]
    public void A_finished_video_only_logs()
    {
        Listen();

        // The text says isReward true, yet nothing is granted here: the reward travels with the
        // close message.
        Message("onVideoFinish", """{"data":{"isReward":true}}""");

        Assert.Empty(_events);
        Assert.True(Log.Contains("SdkCallGame onVideoFinish {\"data\":{\"isReward\":true}}", LogLevel.Warning));
    }

    [Fact]
    public void Consent_goes_out_before_IsInit_is_set_and_every_message_sends_again()
    {
        var receiver = Listen();
        var seenDuringSend = new List<bool>();
        // Reads IsInit while the event is being sent, which shows whether the flag is set before
        // or after the send.
        EventBus.AddListener(SdkCallGame.OnAgreeAlreadyEvent, () => seenDuringSend.Add(receiver.IsInit));

        Message("onAgreeAlready");
        Message("onAgreeAlready");

        // The first send still sees false, so listeners run before the flag changes. The second
        // sees true and is sent all the same, which leaves it to the listener to ignore repeats.
        Assert.Equal(new[] { false, true }, seenDuringSend);
        Assert.True(receiver.IsInit);
        Assert.Equal(2, _events.Count);
    }

    [Fact]
    public void Login_code_token_and_sm_id_reach_their_places_and_stay_out_of_the_log()
    {
        var receiver = Listen();
        var codes = new List<string>();

        // No callback is set yet, so this code is dropped without an error and is not delivered
        // later; codes therefore holds two entries, not three.
        Message("onGetWechatCode", "wx-secret-code");
        receiver.OnGetWechatCode = codes.Add;
        Message("onGetWechatCode", "wx-secret-code");
        Message("onGetWechatCode", "wx-second-code");
        Message("onGetHSToken", "hs-secret-token");
        Message("getSMId", "sm-secret-id");

        Assert.Equal(new[] { "wx-secret-code", "wx-second-code" }, codes);
        Assert.Equal("hs-secret-token", SdkManager.HSToken);
        // The log lines keep their label but leave out the value.
        Assert.True(Log.Contains("WeChatCode 回调获取的值 = ", LogLevel.Info));
        Assert.True(Log.Contains("HSToken 回调获取的值 =", LogLevel.Info));
        Assert.True(Log.Contains("数盟id   ", LogLevel.Warning));
        Assert.DoesNotContain("secret", Log.AllText);
        // The second code does not contain the word "secret", so the check above would not catch
        // it.
        Assert.DoesNotContain("wx-second", Log.AllText);
        Assert.Empty(_events);
    }
}
