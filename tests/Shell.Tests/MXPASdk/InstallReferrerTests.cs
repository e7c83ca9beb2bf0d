/*
 * Checks how the install referrer gets from the Android host into NetUrlData. FetchRefer sends the
 * question, the scripted host answers on its own thread, and NativeDispatcher runs the handler
 * during an engine frame. A test must therefore wait for the host and step the loop before it
 * looks at the values.
 */
using Assets.Other.MXPASdk;
using Host;
using MXPASdk;
using Platform.Engine;
using ShellTests.Host;

namespace ShellTests.MXPASdk;

[Collection("Engine")]
public sealed class InstallReferrerTests : HostTestBase
{
    /// <summary>
    /// Server and device times differ (222 and 2, 111 and 0), so a handler that reads the wrong one
    /// of a pair is caught.
    /// </summary>
    private const string Later =
        "{\"appInstallServerTime\":222,\"appInstallTime\":2,\"referrerClickServerTime\":111,\"referrerClickTime\":0,"
        + "\"referrerUrl\":\"utm_source=later\",\"installVersion\":\"1.0.1\",\"instantExperienceLaunched\":true}";

    /// <summary>
    /// The platform is set after Install, and the dispatcher is touched before any question is
    /// asked, so that it exists when an answer arrives.
    /// </summary>
    private MXPASdkMgr Start(HostScript? script = null)
    {
        Install(script);
        AppInfo.Platform = RuntimePlatformKind.Android;
        _ = NativeDispatcher.Instance;
        return MXPASdkMgr.Instance;
    }

    /// <summary>
    /// Steps frames until the host is idle, and fails the test if that does not happen.
    /// </summary>
    private void Answer() => Assert.True(EngineLoop.StepUntil(() => Host.IsIdle, betweenFrames: () => Host.WaitForHostThread()));

    [Fact]
    public void Off_android_nothing_is_asked()
    {
        var manager = Start();
        AppInfo.Platform = RuntimePlatformKind.Editor;

        manager.FetchRefer();

        Assert.Empty(Host.Calls.Of("TornValeReferrerManager.fetchReferrerData"));
        Assert.False(Log.Contains("GetGoogleRefer"));
    }

    [Fact]
    public void Each_answer_replaces_the_referrer_values_of_the_request_bodies()
    {
        var manager = Start();
        manager.FetchRefer();
        Answer();
        Settle();
        Assert.Equal("utm_source=google-play&utm_medium=organic", NetUrlData.referrerUrl);
        Assert.Equal(1_716_999_940_123L, NetUrlData.referrerClickServerTime);
        Assert.Equal(1_717_000_000_456L, NetUrlData.appInstallServerTime);

        Host.Script.Set(HostServices.FetchReferrerData, ServiceScript.Now(Later));
        manager.FetchRefer();
        Answer();
        Settle();

        Assert.Equal(2, Host.Calls.Count("TornValeReferrerManager.fetchReferrerData"));
        Assert.Equal(("utm_source=later", 111L, 222L), (NetUrlData.referrerUrl, NetUrlData.referrerClickServerTime, NetUrlData.appInstallServerTime));
    }

    /// <summary>
    /// "null" is valid JSON but yields no object, so it has to fail like broken text.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("null")]
    public void An_unreadable_answer_fails_its_handler_and_leaves_the_values_and_the_next_action(string text)
    {
        var manager = Start(new HostScript().Set(HostServices.FetchReferrerData, ServiceScript.Now(text)));
        var ranAfter = false;

        manager.FetchRefer();
        // The answer must be queued before the test's own action. The failing handler ends the
        // first frame's work, so the action stays queued and runs in the second frame.
        Assert.True(Host.WaitForHostThread());
        NativeDispatcher.Instance.Enqueue(() => ranAfter = true);
        EngineLoop.Step(Frame);
        Assert.False(ranAfter);
        EngineLoop.Step(Frame);

        Assert.True(ranAfter);
        Assert.Equal(("", 0L, 0L), (NetUrlData.referrerUrl, NetUrlData.referrerClickServerTime, NetUrlData.appInstallServerTime));
    }

    [Fact]
    public void An_error_answer_changes_no_value()
    {
        var manager = Start(new HostScript().Set(HostServices.FetchReferrerData, ServiceScript.Failing("FEATURE_NOT_SUPPORTED")));

        manager.FetchRefer();
        Answer();
        Settle();

        Assert.Equal(("", 0L, 0L), (NetUrlData.referrerUrl, NetUrlData.referrerClickServerTime, NetUrlData.appInstallServerTime));
    }
}
